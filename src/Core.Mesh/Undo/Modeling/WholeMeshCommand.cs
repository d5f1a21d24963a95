using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh;

/// <summary>A command that builds its result once and from then on swaps whole meshes and seam sets on undo and redo.</summary>
public abstract class WholeMeshCommand<TPlan>(Guid targetGuid) : IUndoCommand, IUndoMemoryCost, ISeamCommand
    where TPlan : MeshPlan
{
    private UvSeamSet? _seams;
    private EditablePoly? _before;
    private long[]? _beforeSeams;

    public abstract UndoCommandType CommandType { get; }
    public Guid TargetGuid { get; } = targetGuid;

    public virtual long EstimatedRetainedBytes =>
        UndoMemoryCost.CommandBytes + (_before?.EstimatedStorageBytes ?? 0) + (Plan?.Result.EstimatedStorageBytes ?? 0)
        + UndoMemoryCost.Array(_beforeSeams, 8) + UndoMemoryCost.Array(Plan?.Seams, 8);

    /// <summary>What the first successful execution built.</summary>
    protected TPlan? Plan { get; private set; }

    protected int FaceCountChange => Plan?.Result.FaceCount - _before?.FaceCount ?? 0;
    protected int VertexCountChange => Plan?.Result.VertexCount - _before?.VertexCount ?? 0;

    public void BindSeams(UvSeamSet? seams) => _seams = seams;

    /// <summary>A dry run: throws what the first execution would, and changes nothing.</summary>
    public void ValidateFor(EditablePoly poly, UvSeamSet? seams) => BuildPlan(poly, seams?.Snapshot());

    public void Execute(EditablePoly poly)
    {
        if (Plan is null)
        {
            long[]? seamKeys = _seams?.Snapshot();
            Plan = BuildPlan(poly, seamKeys);
            _before = poly.Clone();
            _beforeSeams = seamKeys;
        }
        poly.ReplaceWith(Plan.Result);
        _seams?.Restore(Plan.Seams);
    }

    public void Revert(EditablePoly poly)
    {
        if (_before is null)
            return;
        poly.ReplaceWith(_before);
        _seams?.Restore(_beforeSeams);
    }

    /// <summary>Builds the result without changing the source or the command.</summary>
    protected abstract TPlan BuildPlan(EditablePoly source, long[]? seamKeys);
}
