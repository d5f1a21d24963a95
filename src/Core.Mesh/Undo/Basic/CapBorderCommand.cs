using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh;

/// <summary>Closes a border with a face wound as the loop is given; one face for each hole where the loop pinches.</summary>
/// <remarks>Requires a loop of at least 3 vertices of the mesh.</remarks>
/// <exception cref="ArgumentException">
/// A loop of fewer than 3 vertices ("封口环至少 3 顶点"), also once the pinches are taken out, or a vertex outside the mesh.
/// </exception>
public sealed class CapBorderCommand : TopologyCommandBase
{
    private const string TooFewVertices = "封口环至少 3 顶点";

    private readonly int[] _borderLoop;
    private readonly uint _smoothingGroups;
    private int _addedFaces = 1;

    public CapBorderCommand(Guid targetGuid, IReadOnlyList<int> borderLoop, uint smoothingGroups = 0)
        : base(targetGuid)
    {
        ArgumentNullException.ThrowIfNull(borderLoop);
        if (borderLoop.Count < 3)
            throw new ArgumentException(TooFewVertices, nameof(borderLoop));
        _borderLoop = [.. borderLoop];
        _smoothingGroups = smoothingGroups;
    }

    public override UndoCommandType CommandType => UndoCommandType.CapBorder;
    public override long EstimatedRetainedBytes => base.EstimatedRetainedBytes + 4L * _borderLoop.Length;

    public override void Execute(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        poly.CheckLoop(_borderLoop);
        var border = new FaceData([.. _borderLoop.Select(v => new FaceCorner(v, UvCoordinate.Missing))], _smoothingGroups);
        FaceData[] caps = [.. border.SimpleParts()];
        Refuse.ArgumentIf(caps.Length == 0, TooFewVertices);
        foreach (var cap in caps)
            cap.AddTo(poly);
        _addedFaces = caps.Length;
    }

    public override void Revert(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        if (poly.FaceCount < _addedFaces)
            throw new InvalidOperationException("无可撤销的封口面");
        poly.RemoveFacesFrom(poly.FaceCount - _addedFaces);
    }
}
