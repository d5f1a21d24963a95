/*
 * Flips face winding together with the corner UVs and remembers only whether anything was flipped,
 * so Revert flips the whole mesh again and relies on Execute having turned all faces or none.
 */
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Turns the whole mesh outward, or flips every face; each corner keeps its UV.</summary>
public sealed class UnifyNormalsCommand(Guid targetGuid, bool flipAll) : IUndoCommand, IUndoMemoryCost
{
    private bool _flipped;

    public UndoCommandType CommandType => UndoCommandType.UnifyNormal;
    public Guid TargetGuid { get; } = targetGuid;
    public long EstimatedRetainedBytes => UndoMemoryCost.CommandBytes;

    public void Execute(EditablePoly poly)
    {
        int flippedFaces = flipAll ? ObjectOps.FlipNormals(poly) : ObjectOps.UnifyNormals(poly);
        FlipUvs(poly, flippedFaces);
        _flipped = flippedFaces > 0;
    }

    public void Revert(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        if (_flipped)
            FlipUvs(poly, ObjectOps.FlipNormals(poly));
    }

    /// <summary>
    /// Takes the count as the range from face 0 to faceCount - 1: 0 touches nothing, and the mesh's
    /// full face count covers every face.
    /// </summary>
    private static void FlipUvs(EditablePoly poly, int faceCount)
    {
        for (int face = 0; face < faceCount; face++)
            poly.FlipFaceUvs(face);
    }
}
