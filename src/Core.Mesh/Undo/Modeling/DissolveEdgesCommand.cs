using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Removes interior edges and merges their faces, refusing whatever would change the shape or break the UVs.</summary>
public sealed class DissolveEdgesCommand : WholeMeshCommand<MeshPlan>
{
    private const int MaxEdges = 128;

    private readonly long[] _edges;

    public DissolveEdgesCommand(Guid guid, IReadOnlyList<long>? edges, bool preserveUvInterpolation = false) : base(guid)
    {
        Refuse.ArgumentIf(edges is not { Count: > 0 and <= MaxEdges }, "请选 1～128 条需要移除的边");
        _edges = [.. edges.Distinct(PackedKeyComparer.Instance).Order()];
        PreserveUvInterpolation = preserveUvInterpolation;
    }

    public override UndoCommandType CommandType => UndoCommandType.TopologyDissolveEdges;
    public override long EstimatedRetainedBytes => base.EstimatedRetainedBytes + UndoMemoryCost.Array(_edges, 8);
    public bool PreserveUvInterpolation { get; }
    public int RemovedVertices => -VertexCountChange;
    public int ReducedFaces => -FaceCountChange;

    protected override MeshPlan BuildPlan(EditablePoly source, long[]? seamKeys) =>
        DissolvePlan.Build(source, _edges, PreserveUvInterpolation, seamKeys);
}
