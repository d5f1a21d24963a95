/*
 * Moves each shape's points into pixel coordinates and blends its fill, then its stroke, straight
 * into the pixel span. Fill finds where the outline crosses each row and paints the runs between,
 * while Stroke hands each segment to Line, which weighs pixels by coverage. Coordinates are
 * clamped to the clip, so the clip must lie inside the pixels. Nothing is written outside it,
 * which lets several instances work on one bitmap at once over separate rows.
 */
using System.Runtime.CompilerServices;
using Velk.Platform.Graphics;

namespace Velk.Platform.UI;

/// <summary>Blends a sketch into one area of premultiplied BGRA pixels.</summary>
internal readonly ref struct SketchRasterizer(Span<uint> pixels, int stride, PixelRect clip)
{
    /// <summary>
    /// 256 rather than 255, so that Blend can divide by shifting 8 bits.
    /// </summary>
    private const int Opaque = 256;
    private const int CornersOnStack = 32;
    private const uint EvenBytes = 0x00FF00FF;

    private readonly Span<uint> _pixels = pixels;
    /// <summary>
    /// Step is the distance in the span between neighbours on that axis, so that Line can walk
    /// either axis with the same code.
    /// </summary>
    private readonly (int From, int To, int Step) _columns = (clip.X, clip.X + clip.Width, 1);
    private readonly (int From, int To, int Step) _rows = (clip.Y, clip.Y + clip.Height, stride);

    public void Draw(Sketch sketch, Placement toPixels, float opacity)
    {
        // The clip's rows in sketch units, with one row to spare, to skip shapes without
        // transforming their points.
        float top = toPixels.Invert(new Vector2(0, _rows.From - 1)).Y, bottom = toPixels.Invert(new Vector2(0, _rows.To + 1)).Y;
        Span<Vector2> buffer = stackalloc Vector2[CornersOnStack];
        Span<Crossing> crossings = stackalloc Crossing[CornersOnStack];
        foreach (ref readonly var shape in sketch.Shapes)
        {
            if (shape.Bottom < top || shape.Top > bottom)
                continue;
            // The larger buffers stay in use for later shapes. One crossing for each point is
            // enough, as an edge crosses a row at most once.
            if (shape.Count > buffer.Length)
            {
                buffer = new Vector2[shape.Count];
                crossings = new Crossing[shape.Count];
            }
            var source = sketch.Points.Slice(shape.Start, shape.Count);
            var points = buffer[..shape.Count];
            for (int i = 0; i < points.Length; i++)
                points[i] = toPixels.Apply(source[i]);

            if (shape.Fill.A > 0)
            {
                var (fill, alpha) = Paint(shape.Fill, opacity);
                Fill(points, crossings, fill, (uint)alpha);
            }
            if (shape.Width > 0)
            {
                var (stroke, alpha) = Paint(shape.Stroke, opacity);
                Stroke(points, shape.Closed, shape.Width * toPixels.Scale, stroke, alpha);
            }
        }
    }

    /// <summary>Opaque BGRA, and the alpha to blend it with.</summary>
    private static (uint Color, float Alpha) Paint(Color32 color, float opacity) =>
        (0xFF000000 | (uint)(color.R << 16 | color.G << 8 | color.B), color.A * opacity * Opaque / byte.MaxValue);

    /// <summary>
    /// Handles two channels in one multiplication. The weights add up to 256, so a channel's sum is
    /// at most 255 * 256 = 65280 and cannot spill into the next; alpha must therefore not exceed
    /// 256. White at alpha 128 over a clear pixel gives 127 in all four bytes, which is
    /// premultiplied.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Blend(ref uint pixel, uint color, uint alpha)
    {
        uint even = (color & EvenBytes) * alpha + (pixel & EvenBytes) * (Opaque - alpha);
        uint odd = (color >> 8 & EvenBytes) * alpha + (pixel >> 8 & EvenBytes) * (Opaque - alpha);
        pixel = even >> 8 & EvenBytes | odd & ~EvenBytes;
    }

    /// <summary>
    /// Clamps before converting, since floats beyond the range of int convert differently between
    /// processors. MaxNumber turns NaN into the start of the range.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Within(float value, (int From, int To, int Step) range) =>
        float.ConvertToIntegerNative<int>(float.MinNative(float.MaxNumber(value, range.From), range.To));

    /// <summary>The first pixel whose centre is not before the coordinate.</summary>
    private static int FirstCenter(float value, (int From, int To, int Step) range) => Within(MathF.Ceiling(value - 0.5f), range);

    /// <summary>Where the outline crosses a row's centre line, from left to right.</summary>
    private static int FindCrossings(ReadOnlySpan<Vector2> points, float y, Span<Crossing> crossings)
    {
        int count = 0;
        var previous = points[^1];
        foreach (var point in points)
        {
            // A point on the centre line counts as above it, so an outline that passes through a
            // corner there crosses once. A level edge never crosses, which keeps the division
            // below from dividing by zero.
            if (point.Y <= y != previous.Y <= y)
            {
                // Always from the upper end, so that two polygons agree on the edge they share.
                var (upper, lower, winding) = point.Y <= y ? (point, previous, -1) : (previous, point, 1);
                float x = upper.X + (y - upper.Y) / (lower.Y - upper.Y) * (lower.X - upper.X);
                int slot = count++;
                // Insertion sort: crossings further right move up one slot until x fits.
                for (; slot > 0 && crossings[slot - 1].X > x; slot--)
                    crossings[slot] = crossings[slot - 1];
                crossings[slot] = new Crossing(x, winding);
            }
            previous = point;
        }
        return count;
    }

    private void Fill(ReadOnlySpan<Vector2> points, Span<Crossing> crossings, uint color, uint alpha)
    {
        float top = points[0].Y, bottom = top;
        foreach (var point in points)
            (top, bottom) = (float.MinNative(top, point.Y), float.MaxNative(bottom, point.Y));
        for (int row = FirstCenter(top, _rows), end = FirstCenter(bottom, _rows); row < end; row++)
        {
            int count = FindCrossings(points, row + 0.5f, crossings);
            // Windings of 1, 1, -1, -1 give sums of 1, 2, 1, so where a polygon overlaps itself
            // the overlap is filled too.
            for (int i = 0, winding = 0; i + 1 < count; i++)
            {
                if ((winding += crossings[i].Winding) != 0)
                    FillRun(row, FirstCenter(crossings[i].X, _columns), FirstCenter(crossings[i + 1].X, _columns), color, alpha);
            }
        }
    }

    /// <summary>
    /// The pixel at to is left out, so a neighbour that starts on the same edge neither blends it
    /// twice nor leaves a gap.
    /// </summary>
    private void FillRun(int row, int from, int to, uint color, uint alpha)
    {
        var run = _pixels.Slice(row * _rows.Step + from, Math.Max(to - from, 0));
        if (alpha == Opaque)
        {
            run.Fill(color);
            return;
        }
        foreach (ref uint pixel in run)
            Blend(ref pixel, color, alpha);
    }

    private void Stroke(ReadOnlySpan<Vector2> points, bool closed, float width, uint color, float alpha)
    {
        var from = closed ? points[^1] : points[0];
        foreach (var to in closed ? points : points[1..])
        {
            // Steep segments go in with x and y swapped, and the ranges with them, so the slope in
            // Line stays between -1 and 1.
            if (MathF.Abs(to.X - from.X) >= MathF.Abs(to.Y - from.Y))
                Line(from, to, _columns, _rows, width, color, alpha);
            else
                Line(new Vector2(from.Y, from.X), new Vector2(to.Y, to.X), _rows, _columns, width, color, alpha);
            from = to;
        }
    }

    /// <summary>
    /// Walks the line's longer axis, given as x, and covers each pixel by the share of it that the line crosses.
    /// </summary>
    private void Line(
        Vector2 from, Vector2 to, (int From, int To, int Step) along, (int From, int To, int Step) across,
        float width, uint color, float alpha)
    {
        if (from.X == to.X)
            return;
        if (from.X > to.X)
            (from, to) = (to, from);
        float slope = (to.Y - from.Y) / (to.X - from.X);
        // Half the width, measured along the other axis: width 2 at slope 0.75 gives 1 * 1.25 =
        // 1.25.
        float reach = width / 2 * MathF.Sqrt(1 + slope * slope);
        for (int x = Within(from.X, along), end = Within(MathF.Ceiling(to.X), along); x < end; x++)
        {
            // The end columns are covered only in part: a line that starts at 2.25 weighs 0.75 in
            // column 2.
            float left = float.MaxNative(x, from.X), right = float.MinNative(x + 1, to.X);
            float middle = from.Y + ((left + right) / 2 - from.X) * slope, weight = (right - left) * alpha;
            float top = middle - reach, bottom = middle + reach;
            for (int y = Within(top, across); y < bottom && y < across.To; y++)
            {
                // A level line from 10.2 to 10.7 covers half of pixel 10, so an opaque one blends
                // there at 128.
                float cover = float.MinNative(y + 1, bottom) - float.MaxNative(y, top);
                int coverAlpha = float.ConvertToIntegerNative<int>(cover * weight);
                Blend(ref _pixels[x * along.Step + y * across.Step], color, (uint)coverAlpha);
            }
        }
    }

    private readonly record struct Crossing(float X, int Winding);
}
