namespace Velk.Core.Mesh.Undo;

/// <summary>A command that undoes itself by saving the range of faces it touches rather than the whole mesh.</summary>
public abstract class TopologyCommandBase(Guid targetGuid) : IUndoCommand, IUndoMemoryCost
{
    private readonly List<int> _faceIds = new(8);

    // Only while faces are being listed, so that the history does not retain it.
    private HashSet<int>? _listedFaces;

    public abstract UndoCommandType CommandType { get; }
    public Guid TargetGuid { get; } = targetGuid;

    /// <summary>Ascending once a snapshot has been taken.</summary>
    public IReadOnlyList<int> AffectedFaceIds => _faceIds;

    public virtual long EstimatedRetainedBytes =>
        UndoMemoryCost.CommandBytes + 4L * _faceIds.Capacity + (Snapshot?.EstimatedBytes ?? 0);

    protected FaceBlock? Snapshot { get; private set; }
    protected int SnapshotFaceAt { get; private set; }
    protected int SnapshotFaceCount => Snapshot?.Count ?? 0;

    public abstract void Execute(EditablePoly poly);

    public abstract void Revert(EditablePoly poly);

    protected void AffectFace(int faceIndex)
    {
        if (faceIndex >= 0 && (_listedFaces ??= [.. _faceIds]).Add(faceIndex))
            _faceIds.Add(faceIndex);
    }

    /// <summary>Saves every face from the lowest to the highest affected one.</summary>
    protected void TakeSnapshot(EditablePoly poly)
    {
        _listedFaces = null;
        if (_faceIds.Count == 0)
            return;
        _faceIds.Sort();
        SnapshotFaceAt = _faceIds[0];
        int count = Math.Min(_faceIds[^1], poly.FaceCount - 1) - SnapshotFaceAt + 1;
        Snapshot = count > 0 ? poly.CopyFaces(SnapshotFaceAt, count) : null;
    }

    /// <summary>Puts the saved faces in place of as many faces of the mesh. Remove appended faces first.</summary>
    protected void RestoreSnapshot(EditablePoly poly)
    {
        if (Snapshot is { Count: > 0 })
            poly.ReplaceFaces(SnapshotFaceAt, Math.Clamp(poly.FaceCount - SnapshotFaceAt, 0, Snapshot.Count), Snapshot);
    }

    /// <summary>Saves the whole face list, for edits that add or remove faces anywhere in it.</summary>
    protected void SnapshotAllFaces(EditablePoly poly)
    {
        SnapshotFaceAt = 0;
        Snapshot = poly.CopyFaces(0, poly.FaceCount);
    }

    protected void RestoreAllFaces(EditablePoly poly)
    {
        if (Snapshot is not null)
            poly.ReplaceFaces(0, poly.FaceCount, Snapshot);
    }
}
