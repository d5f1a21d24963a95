namespace Velk.Core.Mesh.Topology;

/// <summary>A triangle of the self-intersection scan, with its unit normal and its box.</summary>
internal sealed record ScanTriangle(int Face, int[] Vertices, Double3[] Points, Double3 Normal, Double3 Min, Double3 Max)
{
    private const double MinDoubledArea = 1e-24;

    /// <summary>Null for a triangle without a usable normal.</summary>
    public static ScanTriangle? Of(EditablePoly poly, int face, int[] vertices)
    {
        var points = poly.PositionsOf(vertices);
        var area = Loops.AreaVector(points);
        return area.IsFinite && area.Length() > MinDoubledArea
            ? new(face, vertices, points, Double3.Normalize(area), points.Aggregate(Double3.Min), points.Aggregate(Double3.Max))
            : null;
    }

    public bool BoxMeets(ScanTriangle other, double eps)
    {
        var gap = Double3.Max(Min - other.Max, other.Min - Max);
        return gap.X <= eps && gap.Y <= eps && gap.Z <= eps;
    }

    public double SignedDistanceTo(Double3 point) => Double3.Dot(point - Points[0], Normal);
}
