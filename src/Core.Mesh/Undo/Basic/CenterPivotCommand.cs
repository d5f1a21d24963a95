/*
 * Makes the centring of a mesh undoable by saving the vertex positions before the move and writing
 * them back by index, so that no rounding from an inverse shift remains.
 */
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Moves the mesh so that the average of its vertices lies at the object's origin.</summary>
public sealed class CenterPivotCommand(Guid targetGuid) : IUndoCommand, IUndoMemoryCost
{
    private Vector3[]? _oldPositions;

    public UndoCommandType CommandType => UndoCommandType.ResetXForm;
    public Guid TargetGuid { get; } = targetGuid;
    public long EstimatedRetainedBytes => UndoMemoryCost.CommandBytes + UndoMemoryCost.Array(_oldPositions, 12);

    public void Execute(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        _oldPositions = poly.Positions.ToArray();
        ObjectOps.CenterPivot(poly);
    }

    public void Revert(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        // Before the first Execute the length is null, so the comparison is false and nothing is
        // written.
        for (int vertex = 0; vertex < _oldPositions?.Length && vertex < poly.VertexCount; vertex++)
            poly.SetPosition(vertex, _oldPositions[vertex]);
    }
}
