namespace Velk.Core.Mesh.Topology;

/// <summary>
/// Moves the outline of each selected region inward by an exact distance, on a copy of the mesh. The result is clean or the
/// build refuses: every region must be a planar, consistently wound disk.
/// </summary>
public sealed class DistanceInsetPlan : MeshPlan
{
    private const int MaxFaces = 4096;
    private const int MaxCorners = 65_536;

    private DistanceInsetPlan(EditablePoly result, long[] seams, int addedFaces, int regionCount) : base(result, seams)
    {
        AddedFaces = addedFaces;
        RegionCount = regionCount;
    }

    public int AddedFaces { get; }

    public int RegionCount { get; }

    /// <summary>Only reads the source, so it may run on any thread that has the source to itself.</summary>
    /// <remarks>Requires what <see cref="DistanceInsetCommand"/> lists.</remarks>
    /// <exception cref="ArgumentException">A bad distance, mode or face index.</exception>
    /// <exception cref="InvalidOperationException">The selection or the result breaks a rule of the inset; each has its own message.</exception>
    /// <exception cref="OperationCanceledException">The token was cancelled.</exception>
    public static DistanceInsetPlan Build(
        EditablePoly source, IReadOnlyList<int>? faceIds, float distance, InsetMode mode, long[]? seams,
        CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        ArgumentNullException.ThrowIfNull(source);
        Refuse.ArgumentIf(!float.IsFinite(distance) || distance <= 0, "等距插入距离必须为有限正数");
        Refuse.ArgumentIf(!Enum.IsDefined(mode), "插入模式无效");
        int[] faces = SelectedFaces(source, faceIds);

        var work = new WorkBudget("等距插入计算预算已用尽，请缩小选区", cancellationToken);
        var regions = mode == InsetMode.Group ? ConnectedRegions(source, faces, work) : [.. faces.Chunk(1)];
        var result = source.Clone();
        var seamSet = SeamKeys.ToSet(seams);
        foreach (int[] region in regions)
            new InsetRegion(source, region, distance, work).ApplyTo(result, seamSet);

        long[] keptSeams = SeamKeys.ExistingIn(result, seamSet);
        cancellationToken.ThrowIfCancellationRequested();
        return new(result, keptSeams, result.FaceCount - source.FaceCount, regions.Count);
    }

    private static int[] SelectedFaces(EditablePoly source, IReadOnlyList<int>? faceIds)
    {
        Refuse.OperationIf(faceIds is not { Count: > 0 }, "等距插入需选中面");
        Refuse.OperationIf(faceIds.Count > MaxFaces, "本次等距插入最多4096面，请分批处理");
        Refuse.ArgumentIf(!faceIds.All(source.HasFace), "面选择已失效");
        int[] faces = [.. faceIds.Distinct().Order()];
        Refuse.OperationIf(faces.Sum(face => source.GetFace(face).LoopCount) > MaxCorners, "选区超过65536面角，请分批处理");
        return faces;
    }

    private static List<int[]> ConnectedRegions(EditablePoly source, int[] faces, WorkBudget work)
    {
        var graph = new FaceGraph();
        foreach (int face in faces)
        {
            work.Spend(source.GetFace(face).LoopCount);
            graph.Add(face);
        }
        foreach (var edge in EdgeUseTable.Of(source, faces).Edges.Where(edge => !edge.IsBorder))
        {
            Refuse.OperationIf(!edge.IsConsistent || edge.First.Face == edge.Last.Face, "组插入选区包含非流形边、重复边或绕向冲突");
            graph.Link(edge);
        }

        var regions = graph.Groups(work);
        HashSet<int> taken = [];
        foreach (int[] region in regions)
        {
            int[] corners = [.. region.SelectMany(source.CopyLoop)];
            work.Spend(corners.Length);
            Refuse.OperationIf(taken.Overlaps(corners), "组区域仅在顶点相接，无法独立安全插入；请拆分选择或改用按面");
            taken.UnionWith(corners);
        }
        return regions;
    }
}
