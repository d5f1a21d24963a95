/*
 * Names the object-fit keywords; "none" and "scale-down" are rejected.
 */
namespace Velk.Platform.UI;

public enum ImageFit
{
    Fill,
    Contain,
    Cover,
}
