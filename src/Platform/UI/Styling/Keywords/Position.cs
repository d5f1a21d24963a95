/*
 * Names the position keywords; "static" and "fixed" are rejected.
 */
namespace Velk.Platform.UI;

public enum Position
{
    Relative,
    Absolute,
}
