using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh;

/// <summary>A command that moves the selected faces onto new vertices and appends a ring of faces around them.</summary>
public abstract class RingCommand(Guid targetGuid, IReadOnlyList<int>? faceIndices)
    : TopologyCommandBase(targetGuid), ISeamCommand
{
    private (int Faces, int Vertices)? _countsBefore;
    private UvSeamSet? _seams;
    private long[]? _seamsBefore;

    public int FaceCount => Faces.Length;
    public override long EstimatedRetainedBytes =>
        base.EstimatedRetainedBytes + UndoMemoryCost.Array(Faces, 4) + UndoMemoryCost.Array(_seamsBefore, 8);

    protected int[] Faces { get; } = [.. faceIndices ?? []];

    public void BindSeams(UvSeamSet? seams) => _seams = seams;

    public sealed override void Execute(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        foreach (int face in Faces)
            AffectFace(face);
        TakeSnapshot(poly);
        var counts = (poly.FaceCount, poly.VertexCount);
        Apply(poly);
        _countsBefore = counts;
        _seamsBefore = _seams is { Count: > 0 } ? MoveSeams(poly, _seams) : null;
    }

    public sealed override void Revert(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        if (_countsBefore is not var (faces, vertices))
            return;
        poly.RemoveFacesFrom(faces);
        RestoreSnapshot(poly);
        // Only the appended vertices go: older commands may yet restore faces onto vertices that are unused now.
        poly.RemoveAppendedVertices(vertices);
        if (_seamsBefore is not null)
            _seams?.Restore(_seamsBefore);
    }

    protected abstract void Apply(EditablePoly poly);

    /// <summary>
    /// Seams between selected faces go with them, since their old edges are gone. Returns the old set if any had to.
    /// </summary>
    private long[]? MoveSeams(EditablePoly poly, UvSeamSet seams)
    {
        Dictionary<long, long> moved = new(PackedKeyComparer.Instance);
        for (int i = 0; i < SnapshotFaces.Length; i++)
        {
            ReadOnlySpan<int> before = Snapshot!.LoopOf(i), after = poly.GetLoop(SnapshotFaces[i]);
            for (int corner = 0; corner < before.Length; corner++)
            {
                long key = EdgeKey.OfCorner(before, corner);
                if (seams.Contains(key))
                    moved[key] = EdgeKey.OfCorner(after, corner);
            }
        }
        foreach (long key in SeamKeys.ExistingIn(poly, moved.Keys))
            moved.Remove(key);
        if (moved.Count == 0)
            return null;

        long[] oldSeams = seams.Snapshot();
        seams.Restore(Array.ConvertAll(oldSeams, key => moved.GetValueOrDefault(key, key)));
        return oldSeams;
    }
}
