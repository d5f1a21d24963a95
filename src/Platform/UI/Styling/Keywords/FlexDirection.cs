/*
 * Names the flex-direction keywords; reversed ones such as "row-reverse" are rejected.
 */
namespace Velk.Platform.UI;

public enum FlexDirection
{
    Column,
    Row,
}
