using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Insets faces by an exact distance, as connected regions or each on its own, and keeps their UVs and seams.</summary>
/// <remarks>
/// Requires a finite positive distance and 1 to 4,096 faces of the mesh, each with 3 to 256 distinct corners and all or none
/// of its UVs valid. A group region must be a planar, consistently wound disk that touches no other region, with one outline
/// of at most 2,048 corners; selections of at most 65,536 corners and 30,000,000 work units. The inset outline must stay
/// simple and inside its region.
/// </remarks>
/// <exception cref="ArgumentException">A bad distance, mode or face index.</exception>
/// <exception cref="InvalidOperationException">The selection or the result breaks one of the rules above; each has its own message.</exception>
public sealed class DistanceInsetCommand(Guid guid, IReadOnlyList<int>? faces, float distance, InsetMode mode)
    : WholeMeshCommand<DistanceInsetPlan>(guid)
{
    private readonly int[] _faces = [.. faces ?? []];

    public override UndoCommandType CommandType => UndoCommandType.TopologyInsetDistance;
    public override long EstimatedRetainedBytes => base.EstimatedRetainedBytes + UndoMemoryCost.Array(_faces, 4);
    public int AddedFaces => FaceCountChange;
    public int RegionCount => Plan?.RegionCount ?? 0;

    protected override DistanceInsetPlan BuildPlan(EditablePoly source, long[]? seamKeys) =>
        DistanceInsetPlan.Build(source, _faces, distance, mode, seamKeys);
}
