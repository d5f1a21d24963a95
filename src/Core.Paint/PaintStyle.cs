/*
 * Lists the paint styles in one byte, WhiteModel being the default value.
 */
namespace Velk.Core.Paint;

public enum PaintStyle : byte
{
    WhiteModel,
    Toon,
    Pbr,
}
