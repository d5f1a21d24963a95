/*
 * Copies brush, tool, colour and PBR settings out of a stroke increment into one immutable value,
 * and derives from it whether the operation erases or writes PBR.
 */
using Velk.Core.Paint;
using Velk.Platform;

namespace Velk.App.Paint;

/// <summary>What an operation paints with, frozen when it begins.</summary>
internal readonly record struct PaintInk(PaintBrushSpec Spec, PaintToolKind Tool, Color Color, Vector3 PbrValues, Vector3 PbrMask)
{
    public bool Erases => Tool == PaintToolKind.Eraser;
    /// <summary>
    /// One non-zero mask component is enough.
    /// </summary>
    public bool WritesPbr => PbrMask != Vector3.Zero;

    public static PaintInk Of(in StrokeIncrement increment) =>
        new(increment.Brush, increment.Tool, increment.Color, increment.PbrValues, increment.PbrMask);
}
