/*
 * Plans the removal of edges by turning the faces that they join into larger polygons. Build
 * checks the edges one by one and links the two faces beside each in a FaceGraph, and FaceMerge
 * then reduces each of its groups to one polygon. The checks read the source, which stays
 * unchanged; the clone is made after the last merge has succeeded.
 */
namespace Velk.Core.Mesh.Topology;

/// <summary>Merges each group of faces joined by selected edges into one n-gon, on a copy of the mesh.</summary>
internal static class DissolvePlan
{
    private const int MaxFaces = 20_000;
    private const int MaxVertices = 100_000;
    private const int MaxCorners = 100_000;

    /// <param name="edges">Distinct and ascending; the first that cannot go decides the message.</param>
    public static MeshPlan Build(EditablePoly source, long[] edges, bool strictUv, long[]? seams)
    {
        ArgumentNullException.ThrowIfNull(source);
        var work = new WorkBudget("移除边计算预算已用尽，请缩小选区或拆分对象");
        var incidence = ScanEdges(source, work);
        var seamSet = SeamKeys.ToSet(seams);
        var graph = new FaceGraph();
        foreach (long key in edges)
        {
            Refuse.ArgumentIf(seamSet.Contains(key), "所选边包含 UV 缝，请先明确取消该缝");
            RequireRemovable(source, incidence[key]);
            graph.Link(incidence[key]);
        }

        var groups = graph.Groups(work);
        var selected = SeamKeys.ToSet(edges);
        var merged = groups.ConvertAll(group => new FaceMerge(source, group, selected, incidence, work).Merge(strictUv));

        // These indices refer to the source numbering, so the old faces leave in one call before
        // their replacements are appended.
        int[] faces = [.. groups.SelectMany(group => group)];
        var result = source.Clone();
        result.RemoveFaces(faces);
        foreach (var face in merged)
            face.AddTo(result);
        work.Spend(result.VertexCount + result.UvCornerCount + seamSet.Count);
        // Just the vertices of merged faces can have become unused. Seams follow the remap, and
        // those without an edge in the result are dropped.
        result.RemoveUnreferencedVertices([.. faces.SelectMany(source.CopyLoop)], out int[] remap);
        return new(result, SeamKeys.ExistingIn(result, SeamKeys.Remap(seams, remap)));
    }

    private static EdgeUseTable ScanEdges(EditablePoly source, WorkBudget work)
    {
        Refuse.ArgumentIf(
            source.FaceCount > MaxFaces || source.VertexCount > MaxVertices, "请将对象拆分到 20000 面/100000 点以内再移除边");
        Refuse.ArgumentIf(source.UvCornerCount > MaxCorners, "请将对象拆分到 100000 面角以内再移除边");
        Refuse.ArgumentIf(source.HasInvalidVertexIds(), "对象含无效顶点索引，请先清理网格");
        work.Spend(source.UvCornerCount);
        return EdgeUseTable.Of(source);
    }

    private static void RequireRemovable(EditablePoly source, EdgeUses edge)
    {
        Refuse.ArgumentIf(edge.Count != 2 || edge.First.Face == edge.Last.Face, "移除边仅接受恰好连接两个不同面的内部边");
        Refuse.ArgumentIf(!edge.IsConsistent, "相邻面的共享边绕向不一致");
        FaceData near = FaceData.Read(source, edge.First.Face), far = FaceData.Read(source, edge.Last.Face);
        Refuse.ArgumentIf(near.Smoothing != far.Smoothing, "相邻面平滑组不同，请先统一平滑组");
        // The two faces pass the edge in opposite directions, so corner i of one meets corner j +
        // 1 of the other.
        int i = edge.First.Corner, j = edge.Last.Corner;
        Refuse.ArgumentIf(
            !FaceMerge.Continuous(near[i].Uv, far[j + 1].Uv) || !FaceMerge.Continuous(near[i + 1].Uv, far[j].Uv),
            "共享边两端 UV 不连续，不能直接移除");
    }
}
