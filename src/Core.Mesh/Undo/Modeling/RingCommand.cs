using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>A command that moves the selected faces onto new vertices and appends a ring of faces around them.</summary>
public abstract class RingCommand(Guid targetGuid, IReadOnlyList<int>? faceIndices) : TopologyCommandBase(targetGuid)
{
    private (int Faces, int Vertices)? _countsBefore;

    public int FaceCount => Faces.Length;
    public override long EstimatedRetainedBytes => base.EstimatedRetainedBytes + UndoMemoryCost.Array(Faces, 4);

    protected int[] Faces { get; } = [.. faceIndices ?? []];

    public sealed override void Execute(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        foreach (int face in Faces)
            AffectFace(face);
        TakeSnapshot(poly);
        var counts = (poly.FaceCount, poly.VertexCount);
        Apply(poly);
        _countsBefore = counts;
    }

    public sealed override void Revert(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        if (_countsBefore is not var (faces, vertices))
            return;
        poly.RemoveFacesFrom(faces);
        foreach (int face in AffectedFaceIds.Where(poly.HasFace))
            poly.SetFaceLoop(face, Snapshot!.LoopOf(face - SnapshotFaceAt));
        // Only the appended vertices go: older commands may yet restore faces onto vertices that are unused now.
        poly.RemoveAppendedVertices(vertices);
    }

    protected abstract void Apply(EditablePoly poly);
}
