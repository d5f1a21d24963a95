using System.Runtime.InteropServices;

namespace Velk.Core.Mesh.Undo;

/// <summary>A command that undoes itself by saving the faces it touches rather than the whole mesh.</summary>
public abstract class TopologyCommandBase(Guid targetGuid) : IUndoCommand, IUndoMemoryCost
{
    private readonly List<int> _faceIds = new(8);

    // Only once faces are listed out of order, and only until the snapshot, so that the history does not retain it.
    private HashSet<int>? _listedFaces;

    public abstract UndoCommandType CommandType { get; }
    public Guid TargetGuid { get; } = targetGuid;

    /// <summary>Ascending once a snapshot has been taken.</summary>
    public IReadOnlyList<int> AffectedFaceIds => _faceIds;

    public virtual long EstimatedRetainedBytes =>
        UndoMemoryCost.CommandBytes + 4L * _faceIds.Capacity + (Snapshot?.EstimatedBytes ?? 0);

    protected FaceBlock? Snapshot { get; private set; }

    /// <summary>Where in the mesh each face saved by <see cref="TakeSnapshot"/> came from.</summary>
    protected ReadOnlySpan<int> SnapshotFaces => CollectionsMarshal.AsSpan(_faceIds)[..(Snapshot?.Count ?? 0)];

    public abstract void Execute(EditablePoly poly);

    public abstract void Revert(EditablePoly poly);

    protected void AffectFace(int faceIndex)
    {
        if (faceIndex < 0)
            return;
        bool ascends = _listedFaces is null && (_faceIds.Count == 0 || faceIndex > _faceIds[^1]);
        if (ascends || (_listedFaces ??= [.. _faceIds]).Add(faceIndex))
            _faceIds.Add(faceIndex);
    }

    /// <summary>Saves those of the affected faces that the mesh has.</summary>
    protected void TakeSnapshot(EditablePoly poly)
    {
        if (_listedFaces is not null)
            _faceIds.Sort();
        _listedFaces = null;
        int count = _faceIds.FindLastIndex(poly.HasFace) + 1;
        Snapshot = count > 0 ? poly.CopyFaces(CollectionsMarshal.AsSpan(_faceIds)[..count]) : null;
    }

    /// <summary>Writes the saved faces back over faces that have kept their index and their number of corners.</summary>
    protected void RestoreSnapshot(EditablePoly poly)
    {
        var faces = SnapshotFaces;
        for (int i = 0; i < faces.Length && poly.HasFace(faces[i]); i++)
        {
            poly.SetFaceLoop(faces[i], Snapshot!.LoopOf(i));
            poly.SetFaceUvs(faces[i], Snapshot.UvsOf(i));
            poly.SetSmoothingGroups(faces[i], Snapshot.Headers[i].SmoothingGroups);
        }
    }

    /// <summary>Saves the whole face list, for edits that add or remove faces anywhere in it.</summary>
    protected void SnapshotAllFaces(EditablePoly poly) => Snapshot = poly.CopyFaces(0, poly.FaceCount);

    protected void RestoreAllFaces(EditablePoly poly)
    {
        if (Snapshot is not null)
            poly.ReplaceFaces(0, poly.FaceCount, Snapshot);
    }
}
