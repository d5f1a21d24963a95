namespace Velk.Core.Mesh.UV;

/// <summary>
/// Signed areas are positive counter-clockwise. A face's corners run clockwise as seen from outside, so UVs that do not mirror
/// the texture run clockwise too, and have a negative area.
/// </summary>
internal static class UvArea
{
    /// <summary>Summed in double, or small faces far from the origin vanish.</summary>
    public static float Signed(ReadOnlySpan<Vector2> polygon)
    {
        if (polygon.Length < 3)
            return 0;
        double sum = 0;
        Vector2 previous = polygon[^1];
        foreach (var point in polygon)
        {
            sum += (double)previous.X * point.Y - (double)point.X * previous.Y;
            previous = point;
        }
        return (float)(sum * 0.5);
    }

    public static float Of(ReadOnlySpan<Vector2> polygon) => MathF.Abs(Signed(polygon));

    /// <summary>
    /// Twice the signed area of a triangle, or 0 when that is negligible beside its edges or not above
    /// <paramref name="floor"/>.
    /// </summary>
    public static double SignificantCross(Double2 a, Double2 b, Double2 c, double floor)
    {
        Double2 ab = b - a, ac = c - a;
        double cross = Double2.Cross(ab, ac);
        return Math.Abs(cross) > Math.Max(floor, 1e-12 * Math.Max(ab.LengthSquared(), ac.LengthSquared())) ? cross : 0;
    }
}
