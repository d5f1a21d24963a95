/*
 * Names the text-align keywords; "justify" is rejected.
 */
namespace Velk.Platform.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
