using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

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
