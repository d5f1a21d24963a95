using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh.Tests.Modeling;

/// <summary>Small meshes with known numbering, and the checks that the modeling tests share.</summary>
internal static class Shapes
{
    public static Guid Id { get; } = Guid.NewGuid();

    public static long Edge(int a, int b) => EdgeKey.Pack(a, b);

    /// <summary>Faces with smoothing mask 1 whose UVs are their corners' x and y.</summary>
    public static EditablePoly Poly(Vector3[] points, params int[][] loops)
    {
        var poly = new EditablePoly();
        poly.AddVertices(points);
        foreach (int[] loop in loops)
            poly.AddFace(loop, 1, [.. loop.Select(vertex => new Vector2(points[vertex].X, points[vertex].Y))]);
        return poly;
    }

    /// <summary>One face in the plane z = 0, from x and y in turn.</summary>
    public static EditablePoly Polygon(params float[] xy) =>
        Poly([.. xy.Chunk(2).Select(p => new Vector3(p[0], p[1], 0))], [.. Enumerable.Range(0, xy.Length / 2)]);

    /// <summary>Unit quads facing +z; vertices and faces are numbered row by row.</summary>
    public static EditablePoly Grid(int columns, int rows)
    {
        int stride = columns + 1;
        var corners = Enumerable.Range(0, columns * rows).Select(face => face / columns * stride + face % columns);
        return Poly(
            [.. Enumerable.Range(0, stride * (rows + 1)).Select(i => new Vector3(i % stride, i / stride, 0))],
            [.. corners.Select(v => new[] { v, v + 1, v + stride + 1, v + stride })]);
    }

    /// <summary>From -1 to 1. Bits 0, 1 and 2 of a vertex are its x, y and z; the faces are -z, +z, -y, +y, -x, +x.</summary>
    public static EditablePoly Cube() => Poly(
        [.. Enumerable.Range(0, 8).Select(i => new Vector3(i & 1, i >> 1 & 1, i >> 2) - new Vector3(0.5f))],
        [0, 2, 3, 1], [4, 5, 7, 6], [0, 1, 5, 4], [2, 6, 7, 3], [0, 4, 6, 2], [1, 3, 7, 5])
        // Scaled afterwards, because a UV of (-1, -1) would count as missing.
        .With(poly => TransformOps.ScaleVertices(poly, [.. Enumerable.Range(0, 8)], default, default, 2));

    public static EditablePoly Without(this EditablePoly poly, params int[] faces)
    {
        poly.RemoveFaces(faces);
        return poly;
    }

    public static EditablePoly With(this EditablePoly poly, Action<EditablePoly> edit)
    {
        edit(poly);
        return poly;
    }

    public static EditablePoly Plus(this EditablePoly poly, EditablePoly other, Vector3 offset)
    {
        int first = poly.VertexCount;
        poly.AddVertices([.. other.Positions.ToArray().Select(position => position + offset)]);
        foreach (int[] loop in other.AllLoops())
            poly.AddFace([.. loop.Select(vertex => vertex + first)]);
        return poly;
    }

    /// <summary>Adds a triangle that stands on an edge.</summary>
    public static EditablePoly WithFin(this EditablePoly poly, int a, int b) =>
        poly.With(p => p.AddFace([a, b, p.AddVertex(new(0.3f, 0.4f, 5))]));

    public static int[][] AllLoops(this EditablePoly poly) => [.. Enumerable.Range(0, poly.FaceCount).Select(poly.CopyLoop)];

    public static UvSeamSet Seams(params long[] keys)
    {
        var seams = new UvSeamSet();
        seams.Restore(keys);
        return seams;
    }

    public static T Run<T>(this EditablePoly poly, T command, UvSeamSet? seams = null) where T : Undo.IUndoCommand
    {
        (command as ISeamCommand)?.BindSeams(seams);
        command.Execute(poly);
        return command;
    }

    public static void AssertSeams(UvSeamSet seams, params long[] expected) =>
        Assert.Equal(expected.Order(), seams.Snapshot().Order());

    /// <summary>Manifold, consistently wound and renderable, with the given number of border edges.</summary>
    public static void AssertSound(EditablePoly poly, int borderEdges = 0)
    {
        var report = MeshHealthReport.Analyze(poly);
        Assert.Empty(report.ProblemFaces);
        Assert.Equal(borderEdges, report.BoundaryEdges);
    }

    public static void AssertRefused(string message, EditablePoly poly, Undo.IUndoCommand command, UvSeamSet? seams = null)
    {
        seams ??= Seams();
        var before = new MeshState(poly, seams);
        Samples.AssertRefused(message, () => poly.Run(command, seams));
        before.AssertHolds();
    }
}
