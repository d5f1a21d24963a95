using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh.Undo;

/// <summary>Marks or clears edges in an object's seam set; the mesh itself is not touched.</summary>
/// <remarks>Requires a seam set and at least one edge.</remarks>
/// <exception cref="ArgumentNullException">No seam set.</exception>
/// <exception cref="ArgumentException">No edges ("edges 不得为空").</exception>
public sealed class UvSeamCommand : IUndoCommand, IUndoMemoryCost
{
    private readonly UvSeamSet _seams;
    private readonly int[] _edgeA;
    private readonly int[] _edgeB;
    private long[]? _before;

    public UvSeamCommand(Guid targetGuid, UvSeamSet seams, IReadOnlyList<(int A, int B)>? edges, bool mark)
    {
        ArgumentNullException.ThrowIfNull(seams);
        if (edges is not { Count: > 0 })
            throw new ArgumentException("edges 不得为空", nameof(edges));
        TargetGuid = targetGuid;
        IsMark = mark;
        _seams = seams;
        _edgeA = [.. edges.Select(edge => edge.A)];
        _edgeB = [.. edges.Select(edge => edge.B)];
    }

    public UndoCommandType CommandType => UndoCommandType.UvSeam;
    public Guid TargetGuid { get; }
    public int EdgeCount => _edgeA.Length;
    public bool IsMark { get; }

    /// <summary>How many seams the last execution really added or removed.</summary>
    public int AppliedDelta { get; private set; }

    public long[]? SnapshotBeforeForTest => _before;

    public long EstimatedRetainedBytes =>
        2 * UndoMemoryCost.Array(_edgeA, 4) + UndoMemoryCost.Array(_before, 8) + UndoMemoryCost.CommandBytes;

    public void Execute(EditablePoly? poly)
    {
        _before ??= _seams.Snapshot();
        int countBefore = _seams.Count;
        foreach (var (a, b) in _edgeA.Zip(_edgeB))
        {
            if (IsMark)
                _seams.Add(a, b);
            else
                _seams.Remove(a, b);
        }
        AppliedDelta = Math.Abs(_seams.Count - countBefore);
    }

    public void Revert(EditablePoly? poly)
    {
        if (_before is not null)
            _seams.Restore(_before);
    }
}
