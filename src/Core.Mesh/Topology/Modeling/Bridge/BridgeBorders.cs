namespace Velk.Core.Mesh.Topology;

/// <summary>Finds the two borders that a selection of border edges names, each directed as its faces run.</summary>
internal static class BridgeBorders
{
    private const int MaxVertices = 1024;

    /// <summary>The two loops that hold a selected edge. Every border of the mesh has to close.</summary>
    public static List<int[]> SelectedLoops(HashSet<long> selected, EdgeUseTable edges, CancellationToken token)
    {
        var chains = new EdgeChains();
        Refuse.ArgumentIf(!edges.Borders.All(chains.TryAdd), "边界存在分叉或绕向冲突，无法安全桥接");
        List<int[]> loops = [];
        HashSet<int> visited = [];
        foreach (int start in chains.Sources.Where(vertex => !visited.Contains(vertex)))
        {
            token.ThrowIfCancellationRequested();
            int[] loop = chains.Walk(start, out bool closed);
            Refuse.ArgumentIf(!closed, "边界不是闭合环");
            visited.UnionWith(loop);
            if (Enumerable.Range(0, loop.Length).Any(i => selected.Contains(EdgeKey.OfCorner(loop, i))))
                loops.Add(loop);
        }
        Refuse.ArgumentIf(loops.Count != 2, "请选择恰好两个不同边界环上的边；无需逐边选满");
        Refuse.ArgumentIf(loops.Any(loop => loop.Length is < 3 or > MaxVertices), "闭环桥接要求两环各有 3～1024 个顶点");
        return loops;
    }

    /// <summary>The two open chains that the selection must consist of. Never forking, they share no vertex.</summary>
    public static List<int[]> SelectedOpenChains(HashSet<long> selected, EdgeUseTable edges, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var chains = new EdgeChains();
        Refuse.ArgumentIf(
            !selected.All(key => chains.TryAdd(edges[key].First)), "所选边链存在分叉或绕向冲突，请选择两条互不共享顶点的连续边链");
        List<int> starts = [.. chains.ChainStarts];
        Refuse.ArgumentIf(starts.Count != 2, "开放模式须完整选中两条连续边链；不能是闭环、分叉或多段选区");
        var walked = starts.ConvertAll(start => chains.Walk(start, out _));
        Refuse.ArgumentIf(walked.Any(chain => chain.Length > MaxVertices), "每条开放边链最多支持 1024 个顶点");
        Refuse.ArgumentIf(walked.Sum(chain => chain.Length - 1) != selected.Count, "选区包含额外闭环或不连续边，请仅保留两条开放边链");
        return walked;
    }
}
