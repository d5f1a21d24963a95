namespace Velk.Core.Mesh.UV;

/// <summary>The problems of a mesh's current UVs. A face may have several.</summary>
public sealed partial class UvQualityReport
{
    /// <summary>The faces of each kind; every kind is present.</summary>
    public Dictionary<UvQualityKind, HashSet<int>> Faces { get; } =
        Enum.GetValues<UvQualityKind>().ToDictionary(kind => kind, _ => new HashSet<int>());

    /// <summary>For each measured face, the largest angle error of its triangles in degrees.</summary>
    public Dictionary<int, double> FaceAngleErrors { get; } = [];

    public int TotalFaces { get; private init; }
    public int AnalyzedFaces { get; private set; }
    public int ComparedPairs { get; private set; }
    public int OverlapPairs { get; private set; }

    /// <summary>The analysis stopped at a limit, so there may be more problems than those listed.</summary>
    public bool Limited { get; private set; }

    public double MaximumAngleError { get; private set; }

    /// <summary>Faces distorted by more than <paramref name="angleThreshold"/> degrees count as stretched.</summary>
    public static UvQualityReport Analyze(EditablePoly poly, double angleThreshold, int pairBudget)
    {
        ArgumentNullException.ThrowIfNull(poly);
        if (angleThreshold is not (> 0 and <= 180) || pairBudget < 1)
            throw new ArgumentException("UV诊断参数无效");

        var report = new UvQualityReport { TotalFaces = poly.FaceCount };
        var scan = new FaceScan(poly, angleThreshold, report);
        for (int face = 0; face < poly.FaceCount && !report.Limited; face++)
            report.Limited = !scan.TryVisit(face);
        if (!report.TrySweepOverlaps([.. scan.Triangles.OrderBy(triangle => triangle.Min.X)], pairBudget))
            report.Limited = true;
        return report;
    }

    /// <summary>How far the angle between two UV edges is from that between their mesh edges, in degrees.</summary>
    public static double AngleError(Double3 a, Double3 b, Double2 u, Double2 v) =>
        Math.Abs(Degrees(Double3.Dot(a, b) / (a.Length() * b.Length())) - Degrees(Double2.Dot(u, v) / (u.Length() * v.Length())));

    private static double Degrees(double cosine) => double.RadiansToDegrees(Math.Acos(Math.Max(double.MinNumber(cosine, 1), -1)));

    private void Add(UvQualityKind kind, int face) => Faces[kind].Add(face);

    /// <summary>False when the budget ran out first.</summary>
    private bool TrySweepOverlaps(UvTriangle[] byLeftEdge, int pairBudget)
    {
        for (int i = 0; i < byLeftEdge.Length; i++)
        {
            for (int j = i + 1; j < byLeftEdge.Length && byLeftEdge[j].Min.X < byLeftEdge[i].Max.X; j++)
            {
                if (ComparedPairs == pairBudget)
                    return false;
                Compare(byLeftEdge[i], byLeftEdge[j]);
            }
        }
        return true;
    }

    private void Compare(in UvTriangle a, in UvTriangle b)
    {
        ComparedPairs++;
        if (b.Min.Y >= a.Max.Y || a.Min.Y >= b.Max.Y || a.IntersectionArea(b) <= Math.Max(1e-24, 1e-9 * Math.Min(a.Area, b.Area)))
            return;
        OverlapPairs++;
        Add(UvQualityKind.Overlap, a.Face);
        Add(UvQualityKind.Overlap, b.Face);
        if (a.Face == b.Face)
            Add(UvQualityKind.Folded, a.Face);
    }
}
