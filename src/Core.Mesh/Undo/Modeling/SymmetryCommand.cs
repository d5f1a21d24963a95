using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

public sealed class SymmetryCommand(Guid guid, int axis, float plane, bool positive, float tolerance)
    : WholeMeshCommand<SymmetryPlan>(guid)
{
    public override UndoCommandType CommandType => UndoCommandType.TopologySymmetry;
    public int CenterVertexCount => Plan?.CenterVertexCount ?? 0;

    protected override SymmetryPlan BuildPlan(EditablePoly source, long[]? seamKeys) =>
        SymmetryPlan.Build(source, axis, plane, positive, tolerance, seamKeys);
}
