using System.Runtime.InteropServices;

namespace Velk.Core.Mesh.Subdivide;

/// <summary>
/// Joins the open borders that model files split at UV seams and hard edges, so that a closed model stays closed. Border vertices
/// at one position become one surface point, and border edges between the same two points one edge; every copy keeps its own id,
/// UVs and normals and is only moved to the shared point. A border with no coincident partner stays a border.
/// </summary>
/// <remarks>
/// Positions are one point when they are equal as floats, component by component: 0 and -0 are one point, NaN is none. The
/// copies that a split makes hold the same stored value, and a tolerance would also join parts that merely come close, such as
/// closed lips, and would depend on the model's scale. Every copy gets its next position from one computation, so the copies are
/// bit-equal at the next level and join again there.
/// </remarks>
internal sealed class BorderWeld
{
    private BorderWeld(int[] pointOf, int[] leadOf) => (PointOf, LeadOf) = (pointOf, leadOf);

    /// <summary>For each vertex, the lowest vertex at its position, or itself.</summary>
    public int[] PointOf { get; }

    /// <summary>For each edge, the first edge of the welded edge it belongs to, or itself.</summary>
    public int[] LeadOf { get; }

    /// <summary>
    /// Finds the coincident border vertices and edges, and adds the faces of each welded edge to the record of its first edge.
    /// </summary>
    /// <returns>Null when no two border vertices share a position.</returns>
    public static BorderWeld? Find(
        Vector3[] src, int vertexCount, ReadOnlySpan<long> keys, Span<(int First, int Second, int Count)> facesOfEdge)
    {
        var borderVertices = BorderVertices(vertexCount, keys, facesOfEdge);
        if (borderVertices.Count < 2 || JoinPositions(src, vertexCount, borderVertices) is not { } pointOf)
            return null;
        return new BorderWeld(pointOf, JoinEdges(pointOf, keys, facesOfEdge));
    }

    // In ascending order, so that each point is named by its lowest vertex.
    private static List<int> BorderVertices(
        int vertexCount, ReadOnlySpan<long> keys, ReadOnlySpan<(int First, int Second, int Count)> facesOfEdge)
    {
        bool[]? onBorder = null;
        for (int edge = 0; edge < keys.Length; edge++)
        {
            if (facesOfEdge[edge].Count != 1)
                continue;
            onBorder ??= new bool[vertexCount];
            onBorder[EdgeKey.Min(keys[edge])] = onBorder[EdgeKey.Max(keys[edge])] = true;
        }
        var vertices = new List<int>();
        if (onBorder != null)
        {
            for (int vertex = 0; vertex < vertexCount; vertex++)
            {
                if (onBorder[vertex])
                    vertices.Add(vertex);
            }
        }
        return vertices;
    }

    private static int[]? JoinPositions(Vector3[] src, int vertexCount, List<int> borderVertices)
    {
        var pointAt = new Dictionary<Vector3, int>(borderVertices.Count);
        int[]? pointOf = null;
        foreach (int vertex in borderVertices)
        {
            var position = src[vertex];
            if (float.IsNaN(position.X) || float.IsNaN(position.Y) || float.IsNaN(position.Z))
                continue;
            // Adding zero turns -0 into 0, which hashes alike.
            ref int point = ref CollectionsMarshal.GetValueRefOrAddDefault(pointAt, position + Vector3.Zero, out bool exists);
            if (!exists)
            {
                point = vertex;
                continue;
            }
            pointOf ??= UnionFind.Create(vertexCount);
            pointOf[vertex] = point;
        }
        return pointOf;
    }

    private static int[] JoinEdges(int[] pointOf, ReadOnlySpan<long> keys, Span<(int First, int Second, int Count)> facesOfEdge)
    {
        var leadOf = UnionFind.Create(keys.Length);
        var welded = new EdgeIndex();
        var leadOfWelded = new List<int>();
        for (int edge = 0; edge < keys.Length; edge++)
        {
            int a = pointOf[EdgeKey.Min(keys[edge])], b = pointOf[EdgeKey.Max(keys[edge])];
            if (facesOfEdge[edge].Count != 1 || a == b)
                continue;
            int index = welded.GetOrAdd(EdgeKey.Pack(a, b), out bool added);
            if (added)
            {
                leadOfWelded.Add(edge);
                continue;
            }
            int lead = leadOf[edge] = leadOfWelded[index];
            ref var faces = ref facesOfEdge[lead];
            // As for any edge, a third face makes it non-manifold and the first two stay recorded.
            if (faces.Count++ == 1)
                faces.Second = facesOfEdge[edge].First;
        }
        return leadOf;
    }
}
