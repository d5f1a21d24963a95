/*
 * Lists the painting tools, one byte per value.
 */
namespace Velk.Core.Paint;

public enum PaintToolKind : byte
{
    Brush,
    Eraser,
    Eyedropper,
    Fill,
    Clear,
}
