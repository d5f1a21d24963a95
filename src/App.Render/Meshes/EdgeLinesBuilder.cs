using Velk.Core.Mesh;
using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.Render;

/// <summary>
/// Builds the wireframe: two crossed ribbons along every edge. The second UV channel holds each vertex's offset from its edge,
/// with which the shader keeps the ribbons' width constant on screen.
/// </summary>
public static class EdgeLinesBuilder
{
    public const float DefaultHalfWidth = 0.004f;

    public static readonly Color EdgeColor = new(0.29f, 0.565f, 0.886f, 0.95f);

    private const int QuadsPerEdge = 2;

    public static RenderMesh Build(EditablePoly poly, float halfWidth = DefaultHalfWidth)
    {
        var edges = UniqueEdges(poly).Keys;
        int quads = QuadsPerEdge * edges.Length;
        var mesh = new RenderMesh("edge_lines")
        {
            Positions = new Vector3[4 * quads],
            Uvs1 = new Vector3[4 * quads],
            Colors = new Color[4 * quads],
            Indices = new int[6 * quads],
        };
        Array.Fill(mesh.Colors, EdgeColor);

        var positions = poly.Positions;
        for (int edge = 0; edge < edges.Length; edge++)
        {
            Vector3 a = positions[EdgeKey.Min(edges[edge])], b = positions[EdgeKey.Max(edges[edge])];
            var direction = (b - a).NormalizeOr(Vector3.UnitX);
            var side = Vector3.Cross(direction, Vector3.UnitY).NormalizeOr(Vector3.UnitZ);
            AddQuad(mesh, QuadsPerEdge * edge, a, b, side * halfWidth);
            AddQuad(mesh, QuadsPerEdge * edge + 1, a, b, Vector3.Cross(direction, side).NormalizeOr(Vector3.UnitX) * halfWidth);
        }
        return mesh;
    }

    // The mesh's own edge table leaves out faces of fewer than three corners, which a wireframe should reveal.
    private static EdgeIndex UniqueEdges(EditablePoly poly)
    {
        var edges = new EdgeIndex(poly.UvCornerCount / 2);
        for (int face = 0; face < poly.FaceCount; face++)
        {
            var loop = poly.GetLoop(face);
            for (int corner = 0; corner < loop.Length; corner++) edges.GetOrAdd(EdgeKey.OfCorner(loop, corner));
        }
        return edges;
    }

    private static void AddQuad(RenderMesh mesh, int quad, Vector3 a, Vector3 b, Vector3 offset)
    {
        int k = 4 * quad;
        Span<Vector3> positions = mesh.Positions.AsSpan(k, 4), offsets = mesh.Uvs1.AsSpan(k, 4);
        (positions[0], positions[1], positions[2], positions[3]) = (a - offset, a + offset, b + offset, b - offset);
        (offsets[0], offsets[1], offsets[2], offsets[3]) = (-offset, offset, offset, -offset);
        QuadTriangles.Write(mesh.Indices, quad, k, k + 1, k + 2, k + 3);
    }
}
