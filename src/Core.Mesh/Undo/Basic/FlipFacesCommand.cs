using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Reverses faces so that each corner keeps its UV. Ids that are not faces of the mesh are skipped.</summary>
/// <remarks>Requires at least one face id.</remarks>
/// <exception cref="ArgumentNullException">No list of faces.</exception>
/// <exception cref="ArgumentException">An empty list ("至少一个面").</exception>
public sealed class FlipFacesCommand(Guid targetGuid, IReadOnlyList<int> faceIndices) : IUndoCommand, IUndoMemoryCost
{
    private readonly int[] _faceIndices = FaceList.CopyNonEmpty(faceIndices);

    public UndoCommandType CommandType => UndoCommandType.UnifyNormal;
    public Guid TargetGuid { get; } = targetGuid;
    public int FaceCount => _faceIndices.Length;
    public long EstimatedRetainedBytes => UndoMemoryCost.CommandBytes + UndoMemoryCost.Array(_faceIndices, 4);

    public void Execute(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        foreach (int face in _faceIndices.Where(poly.HasFace))
        {
            poly.FlipFace(face);
            poly.FlipFaceUvs(face);
        }
    }

    // A flip is its own exact inverse.
    public void Revert(EditablePoly poly) => Execute(poly);
}
