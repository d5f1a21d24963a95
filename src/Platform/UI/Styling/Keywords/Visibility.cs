/*
 * Names the visibility keywords, which children inherit, unlike those of display.
 */
namespace Velk.Platform.UI;

public enum Visibility
{
    Visible,
    Hidden,
}
