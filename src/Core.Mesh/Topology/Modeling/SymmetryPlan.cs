namespace Velk.Core.Mesh.Topology;

/// <summary>Cuts a mesh at an axis-aligned plane and completes the kept side with its mirror image, as a new mesh.</summary>
public sealed class SymmetryPlan : MeshPlan
{
    private SymmetryPlan(EditablePoly result, long[] seams, int centerVertexCount) : base(result, seams) =>
        CenterVertexCount = centerVertexCount;

    /// <summary>How many vertices lie on the plane and serve both sides.</summary>
    public int CenterVertexCount { get; }

    /// <summary>Requires and refuses what <see cref="SymmetryCommand"/> lists; leaves the source as it was.</summary>
    /// <param name="axis">0, 1 or 2 for x, y or z.</param>
    /// <param name="tolerance">Vertices this close to the plane are put on it, and welded there if this close together.</param>
    public static SymmetryPlan Build(
        EditablePoly? source, int axis, float plane, bool keepPositive, float tolerance, long[]? seams)
    {
        Refuse.ArgumentIf(source is not { FaceCount: > 0 }, "对象没有可对称的面");
        Refuse.ArgumentIf(
            axis is < 0 or > 2 || !float.IsFinite(plane) || !float.IsFinite(tolerance) || tolerance <= 0, "对称轴、平面位置或焊接容差无效");
        var half = new SymmetryHalf(source, axis, plane, keepPositive, tolerance);
        List<FaceData> faces = [.. Enumerable.Range(0, source.FaceCount).Select(half.Clip).OfType<FaceData>()];
        Refuse.ArgumentIf(faces.Count == 0, "保留侧没有可对称的面，请切换保留方向或平面位置");

        var result = new EditablePoly();
        int[] mirror = AddMirroredPoints(result, [.. half.Points], axis, plane);
        foreach (var face in faces)
        {
            face.AddTo(result);
            var reversed = Enumerable.Reverse(face.Corners).Select(corner => corner with { Vertex = mirror[corner.Vertex] });
            new FaceData([.. reversed], face.Smoothing).AddTo(result);
        }
        RequireSound(MeshHealthReport.Analyze(result, relativeAreaTolerance: 0));

        long[] keptSeams = [.. (seams ?? []).Select(half.MapEdge).OfType<long>()];
        long[] allSeams = SeamKeys.ExistingIn(result, keptSeams.Concat(SeamKeys.Remap(keptSeams, mirror)));
        return new(result, allSeams, half.Points.Count(point => point[axis] == plane));
    }

    /// <summary>Adds the points and then their images, and returns the image of each. A point on the plane is its own.</summary>
    private static int[] AddMirroredPoints(EditablePoly result, Vector3[] points, int axis, float plane)
    {
        result.AddVertices(points);
        var mirror = new int[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var image = points[i].WithElement(axis, (float)(2.0 * plane - points[i][axis]));
            Refuse.ArgumentIf(!image.IsFinite(), "镜像结果坐标超出有效范围");
            mirror[i] = points[i][axis] == plane ? i : result.AddVertex(image);
        }
        return mirror;
    }

    private static void RequireSound(MeshHealthReport report) => Refuse.ArgumentIf(
        report.InvalidFaces + report.DegenerateFaces + report.DuplicateFaces
        + report.NonManifoldEdges + report.WindingConflicts > 0,
        "对称结果存在退化、重复、非流形边或绕向冲突，请减小容差并先整理源网格");
}
