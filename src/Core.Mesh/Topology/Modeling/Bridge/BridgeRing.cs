namespace Velk.Core.Mesh.Topology;

/// <summary>A row of vertices across which a bridge runs, with how far along the row each lies.</summary>
/// <param name="Progress">From 0 to exactly 1, one entry more than the row has edges.</param>
internal sealed record BridgeRing(int[] Vertices, Double3[] Points, double[] Progress)
{
    private const string UnevenEdges = "边长差异过大，无法表示连续弧长UV；请简化边界或关闭弧长配对";

    public int EdgeCount => Progress.Length - 1;

    /// <summary>Measures a border by its number of edges or by arc length.</summary>
    public static BridgeRing Of(EditablePoly poly, int[] vertices, bool open, bool arcLength)
    {
        var points = poly.PositionsOf(vertices);
        var progress = new double[open ? points.Length : points.Length + 1];
        for (int i = 1; i < progress.Length; i++)
        {
            double step = arcLength ? (points.Around(i) - points[i - 1]).Length() : 1;
            Refuse.ArgumentIf(!double.IsFinite(step) || step <= 0, "弧长配对要求边界各边长度为正，请先清理重合点");
            progress[i] = progress[i - 1] + step;
        }
        double total = progress[^1];
        Refuse.ArgumentIf(!double.IsFinite(total) || total <= 0, "边界累计长度无效，无法桥接");
        for (int i = 1; i < progress.Length; i++)
        {
            progress[i] /= total;
            Refuse.ArgumentIf(progress[i] <= progress[i - 1], UnevenEdges);
        }
        return new(vertices, points, progress);
    }

    /// <summary>The progress becomes the band's u, so it must still rise once it is rounded to floats.</summary>
    public BridgeRing RequireUvPrecision()
    {
        for (int i = 1; i < Progress.Length; i++)
            Refuse.ArgumentIf((float)Progress[i] <= (float)Progress[i - 1], UnevenEdges);
        return this;
    }

    public FaceCorner CornerAt(int index, float v) => new(Vertices.Around(index), new((float)Progress[index], v));

    public Double3 Sample(double t)
    {
        int found = Array.BinarySearch(Progress, t);
        if (found >= 0)
            return Points.Around(found);
        int edge = ~found - 1;
        double fraction = (t - Progress[edge]) / (Progress[edge + 1] - Progress[edge]);
        return Points[edge] + (Points.Around(edge + 1) - Points[edge]) * fraction;
    }
}
