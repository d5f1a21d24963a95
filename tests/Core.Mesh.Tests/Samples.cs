/*
 * Supplies ready-made meshes and assertions to the mesh tests. The builders return a new mesh on
 * each call, so a test may edit its own freely, whereas the Square array is shared and must not be
 * written to. The assertions range from exact equality of mesh data to nearness within a tolerance
 * and the wording of a refusal.
 */
using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.Tests;

/// <summary>Small meshes, and checks that tests of the mesh core share.</summary>
internal static class Samples
{
    public static readonly Vector3[] Square = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];

    /// <summary>
    /// The box reaches from -1 to 1 on each axis. The mask goes to its six faces; 0 leaves them
    /// unsmoothed.
    /// </summary>
    public static EditablePoly Cube(uint mask = 0)
    {
        var cube = Primitives.Create(PrimitiveParams.Box(Vector3.One));
        SmoothingOps.Assign(cube, [0, 1, 2, 3, 4, 5], mask);
        return cube;
    }

    public static EditablePoly Grid(int segments) => Primitives.Create(PrimitiveParams.Plane(1, segments));

    public static EditablePoly Of(Vector3[] positions, params int[][] loops)
    {
        var poly = new EditablePoly();
        poly.AddVertices(positions);
        foreach (int[] loop in loops)
            poly.AddFace(loop);
        return poly;
    }

    /// <summary>
    /// A sphere of quads and triangles in which no two faces have the same mask and no two corners the same UV.
    /// </summary>
    public static EditablePoly Labelled()
    {
        var poly = Primitives.Create(PrimitiveParams.Sphere(1, 4, 3));
        for (int face = 0; face < poly.FaceCount; face++)
        {
            // Counting from 1 keeps face 0 off mask 0, which stands for no smoothing group.
            poly.SetSmoothingGroups(face, (uint)face + 1);
            poly.SetFaceUvs(face, [new(face, 0), new(face, 1), new(face, 2), new(face, 3)]);
        }
        return poly;
    }

    /// <summary>
    /// Compares exactly and by number, so the same surface with its vertices or faces in another
    /// order fails.
    /// </summary>
    public static void AssertSame(EditablePoly expected, EditablePoly actual)
    {
        Assert.Equal(expected.Positions.ToArray(), actual.Positions.ToArray());
        Assert.Equal(expected.Faces, actual.Faces);
        Assert.Equal(expected.CornerVertices, actual.CornerVertices);
        Assert.Equal(expected.CornerUvs.ToArray(), actual.CornerUvs.ToArray());
    }

    /// <summary>
    /// The bound is strict: a tolerance of 0 fails even for equal points, and a NaN coordinate
    /// fails at any tolerance.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"Expected {expected}, got {actual}");

    public static void AssertNear(Vector2 expected, Vector2 actual) => AssertNear(expected.AsVector3(), actual.AsVector3());

    /// <summary>
    /// Accepts whatever exception type counts as a refusal. An unexpected one fails the second
    /// check with its full text as the message, which keeps its stack trace visible.
    /// </summary>
    public static void AssertRefused(string message, Action action)
    {
        var exception = Assert.ThrowsAny<Exception>(action);
        Assert.True(exception.IsRefusal(), exception.ToString());
        Assert.Equal(message, exception.UserMessage());
    }
}
