namespace Velk.Core.Mesh.Subdivide;

/// <summary>Finds the vertices, edges and faces of a mesh on its subdivided surface.</summary>
public static class SubdivHighlightGeometry
{
    public static long PackKey(int a, int b) => EdgeKey.Pack(a, b);

    /// <summary>The number that the first subdivision step gives each edge.</summary>
    public static Dictionary<long, int> BuildLowPolyEdgeOrder(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        // Not the mesh's edge cache, which keeps its old order when faces are flipped.
        var order = new Dictionary<long, int>(poly.UvCornerCount / 2, PackedKeyComparer.Instance);
        for (int face = 0; face < poly.FaceCount; face++)
        {
            var loop = poly.GetLoop(face);
            for (int corner = 0; corner < loop.Length && loop.Length > 2; corner++)
                order.TryAdd(EdgeKey.OfCorner(loop, corner), order.Count);
        }
        return order;
    }

    public static bool TryVertex(EditablePoly? poly, SubdivMesh? sub, int vi, out Vector3 position)
    {
        position = default;
        if (poly is null || sub is null || !poly.HasVertex(vi) || vi >= sub.VertexCount)
            return false;
        position = sub.Positions[vi];
        return true;
    }

    /// <summary>
    /// The smoothed edge as two segments: from <paramref name="a"/> through its edge point to <paramref name="b"/>.
    /// </summary>
    public static bool TryEdgePath(
        EditablePoly? poly, SubdivMesh? sub, IReadOnlyDictionary<long, int>? edgeOrder, int a, int b,
        out Vector3 p0, out Vector3 p1, out Vector3 p2)
    {
        p0 = p1 = p2 = default;
        if (poly is null || sub is null || edgeOrder is null || !poly.HasVertex(a) || !poly.HasVertex(b)
            || !edgeOrder.TryGetValue(PackKey(a, b), out int edge) || poly.VertexCount + edge >= sub.VertexCount)
            return false;
        (p0, p1, p2) = (sub.Positions[a], sub.Positions[poly.VertexCount + edge], sub.Positions[b]);
        return true;
    }

    public static List<int> QuadsOfFace(SubdivMesh sub, int lowFace)
    {
        ArgumentNullException.ThrowIfNull(sub);
        // Quads follow the order of their faces, so those of one face are a run that a binary search finds.
        var sources = sub.SourceFaceOfQuad;
        int first = Array.BinarySearch(sources, lowFace);
        while (first > 0 && sources[first - 1] == lowFace)
            first--;
        var quads = new List<int>();
        for (int quad = first; quad >= 0 && quad < sources.Length && sources[quad] == lowFace; quad++)
            quads.Add(quad);
        return quads;
    }
}
