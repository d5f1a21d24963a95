/*
 * Names the align-items, align-self and align-content keywords; "start" and "end" also reach
 * FlexStart and FlexEnd.
 */
namespace Velk.Platform.UI;

public enum Align
{
    Auto,
    FlexStart,
    Center,
    FlexEnd,
    Stretch,
}
