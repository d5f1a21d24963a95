using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Inserts a midpoint on each selected edge and splits the faces through them.</summary>
/// <remarks>Requires at least two manifold edges that share a face.</remarks>
/// <exception cref="ArgumentException">Fewer than two edges ("边连接至少需要 2 条边").</exception>
/// <exception cref="InvalidOperationException">Too few, non-manifold or unshared edges: the text of <see cref="Topology.ConnectEdges.RejectText"/>.</exception>
public sealed class ConnectEdgesCommand : SeamMappingCommand
{
    private readonly long[] _edgeKeys;
    private int _vertStart;

    public ConnectEdgesCommand(Guid targetGuid, IReadOnlyList<long> edgeKeys) : base(targetGuid)
    {
        ArgumentNullException.ThrowIfNull(edgeKeys);
        Refuse.ArgumentIf(edgeKeys.Count < 2, "边连接至少需要 2 条边", nameof(edgeKeys));
        _edgeKeys = [.. edgeKeys];
    }

    public override UndoCommandType CommandType => UndoCommandType.TopologyConnectEdges;
    public override long EstimatedRetainedBytes => base.EstimatedRetainedBytes + UndoMemoryCost.Array(_edgeKeys, 8);
    public int SplitFaceCount { get; private set; }
    public int EdgeCount { get; private set; }

    protected override IEnumerable<long> Apply(EditablePoly poly, long[] seams)
    {
        var result = ConnectEdges.Connect(poly, _edgeKeys);
        (_vertStart, SplitFaceCount, EdgeCount) = (result.VertStart, result.SplitFaceCount, result.EdgeCount);
        return seams.SelectMany(key => result.Midpoints.TryGetValue(key, out int middle) ? SeamKeys.Halves(key, middle) : [key]);
    }

    protected override void RevertMesh(EditablePoly poly)
    {
        RestoreAllFaces(poly);
        poly.RemoveAppendedVertices(_vertStart);
    }
}
