using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Removes interior edges and merges their faces, refusing whatever would change the shape or break the UVs.</summary>
/// <remarks>
/// Requires 1 to 128 edges, counted with repeats, each off the seams and between two faces of one smoothing group that run
/// it in opposite directions, on a mesh of at most 20,000 faces, 100,000 vertices and 100,000 corners. Each merged group
/// must be planar and manifold with one outline of at most 512 corners, and the whole dissolve must fit in 30,000,000 work
/// units.
/// </remarks>
/// <exception cref="ArgumentException">The edges or the faces they join break one of the rules above ("请选 1～128 条需要移除的边", …).</exception>
/// <exception cref="InvalidOperationException">The work budget ran out ("移除边计算预算已用尽，请缩小选区或拆分对象").</exception>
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
