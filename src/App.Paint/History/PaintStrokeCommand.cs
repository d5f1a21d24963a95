using Velk.Core.Mesh;
using Velk.Core.Mesh.Undo;

namespace Velk.App.Paint;

/// <summary>One paint operation on an object's undo stack. It moves the session's history, never the mesh.</summary>
public sealed class PaintStrokeCommand(PaintHistory history, Guid targetGuid, int strokeCount) : IUndoCommand, IUndoMemoryCost
{
    private const int OwnBytes = 256;

    private readonly PaintHistory _history = history ?? throw new ArgumentNullException(nameof(history));

    public UndoCommandType CommandType => UndoCommandType.PaintStroke;
    public Guid TargetGuid => targetGuid;

    /// <summary>The history's count after this operation.</summary>
    public int StrokeCount { get; } = Math.Max(0, strokeCount);

    public long EstimatedRetainedBytes => _history.IncrementEstimatedBytes(StrokeCount - 1) + OwnBytes;

    public bool BelongsTo(PaintHistory? other) => _history == other;

    public void Execute(EditablePoly poly)
    {
        if (_history.CurrentReplayCount != StrokeCount)
            _history.RevertTo(StrokeCount);
    }

    public void Revert(EditablePoly poly) => _history.RevertTo(StrokeCount - 1);
}
