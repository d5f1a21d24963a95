/*
 * Decides how two triangles meet from the signed distances of each one's corners to the other's
 * plane. Classify drops pairs where one triangle lies wholly beyond the other's plane, sends pairs
 * lying in one plane to Coplanar, which compares areas and edges in 2D, and leaves the rest to
 * AlongLine, which compares stretches of the common line.
 */
namespace Velk.Core.Mesh.Topology;

internal enum TriangleRelation
{
    None,
    Contact,
    Crossing,

    /// <summary>They cover common area in one plane.</summary>
    Overlap,
    Uncertain,
}

/// <summary>How two triangles meet, within eps. Meeting only in a shared vertex or edge does not count.</summary>
internal readonly struct TrianglePair(ScanTriangle a, ScanTriangle b, double eps)
{
    private const double ParallelSine = 1e-12;

    public TriangleRelation Classify()
    {
        Span<double> fromB = stackalloc double[3], fromA = stackalloc double[3];
        Span<Double3> shared = stackalloc Double3[3];
        int sharedCount = 0;
        for (int k = 0; k < 3; k++)
        {
            fromB[k] = b.SignedDistanceTo(a.Points[k]);
            fromA[k] = a.SignedDistanceTo(b.Points[k]);
            // Corners match by vertex index, so separate vertices at one position are not shared
            // and can give a contact.
            if (b.Vertices.Contains(a.Vertices[k]))
                shared[sharedCount++] = a.Points[k];
        }
        if (OneSide(fromB) || OneSide(fromA))
            return TriangleRelation.None;
        return InPlane(fromB) && InPlane(fromA) ? Coplanar(sharedCount > 0) : AlongLine(fromB, fromA, shared[..sharedCount]);
    }

    /// <summary>Compares the stretches that the two triangles cover of the line in which their planes meet.</summary>
    private TriangleRelation AlongLine(ReadOnlySpan<double> fromB, ReadOnlySpan<double> fromA, ReadOnlySpan<Double3> shared)
    {
        var line = Double3.Cross(a.Normal, b.Normal);
        // The cross product of unit normals is as long as the sine of their angle; near zero its
        // direction means nothing.
        if (line.Length() < ParallelSine)
            return shared.Length < 2 ? TriangleRelation.Uncertain : TriangleRelation.None;
        line = Double3.Normalize(line);

        var (onA, onB) = (Interval(a.Points, fromB, line), Interval(b.Points, fromA, line));
        double low = Math.Max(onA.Low, onB.Low), high = Math.Min(onA.High, onB.High);
        // A triangle that misses the line has an interval from plus to minus infinity, which ends
        // here too.
        if (low > high + eps || IsOnlyShared(low, high, shared, line))
            return TriangleRelation.None;
        // A corner resting on a face overlaps in a point and is a contact; a crossing needs a
        // longer overlap and corners beyond eps on both sides of each plane.
        bool pierce = high - low > eps && CrossesPlane(fromB) && CrossesPlane(fromA);
        return pierce ? TriangleRelation.Crossing : TriangleRelation.Contact;
    }

    /// <summary>
    /// Keeps neighbouring faces from being reported where the overlap is just their shared corner
    /// or edge, within the tolerance.
    /// </summary>
    private bool IsOnlyShared(double low, double high, ReadOnlySpan<Double3> shared, Double3 line)
    {
        if (shared.IsEmpty)
            return false;
        double first = Along(line, shared[0]);
        if (shared.Length == 1)
            return high - low <= eps && Math.Abs((low + high) / 2 - first) <= 2 * eps;
        double second = Along(line, shared[1]);
        return low >= Math.Min(first, second) - eps && high <= Math.Max(first, second) + eps;
    }

    private (double Low, double High) Interval(Double3[] points, ReadOnlySpan<double> distances, Double3 line)
    {
        double low = double.PositiveInfinity, high = double.NegativeInfinity;
        for (int k = 0; k < 3; k++)
        {
            double here = distances[k], next = distances[(k + 1) % 3];
            bool onPlane = Math.Abs(here) <= eps;
            if (!onPlane && !CrossesPlane([here, next]))
                continue;
            // Distances 3 and -1 put the crossing at 3/4 of the edge. Both ends lie beyond eps on
            // opposite sides, so the divisor cannot be zero.
            double fraction = onPlane ? 0 : here / (here - next);
            double at = Along(line, points[k] + (points.Around(k + 1) - points[k]) * fraction);
            (low, high) = (Math.Min(low, at), Math.Max(high, at));
        }
        return (low, high);
    }

    private double Along(Double3 line, Double3 point) => Double3.Dot(line, point - a.Points[0]);

    private bool OneSide(ReadOnlySpan<double> distances) => RangeOf(distances) is var (min, max) && (min > eps || max < -eps);

    private bool InPlane(ReadOnlySpan<double> distances) => RangeOf(distances) is var (min, max) && min >= -eps && max <= eps;

    /// <summary>
    /// Distances 0, 0 and 5 with eps 0.1 pass none of these three tests: the triangle touches the
    /// plane along an edge, so Classify neither drops it nor calls it flat.
    /// </summary>
    private bool CrossesPlane(ReadOnlySpan<double> distances) => RangeOf(distances) is var (min, max) && min < -eps && max > eps;

    private static (double Min, double Max) RangeOf(ReadOnlySpan<double> values)
    {
        double min = values[0], max = values[0];
        foreach (double value in values)
            (min, max) = (Math.Min(min, value), Math.Max(max, value));
        return (min, max);
    }

    private TriangleRelation Coplanar(bool shareVertex)
    {
        ReadOnlySpan<Double2> p = [Project(a.Points[0]), Project(a.Points[1]), Project(a.Points[2])];
        Span<Double2> q = [Project(b.Points[0]), Project(b.Points[1]), Project(b.Points[2])];
        double scale = eps;
        for (int k = 0; k < 3; k++)
            scale = Math.Max(scale, Math.Max((p[(k + 1) % 3] - p[k]).Length(), (q[(k + 1) % 3] - q[k]).Length()));
        // With a longest edge of 10 and eps 0.001, sideEps is 0.01; a common strip 0.001 wide
        // along that edge has a doubled area of 0.02, which is not yet an overlap.
        double sideEps = scale * eps;
        if (Loops.DoubledArea(q) < 0)
            (q[1], q[2]) = (q[2], q[1]);

        if (TriangleClip.DoubledCommonArea(p, q) > 2 * sideEps)
            return TriangleRelation.Overlap;
        // A shared corner touches by itself, so the edge tests run only for triangles without one.
        for (int i = 0; i < 3 && !shareVertex; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                if (PolygonTriangulator.SegmentsTouch(p[i], p[(i + 1) % 3], q[j], q[(j + 1) % 3], eps, sideEps))
                    return TriangleRelation.Contact;
            }
        }
        return TriangleRelation.None;
    }

    /// <summary>Drops the axis along which the first triangle's normal is longest.</summary>
    private Double2 Project(Double3 point)
    {
        var offset = point - a.Points[0];
        double x = Math.Abs(a.Normal.X), y = Math.Abs(a.Normal.Y), z = Math.Abs(a.Normal.Z);
        // Dropping the longest axis keeps the projected triangle from collapsing to a line.
        if (x > y && x >= z)
            return new(offset.Y, offset.Z);
        return y >= z ? new(offset.Z, offset.X) : new(offset.X, offset.Y);
    }
}
