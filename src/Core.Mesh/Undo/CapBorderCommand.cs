/*
 * Adds one face over a border loop and undoes this by removing the face with the highest index. No
 * face id is stored, so Revert relies on the cap still being the last face, with later topology
 * edits undone first.
 */
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Closes a border with one face, wound as the loop is given.</summary>
public sealed class CapBorderCommand : TopologyCommandBase
{
    private readonly int[] _borderLoop;
    private readonly uint _smoothingGroups;

    public CapBorderCommand(Guid targetGuid, IReadOnlyList<int> borderLoop, uint smoothingGroups = 0)
        : base(targetGuid)
    {
        ArgumentNullException.ThrowIfNull(borderLoop);
        if (borderLoop.Count < 3)
            throw new ArgumentException("封口环至少 3 顶点", nameof(borderLoop));
        // Copied, so that a caller who changes the list later cannot alter what a redo adds.
        _borderLoop = [.. borderLoop];
        _smoothingGroups = smoothingGroups;
    }

    public override UndoCommandType CommandType => UndoCommandType.CapBorder;
    public override long EstimatedRetainedBytes => base.EstimatedRetainedBytes + 4L * _borderLoop.Length;

    public override void Execute(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        poly.AddFace(_borderLoop, _smoothingGroups);
    }

    public override void Revert(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        // Without a face, the index removed below would be -1.
        if (poly.FaceCount == 0)
            throw new InvalidOperationException("无可撤销的封口面");
        poly.RemoveFaces([poly.FaceCount - 1]);
    }
}
