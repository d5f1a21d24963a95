/*
 * Names the vertical-align keywords; "baseline" is rejected.
 */
namespace Velk.Platform.UI;

public enum VerticalAlign
{
    Middle,
    Top,
    Bottom,
}
