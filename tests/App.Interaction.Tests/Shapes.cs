using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.App.Interaction.Tests;

internal static class Shapes
{
    /// <summary>
    /// Quads over [-1, 1]² in the plane z = 0, facing the front view. Vertices and faces run row by row from the bottom.
    /// </summary>
    public static EditablePoly Sheet(int cells)
    {
        var poly = new EditablePoly();
        var side = cells + 1;
        for (var i = 0; i < side * side; i++)
            poly.AddVertex(new Vector3(Uv(i) * 2 - Vector2.One, 0));
        for (var i = 0; i < cells * cells; i++)
        {
            var corner = i / cells * side + i % cells;
            int[] loop = [corner, corner + side, corner + side + 1, corner + 1];
            poly.AddFace(loop, 0, Array.ConvertAll(loop, Uv));
        }
        return poly;

        Vector2 Uv(int vertex) => new Vector2(vertex % side, vertex / side) / cells;
    }

    /// <summary>As <see cref="Sheet"/>, with each quad as two triangles, imported as a file's triangles are.</summary>
    public static EditablePoly ImportedSheet(int cells)
    {
        var quads = Sheet(cells);
        var triangles = new Int3[2 * quads.FaceCount];
        for (var face = 0; face < quads.FaceCount; face++)
        {
            var loop = quads.GetLoop(face);
            (triangles[2 * face], triangles[2 * face + 1]) = (new(loop[0], loop[1], loop[2]), new(loop[0], loop[2], loop[3]));
        }
        var positions = quads.Positions.ToArray();
        var poly = new EditablePoly();
        var uvs = Array.ConvertAll(positions, p => (p.AsVector2() + Vector2.One) / 2);
        SourceMeshImport.Import(poly, positions, triangles, [], uvs);
        return poly;
    }

    /// <summary>
    /// The cube [-1, 1]³. Bits 0, 1 and 2 of a vertex id are set on the high side of x, y and z; face 0 is the front.
    /// </summary>
    public static EditablePoly Cube()
    {
        var poly = new EditablePoly();
        for (var i = 0; i < 8; i++)
            poly.AddVertex(new Vector3(i & 1, (i >> 1) & 1, i >> 2) * 2 - Vector3.One);
        foreach (var loop in (int[][])[[0, 2, 3, 1], [4, 5, 7, 6], [0, 4, 6, 2], [1, 3, 7, 5], [0, 1, 5, 4], [2, 6, 7, 3]])
            poly.AddFace(loop);
        return poly;
    }

    /// <summary>The keys of the edges along a path of vertices, ascending.</summary>
    public static long[] Path(params int[] vertices) => [.. vertices.Zip(vertices.Skip(1), EdgeKey.Pack).Order()];

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance) =>
        AssertNear(new Vector3(expected, 0), new Vector3(actual, 0), tolerance);
}
