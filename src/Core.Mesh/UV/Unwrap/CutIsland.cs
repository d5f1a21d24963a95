/*
 * Turns a list of faces into the checked triangle mesh that ConformalSystem solves. The
 * constructor does everything in a fixed order: it merges corners into vertices, triangulates each
 * face, indexes the edges while counting their uses, proves from those counts that the island is a
 * disc, and picks two pins on its boundary. Each step reads what the one before stored, and a
 * failed check throws, so a finished instance is a disc with separate pins.
 */
using System.Runtime.CompilerServices;

namespace Velk.Core.Mesh.UV;

/// <summary>One island as a triangle mesh cut open along its seams, with vertices of its own.</summary>
internal sealed class CutIsland
{
    private const int MaxVertices = 8192;
    private const int MaxTriangles = 16_000;
    private const double MinPinDistanceSquared = 1e-24;

    /// <summary>Corners with the same entry in <paramref name="cornerGroups"/> become one vertex.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public CutIsland(EditablePoly poly, List<int> faces, int[] cornerGroups, ref long work)
    {
        var shape = new FaceShape(poly);
        Dictionary<int, int> vertexOfGroup = [];
        foreach (int face in faces)
        {
            // Groups are looked up by the mesh's own corner number, but VertexOfCorner counts from
            // the island's first corner. After one quad, first is 4, so corner 2 of the next face
            // is entry 6.
            int first = VertexOfCorner.Count, corner = poly.Faces[face].VertStart;
            foreach (var point in shape.Load(face).Points)
            {
                int group = cornerGroups[corner++];
                // The first corner of a group gives the vertex its number and position; later ones
                // only reuse the number.
                if (vertexOfGroup.TryAdd(group, Positions.Count))
                    Positions.Add(point);
                VertexOfCorner.Add(vertexOfGroup[group]);
            }
            foreach (var (a, b, c) in UvConformalUnwrapper.Triangulate(shape, ref work))
                Triangles.Add(new Int3(VertexOfCorner[first + a], VertexOfCorner[first + b], VertexOfCorner[first + c]));
        }
        if (Positions.Count > MaxVertices || Triangles.Count > MaxTriangles)
            throw new ArgumentException("单个保角岛超过 8192 展开顶点或 16000 三角形，请增加切缝");
        Edges = new EdgeIndex(Positions.Count + Triangles.Count);
        Pins = FindPins(FindBoundary(CountEdgeUses()));
    }

    public List<Double3> Positions { get; } = [];
    public List<Int3> Triangles { get; } = [];
    public EdgeIndex Edges { get; }

    /// <summary>The vertex of every corner of the island's faces, in order.</summary>
    public List<int> VertexOfCorner { get; } = [];

    /// <summary>Two boundary vertices far apart, to be held at (0, 0) and (1, 0).</summary>
    public (int Origin, int Unit) Pins { get; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private byte[] CountEdgeUses()
    {
        // Three slots for each triangle suffice even if no edge is shared. A third use of an edge
        // throws, so a byte cannot overflow.
        var uses = new byte[3 * Triangles.Count];
        foreach (var triangle in Triangles)
        {
            for (int k = 0; k < 3; k++)
            {
                if (++uses[Edges.GetOrAdd(EdgeKey.Pack(triangle[k], triangle[(k + 1) % 3]))] > 2)
                    throw new ArgumentException("切缝后展开拓扑非流形");
            }
        }
        return uses;
    }

    /// <summary>The boundary vertices, ascending; refuses anything but a disc.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int[] FindBoundary(byte[] edgeUses)
    {
        var degree = new int[Positions.Count];
        int[] loops = UnionFind.Create(Positions.Count);
        for (int edge = 0; edge < Edges.Count; edge++)
        {
            // An edge used once lies on the boundary; one used twice is interior.
            if (edgeUses[edge] != 1)
                continue;
            int a = EdgeKey.Min(Edges.Keys[edge]), b = EdgeKey.Max(Edges.Keys[edge]);
            degree[a]++;
            degree[b]++;
            UnionFind.Union(loops, a, b);
        }

        int[] boundary = [.. Enumerable.Range(0, degree.Length).Where(vertex => degree[vertex] > 0)];
        // Two boundary edges at each boundary vertex mean that the boundary consists of plain
        // closed loops.
        if (boundary.Any(vertex => degree[vertex] != 2))
            throw new ArgumentException("切缝后的边界有分叉，请补充切缝");
        // Vertices plus triangles minus edges is 1 for a disc: a quad in two triangles gives 4 + 2
        // - 5. A closed surface has no boundary vertices and fails the first test.
        if (boundary.Length < 3 || Positions.Count + Triangles.Count - Edges.Count != 1)
            throw new ArgumentException("保角岛须为圆盘拓扑；封闭、孔洞或把手请先标缝");
        // The count alone is not enough: a disc beside a separate ring also gives 1, but has three
        // loops.
        if (boundary.Any(vertex => UnionFind.Find(loops, vertex) != UnionFind.Find(loops, boundary[0])))
            throw new ArgumentException("保角岛含多个边界环，请增加切缝");
        return boundary;
    }

    private (int, int) FindPins(int[] boundary)
    {
        // Two passes over the boundary avoid comparing all pairs; the result is far apart but not
        // certain to be the farthest pair. Distance is straight through space, not along the
        // boundary.
        int origin = Farthest(boundary[0]), unit = Farthest(origin);
        return DistanceSquared(origin, unit) < MinPinDistanceSquared
            ? throw new ArgumentException("保角岛无法确定分离的边界锚点")
            : (origin, unit);

        int Farthest(int from) => boundary.MaxBy(vertex => DistanceSquared(from, vertex));
    }

    private double DistanceSquared(int a, int b) => (Positions[a] - Positions[b]).LengthSquared();
}
