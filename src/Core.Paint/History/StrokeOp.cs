/*
 * Tells which kind of operation a StrokeIncrement records, in one byte.
 */
namespace Velk.Core.Paint;

public enum StrokeOp : byte
{
    Stroke,
    Fill,
    Clear,
}
