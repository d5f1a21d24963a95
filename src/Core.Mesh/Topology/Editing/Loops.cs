namespace Velk.Core.Mesh.Topology;

/// <summary>Index arithmetic and measures of closed loops.</summary>
internal static class Loops
{
    private const double FloatRounding = 2.4e-7;

    public static int Wrap(int index, int count)
    {
        if ((uint)index < (uint)count)
            return index;
        int rest = index % count;
        return rest < 0 ? rest + count : rest;
    }

    /// <summary>The element at any index, counted around the loop.</summary>
    public static T Around<T>(this T[] loop, int index) => loop[Wrap(index, loop.Length)];

    public static bool HasRepeats(int[] loop) => new HashSet<int>(loop).Count < loop.Length;

    /// <summary>The normal of a polygon, as long as twice its area.</summary>
    public static Double3 AreaVector(ReadOnlySpan<Double3> points)
    {
        Double3 sum = default;
        for (int i = 1; i + 1 < points.Length; i++)
            sum += Double3.Cross(points[i] - points[0], points[i + 1] - points[0]);
        return sum;
    }

    /// <summary>How far storing these points as floats may have moved one of them from where it belongs.</summary>
    public static double RoundingOf(Double3[] points) => points.Max(point => point.Length()) * FloatRounding;

    /// <summary>Whether a loop turns the wrong way at a corner, by more than a sideways slack along both its edges.</summary>
    public static bool IsConcave(Double3[] points, int corner, Double3 normal, double slack)
    {
        Double3 incoming = points[corner] - points.Around(corner - 1), outgoing = points.Around(corner + 1) - points[corner];
        return Double3.Dot(normal, Double3.Cross(incoming, outgoing)) < -slack * (incoming.Length() + outgoing.Length());
    }

    /// <summary>Twice the area of a plane polygon, negative when it runs clockwise.</summary>
    public static double DoubledArea(ReadOnlySpan<Double2> points)
    {
        double sum = 0;
        for (int i = 1; i + 1 < points.Length; i++)
            sum += Double2.Cross(points[i] - points[0], points[i + 1] - points[0]);
        return sum;
    }
}
