/*
 * Names the justify-content keywords; CSS hyphens are dropped, so "space-evenly" finds
 * SpaceEvenly.
 */
namespace Velk.Platform.UI;

public enum Justify
{
    FlexStart,
    Center,
    FlexEnd,
    SpaceBetween,
    SpaceAround,
    SpaceEvenly,
}
