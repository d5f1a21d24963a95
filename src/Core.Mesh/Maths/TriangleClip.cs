/*
 * Measures the overlap of two triangles by cutting the first along each edge line of the second in
 * turn, then summing the remaining polygon as a fan. The window must run counter-clockwise, since
 * its inside is taken to lie left of each edge.
 */
namespace Velk.Core.Mesh;

internal static class TriangleClip
{
    private const int MaxClippedCorners = 12;

    /// <summary>Twice the area that a triangle has in common with the counter-clockwise <paramref name="window"/>.</summary>
    public static double DoubledCommonArea(ReadOnlySpan<Double2> triangle, ReadOnlySpan<Double2> window)
    {
        // Two buffers take turns, because a cut reads its polygon while it writes the kept
        // corners.
        Span<Double2> first = stackalloc Double2[MaxClippedCorners], second = stackalloc Double2[MaxClippedCorners];
        var polygon = KeepLeftOf(window[0], window[1], triangle, first);
        polygon = KeepLeftOf(window[1], window[2], polygon, second);
        polygon = KeepLeftOf(window[2], window[0], polygon, first);

        double area = 0;
        for (int i = 2; i < polygon.Length; i++)
            area += Double2.Cross(polygon[i - 1] - polygon[0], polygon[i] - polygon[0]);
        return Math.Abs(area);
    }

    private static Span<Double2> KeepLeftOf(Double2 from, Double2 to, scoped ReadOnlySpan<Double2> polygon, Span<Double2> kept)
    {
        int count = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            Double2 point = polygon[i], next = polygon[(i + 1) % polygon.Length];
            double side = Double2.Cross(to - from, point - from), nextSide = Double2.Cross(to - from, next - from);
            if (side >= 0)
                kept[count++] = point;
            // The signs differ here, so the divisor is not zero: sides 3 and -1 cut at 3/4 of the
            // way.
            if (side >= 0 != nextSide >= 0)
                kept[count++] = point + (next - point) * (side / (side - nextSide));
        }
        return kept[..count];
    }
}
