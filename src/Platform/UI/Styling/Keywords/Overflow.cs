/*
 * Names the overflow keywords; "scroll" and "auto" are rejected.
 */
namespace Velk.Platform.UI;

public enum Overflow
{
    Visible,
    Hidden,
}
