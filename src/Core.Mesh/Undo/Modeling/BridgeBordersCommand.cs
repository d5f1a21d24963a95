using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Joins two closed border loops, or two open border chains, with rings of new faces.</summary>
/// <remarks>
/// Requires 1 to 65,536 selected border edges that name exactly two loops of 3 to 1,024 vertices, or two open chains of 2 to
/// 1,024 vertices that share none (twist 0), 1 to 32 segments, at most 20,000 faces and 100,000 corners, finite positions,
/// and positive edge lengths for arc-length pairing. To bridge loops, every border of the mesh must close without a fork. The
/// bridge must not fold, degenerate or make a non-manifold edge.
/// </remarks>
/// <exception cref="ArgumentException">The selection, the options or the result break one of the rules above; each has its own message.</exception>
/// <exception cref="OperationCanceledException">A preview's token was cancelled.</exception>
public sealed class BridgeBordersCommand : WholeMeshCommand<MeshPlan>
{
    private const int MaxSelectedEdges = 65_536;

    private readonly long[] _selected;
    private readonly BridgeOptions _options;

    public BridgeBordersCommand(
        Guid guid, IReadOnlyList<long>? selected, int segments, int twist = 0, bool openChains = false, bool arcLength = false)
        : base(guid)
    {
        Refuse.ArgumentIf(selected is not { Count: > 0 and <= MaxSelectedEdges }, "请选择两个边界环或两条开放边链，选边数量不能超过 65536");
        _selected = [.. selected];
        _options = new(segments, twist, openChains, arcLength);
    }

    public override UndoCommandType CommandType => UndoCommandType.TopologyBridgeBorders;
    public override long EstimatedRetainedBytes => base.EstimatedRetainedBytes + UndoMemoryCost.Array(_selected, 8);
    public int AddedFaces => FaceCountChange;

    /// <summary>The bridged mesh. Writes nothing shared, so a worker thread may call it on a mesh of its own.</summary>
    public EditablePoly BuildPreview(EditablePoly source, long[]? seamKeys, CancellationToken cancellationToken = default) =>
        BridgePlan.Build(source, _selected, _options, seamKeys, cancellationToken).Result;

    protected override MeshPlan BuildPlan(EditablePoly source, long[]? seamKeys) =>
        BridgePlan.Build(source, _selected, _options, seamKeys, CancellationToken.None);
}
