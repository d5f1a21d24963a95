using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Cuts the mesh at an axis-aligned plane and completes the kept side with its mirror image, welded on the plane.</summary>
/// <remarks>
/// Requires faces on the kept side, an axis of 0 to 2, a finite plane and a finite positive tolerance, and valid faces with
/// finite positions and UVs. Faces across the plane must be planar and convex, and the result free of degenerate, repeated
/// or non-manifold faces; the health check's limits apply to it.
/// </remarks>
/// <exception cref="ArgumentException">The parameters, the source or the result break one of the rules above; each has its own message.</exception>
public sealed class SymmetryCommand(Guid guid, int axis, float plane, bool positive, float tolerance)
    : WholeMeshCommand<SymmetryPlan>(guid)
{
    public override UndoCommandType CommandType => UndoCommandType.TopologySymmetry;
    public int CenterVertexCount => Plan?.CenterVertexCount ?? 0;

    protected override SymmetryPlan BuildPlan(EditablePoly source, long[]? seamKeys) =>
        SymmetryPlan.Build(source, axis, plane, positive, tolerance, seamKeys);
}
