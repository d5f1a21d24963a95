namespace Velk.Core.Mesh.Topology;

/// <summary>The faces of a mesh that cross, overlap or touch other faces, as far as a bounded scan gets.</summary>
public sealed class MeshIntersectionReport
{
    private const int MaxTriangles = 20_000;
    private const int MaxPairBudget = 2_000_000;
    private const double MaxRelativeTolerance = 0.001;

    public SortedSet<long> IntersectionFaces { get; } = [];
    public SortedSet<long> ContactFaces { get; } = [];
    public int TotalFaces { get; private set; }
    public int ScannedFaces { get; private set; }

    /// <summary>Faces that could not be triangulated.</summary>
    public int SkippedFaces { get; private set; }

    public int TriangleCount { get; private set; }
    public int ComparedPairs { get; private set; }

    /// <summary>Triangle pairs that cross or overlap in one plane; the latter are also <see cref="CoplanarPairs"/>.</summary>
    public int IntersectionPairs { get; private set; }

    public int CoplanarPairs { get; private set; }
    public int ContactPairs { get; private set; }

    /// <summary>Pairs too close to parallel to be judged.</summary>
    public int UncertainPairs { get; private set; }

    /// <summary>The triangle limit or the pair budget ended the scan early.</summary>
    public bool Limited { get; private set; }

    /// <summary>The distance within which surfaces count as touching.</summary>
    public double Tolerance { get; private set; }

    /// <summary>Finds pairs of faces that cross, overlap or touch, without changing the mesh.</summary>
    /// <remarks>Scans at most 20,000 triangles and the given number of pairs; beyond either it stops and sets <see cref="Limited"/>.</remarks>
    /// <exception cref="ArgumentException">A pair budget outside 1 to 2,000,000 or a tolerance out of range ("自交检查参数无效").</exception>
    public static MeshIntersectionReport Analyze(EditablePoly poly, int pairBudget, double relativeTolerance)
    {
        ArgumentNullException.ThrowIfNull(poly);
        Refuse.ArgumentIf(
            pairBudget is < 1 or > MaxPairBudget || relativeTolerance is not (> 0 and <= MaxRelativeTolerance), "自交检查参数无效");
        var report = new MeshIntersectionReport { TotalFaces = poly.FaceCount };
        var triangles = report.CollectTriangles(poly);
        report.TriangleCount = triangles.Count;
        if (triangles.Count == 0)
            return report;

        var size = triangles.Select(triangle => triangle.Max).Aggregate(Double3.Max)
            - triangles.Select(triangle => triangle.Min).Aggregate(Double3.Min);
        report.Tolerance = Math.Max(1e-12, size.Length() * relativeTolerance);
        report.Sweep([.. triangles.OrderBy(triangle => triangle.Min.X)], pairBudget);
        return report;
    }

    private List<ScanTriangle> CollectTriangles(EditablePoly poly)
    {
        var triangulation = MeshTriangulation.Get(poly);
        SkippedFaces = triangulation.RejectedFaceCount;
        List<ScanTriangle> triangles = [];
        for (int face = 0; face < poly.FaceCount; face++)
        {
            var corners = triangulation.CornersOfFace(face);
            if (corners.IsEmpty)
                continue;
            Limited = triangles.Count + corners.Length > MaxTriangles;
            if (Limited)
                break;
            var loop = poly.GetLoop(face);
            foreach (var (a, b, c) in corners)
            {
                if (ScanTriangle.Of(poly, face, [loop[a], loop[b], loop[c]]) is { } triangle)
                    triangles.Add(triangle);
            }
            ScannedFaces++;
        }
        return triangles;
    }

    private void Sweep(ScanTriangle[] byMinX, int pairBudget)
    {
        for (int i = 0; i < byMinX.Length; i++)
        {
            var a = byMinX[i];
            for (int j = i + 1; j < byMinX.Length && byMinX[j].Min.X <= a.Max.X + Tolerance; j++)
            {
                if (ComparedPairs == pairBudget)
                {
                    Limited = true;
                    return;
                }
                ComparedPairs++;
                var b = byMinX[j];
                if (a.Face != b.Face && a.BoxMeets(b, Tolerance))
                    Record(new TrianglePair(a, b, Tolerance).Classify(), a.Face, b.Face);
            }
        }
    }

    private void Record(TriangleRelation relation, int faceA, int faceB)
    {
        switch (relation)
        {
            case TriangleRelation.Uncertain:
                UncertainPairs++;
                break;
            case TriangleRelation.Contact:
                ContactPairs++;
                ContactFaces.UnionWith([faceA, faceB]);
                break;
            case TriangleRelation.Crossing or TriangleRelation.Overlap:
                IntersectionPairs++;
                CoplanarPairs += relation == TriangleRelation.Overlap ? 1 : 0;
                IntersectionFaces.UnionWith([faceA, faceB]);
                break;
        }
    }
}
