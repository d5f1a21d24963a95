namespace Velk.Core.Mesh.UV;

/// <summary>A counter-clockwise UV triangle of one face.</summary>
internal readonly record struct UvTriangle(int Face, Double2 A, Double2 B, Double2 C)
{
    private const int MaxClippedCorners = 10;

    public Double2 Min { get; } = Double2.Min(A, Double2.Min(B, C));
    public Double2 Max { get; } = Double2.Max(A, Double2.Max(B, C));
    public double Area => Double2.Cross(B - A, C - A) / 2;

    public double IntersectionArea(in UvTriangle other)
    {
        Span<Double2> first = stackalloc Double2[MaxClippedCorners], second = stackalloc Double2[MaxClippedCorners];
        var polygon = Clip([A, B, C], other.A, other.B, first);
        polygon = Clip(polygon, other.B, other.C, second);
        polygon = Clip(polygon, other.C, other.A, first);

        double twiceArea = 0;
        for (int i = 2; i < polygon.Length; i++)
            twiceArea += Double2.Cross(polygon[i - 1] - polygon[0], polygon[i] - polygon[0]);
        return Math.Abs(twiceArea) / 2;
    }

    /// <summary>The part of the polygon on or to the left of the line.</summary>
    private static Span<Double2> Clip(scoped ReadOnlySpan<Double2> polygon, Double2 from, Double2 to, Span<Double2> kept)
    {
        int count = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            Double2 point = polygon[i], next = polygon[(i + 1) % polygon.Length];
            double side = Double2.Cross(to - from, point - from), nextSide = Double2.Cross(to - from, next - from);
            if (side >= 0)
                kept[count++] = point;
            if (side >= 0 != nextSide >= 0)
                kept[count++] = point + (next - point) * (side / (side - nextSide));
        }
        return kept[..count];
    }
}
