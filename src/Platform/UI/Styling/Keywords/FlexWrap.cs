/*
 * Names the flex-wrap keywords; "nowrap" matches NoWrap because case is ignored.
 */
namespace Velk.Platform.UI;

public enum FlexWrap
{
    NoWrap,
    Wrap,
}
