/*
 * Names the text-overflow keywords; renaming a member changes the CSS that is accepted.
 */
namespace Velk.Platform.UI;

public enum TextOverflow
{
    Clip,
    Ellipsis,
}
