/*
 * Lists the brush styles that a PaintBrushSpec can carry.
 */
namespace Velk.Core.Paint;

public enum PaintBrushKind : byte
{
    Round,
    Hard,
    Airbrush,
    Marker,
    Pencil,
}
