namespace Velk.Core.Mesh.Topology;

/// <summary>The mesh reads and writes that the modeling operations have in common.</summary>
internal static class FaceEditing
{
    public static bool HasInvalidVertexIds(this EditablePoly poly) =>
        poly.CornerVertices.ContainsAnyExceptInRange(0, poly.VertexCount - 1);

    public static int[] CopyLoop(this EditablePoly poly, int face) => poly.GetLoop(face).ToArray();

    public static Double3[] PositionsOf(this EditablePoly poly, int[] vertices) =>
        Array.ConvertAll(vertices, vertex => (Double3)poly.GetPosition(vertex));

    /// <summary>Appends the quad between the old edge from a to b and its moved copy, wound like the face that left it.</summary>
    public static void AddRingFace(this EditablePoly poly, int a, int b, int movedA, int movedB, uint smoothing) =>
        poly.AddFace([a, b, movedB, movedA], smoothing);

    /// <summary>Moves a face onto new vertices, one for each corner, and closes the gap to its old outline with quads.</summary>
    public static void DetachWithRing(this EditablePoly poly, int face, Vector3[] positions, uint ringSmoothing)
    {
        int[] loop = poly.CopyLoop(face);
        int[] moved = Array.ConvertAll(positions, poly.AddVertex);
        poly.SetFaceLoop(face, moved);
        for (int i = 0; i < loop.Length; i++)
            poly.AddRingFace(loop[i], loop.Around(i + 1), moved[i], moved.Around(i + 1), ringSmoothing);
    }
}
