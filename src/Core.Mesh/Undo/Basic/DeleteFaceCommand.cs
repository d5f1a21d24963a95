using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Deletes faces and leaves their vertices.</summary>
/// <remarks>Requires at least one face, each in the mesh.</remarks>
/// <exception cref="ArgumentException">No faces ("删除至少 1 个面"), or a face outside the mesh.</exception>
public sealed class DeleteFaceCommand(Guid targetGuid, IReadOnlyList<int> faceIndices) : TopologyCommandBase(targetGuid)
{
    private readonly int[] _faceIndices = FaceList.CopyNonEmpty(faceIndices, "删除至少 1 个面");

    public override UndoCommandType CommandType => UndoCommandType.TopologyDeleteFace;
    public int FaceCount => _faceIndices.Length;
    public override long EstimatedRetainedBytes => base.EstimatedRetainedBytes + 4L * _faceIndices.Length;

    public override void Execute(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        foreach (int face in _faceIndices)
            AffectFace(face);
        TakeSnapshot(poly);
        poly.RemoveFaces(_faceIndices);
    }

    public override void Revert(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        if (Snapshot is not null)
            poly.ReinsertFaces(SnapshotFaces, Snapshot);
    }
}
