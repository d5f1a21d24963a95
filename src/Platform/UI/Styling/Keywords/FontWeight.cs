/*
 * Reduces font weights to two: 400 and 500 read as Normal, 600 and 700 as Bold.
 */
namespace Velk.Platform.UI;

public enum FontWeight
{
    Normal,
    Bold,
}
