using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh;

/// <summary>A command that replaces edges: it saves the whole face list and carries the seams onto the new edges.</summary>
public abstract class SeamMappingCommand(Guid targetGuid) : TopologyCommandBase(targetGuid), ISeamCommand
{
    private UvSeamSet? _seams;
    private long[]? _seamSnapshot;
    private bool _executed;

    public override long EstimatedRetainedBytes => base.EstimatedRetainedBytes + UndoMemoryCost.Array(_seamSnapshot, 8);

    public void BindSeams(UvSeamSet? seams) => _seams = seams;

    public sealed override void Execute(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        _seamSnapshot = _seams?.Snapshot();
        SnapshotAllFaces(poly);
        var mapped = Apply(poly, _seamSnapshot ?? []);
        _seams?.Restore([.. mapped]);
        _executed = true;
    }

    public sealed override void Revert(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        Refuse.OperationIf(!_executed, "Revert 前须 Execute");
        RevertMesh(poly);
        if (_seamSnapshot is not null)
            _seams?.Restore(_seamSnapshot);
    }

    /// <summary>Edits the mesh and returns what the seams have become.</summary>
    protected abstract IEnumerable<long> Apply(EditablePoly poly, long[] seams);

    protected virtual void RevertMesh(EditablePoly poly) => RestoreAllFaces(poly);
}
