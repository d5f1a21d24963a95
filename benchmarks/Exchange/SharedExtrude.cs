using Velk.Core.Mesh;

namespace Velk.Benchmarks;

/// <summary>
/// The extrusion that both sides time: the same 1,000 faces spread over the mesh, touching ones extruded as one region,
/// moved by the same height. Blender's side picks the same faces in the same face order and gives them with their edges
/// and vertices, as edit mode gives its selection, so that both sides end with the same mesh.
/// </summary>
internal static class SharedExtrude
{
    private const int Faces = 1000;
    private const float Height = 0.01f;

    /// <summary>Every n-th face, n being the face count over 1,000.</summary>
    public static int[] FacesOf(EditablePoly poly) =>
        [.. Enumerable.Range(0, Faces).Select(i => i * (poly.FaceCount / Faces))];

    /// <summary>The command as the workspace runs it, undo record included.</summary>
    public static ExtrudeCommand Command(int[] faces) => new(Guid.Empty, faces, Height);

    /// <summary>
    /// Extrudes once on both sides, untimed, prints the counts of both results and stops the run unless they agree.
    /// Leaves our mesh as it was.
    /// </summary>
    /// <exception cref="InvalidOperationException">The two results differ in vertices, edges or faces.</exception>
    public static void CheckSameMesh(EditablePoly poly, int[] faces, BlenderPeer peer)
    {
        var command = Command(faces);
        command.Execute(poly);
        string ours = BlenderPeer.Counts(poly);
        command.Revert(poly);
        string theirs = peer.Ask("extruded");
        Console.WriteLine($"Extruded, ours: {ours}; Blender's: {theirs}.");
        Check.That(ours == theirs, $"Blender's extrusion is not ours: {theirs} against {ours}.");
    }
}
