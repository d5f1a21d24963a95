/*
 * Names the display keywords that CSS text can set; "block" is rejected.
 */
namespace Velk.Platform.UI;

public enum Display
{
    Flex,
    None,
}
