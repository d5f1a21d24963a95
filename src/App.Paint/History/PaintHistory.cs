using Velk.Core.Paint;

namespace Velk.App.Paint;

/// <summary>
/// Paint undo without pixels: operations are kept as records, and any position is rebuilt by replaying them from the one
/// checkpoint or from the session's start. When the records outgrow their budget the current picture becomes the new floor.
/// </summary>
public sealed class PaintHistory : IDisposable
{
    public const long DefaultMaxIncrementBytes = 32L << 20;

    private const long SmallestBudget = 16_384;
    private const int InitialCapacity = 64;
    private const int BytesPerSlot = 192;
    private const int BytesPerRecord = 256;
    private const int BytesPerArray = 32;
    private const int BytesPerPoint = 16;

    private readonly PaintCanvas _canvas;
    private readonly PaintTextureSet _tex;
    private readonly List<StrokeIncrement> _strokes = new(InitialCapacity);
    private long _incrementBytes;

    public PaintHistory(
        PaintCanvas canvas, PaintTextureSet tex, long textureVersion,
        int checkpointInterval = PaintUndoPolicy.DefaultCheckpointInterval, long maxIncrementBytes = DefaultMaxIncrementBytes)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(tex);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxIncrementBytes, SmallestBudget);
        (_canvas, _tex, TextureVersion, MaxIncrementBytes) = (canvas, tex, textureVersion, maxIncrementBytes);
        CheckpointInterval = PaintUndoPolicy.Normalize(checkpointInterval);
    }

    /// <summary>Raised with the new floor and the bytes freed.</summary>
    public event Action<int, long>? HistoryRebased;

    /// <summary>An undo or a redo has changed the picture.</summary>
    public event Action? Reverted;

    public long TextureVersion { get; }
    public long MaxIncrementBytes { get; }
    public int CheckpointInterval { get; }
    public Guid IncTarget { get; private set; }
    public bool CanReplay { get; private set; } = true;
    public bool IsDisposed { get; private set; }

    /// <summary>All operations recorded, whatever the undo position.</summary>
    public int StrokeCount => EarliestReplayableCount + _strokes.Count;

    public int CurrentReplayCount { get; private set; }
    public int EarliestReplayableCount { get; private set; }
    public int CheckpointStrokeCount { get; private set; }
    public int CheckpointCaptureCount { get; private set; }
    public int LastReplaySteps { get; private set; }
    public long EstimatedIncrementBytes => _incrementBytes + (long)BytesPerSlot * _strokes.Capacity;

    // From then on the checkpoint holds the floor and must not be replaced by a later state.
    private bool HasRebased => EarliestReplayableCount > 0;

    public static StrokeIncrement Build(
        Guid target, long version, StrokeOp op, IReadOnlyList<StrokeSample>? path, PaintBrushSpec spec, PaintToolKind tool,
        Vector4 color, Vector3 pbrValues, Vector3 pbrMask, int[]? fillFaces) =>
        new(target, version, op, [.. path ?? []], spec, tool, color, pbrValues, pbrMask, fillFaces);

    public static long IncrementBytes(in StrokeIncrement inc) =>
        BytesPerRecord + ArrayBytes(inc.Path, BytesPerPoint) + ArrayBytes(inc.FillFaces, sizeof(int));

    public void BindTarget(Guid guid)
    {
        if (IncTarget == Guid.Empty)
            IncTarget = guid;
    }

    public void Invalidate() => CanReplay = false;

    /// <summary>Appends an operation that has just been painted, dropping whatever could have been redone.</summary>
    public void Record(in StrokeIncrement inc)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        CanReplay &= inc.IsReplayable(IncTarget, TextureVersion);
        DropRedoTail();
        _strokes.Add(inc);
        _incrementBytes += IncrementBytes(inc);
        CurrentReplayCount = StrokeCount;

        if (EstimatedIncrementBytes > MaxIncrementBytes)
            Rebase();
        else if (CanReplay && PaintUndoPolicy.ShouldCapture(StrokeCount, CheckpointInterval))
            CaptureCheckpointNow();
    }

    /// <summary>Shows the picture as it was after that many operations. A stroke still in progress is dropped.</summary>
    public void RevertTo(int targetCount)
    {
        if (Rebuild(targetCount))
            Reverted?.Invoke();
    }

    /// <summary>Takes back what was painted since the last record, which then never happened: nothing is reported.</summary>
    public void DiscardUnrecorded() => Rebuild(CurrentReplayCount);

    private bool Rebuild(int targetCount)
    {
        LastReplaySteps = 0;
        if (IsDisposed || !CanReplay)
            return false;

        _canvas.CancelStroke();
        int target = Math.Clamp(targetCount, EarliestReplayableCount, StrokeCount);
        int start = RestoreStateBefore(target);
        for (int index = start; index < target; index++)
            _canvas.Replay(StrokeAt(index), publishComposite: false);
        (LastReplaySteps, CurrentReplayCount) = (target - start, target);
        _canvas.Composite();
        return true;
    }

    public void CaptureCheckpointNow()
    {
        if (!HasRebased && !IsDisposed)
            CaptureCheckpoint();
    }

    public StrokeIncrement StrokeAt(int index) => Holds(index) ? _strokes[index - EarliestReplayableCount] : default;

    public long IncrementEstimatedBytes(int index) => Holds(index) ? IncrementBytes(StrokeAt(index)) : 0;

    public void Dispose()
    {
        IsDisposed = true;
        ClearRecords(capacity: 0);
    }

    private static long ArrayBytes(Array? array, int bytesEach) =>
        array is null ? 0 : BytesPerArray + array.LongLength * bytesEach;

    private bool Holds(int index) => index >= EarliestReplayableCount && index < StrokeCount;

    private void DropRedoTail()
    {
        while (StrokeCount > CurrentReplayCount)
        {
            _incrementBytes -= IncrementBytes(_strokes[^1]);
            _strokes.RemoveAt(_strokes.Count - 1);
        }
        if (CheckpointStrokeCount > CurrentReplayCount)
            CheckpointStrokeCount = 0;
    }

    /// <returns>The stroke count that the layers then show.</returns>
    private int RestoreStateBefore(int target)
    {
        if (CheckpointStrokeCount > target || !_tex.HasCheckpoint)
            CheckpointStrokeCount = 0;
        if (CheckpointStrokeCount > 0)
            _tex.RestoreCheckpoint();
        else
            _tex.ResetStrokeLayersToBase();
        return CheckpointStrokeCount;
    }

    private void CaptureCheckpoint()
    {
        _tex.CaptureCheckpoint();
        CheckpointStrokeCount = CurrentReplayCount;
        CheckpointCaptureCount++;
    }

    private void Rebase()
    {
        long before = EstimatedIncrementBytes;
        CanReplay &= _tex.HasCheckpoint;
        if (CanReplay)
            CaptureCheckpoint();
        EarliestReplayableCount = CheckpointStrokeCount = CurrentReplayCount;
        ClearRecords(InitialCapacity);
        HistoryRebased?.Invoke(EarliestReplayableCount, Math.Max(0, before - EstimatedIncrementBytes));
    }

    private void ClearRecords(int capacity)
    {
        _strokes.Clear();
        _strokes.Capacity = capacity;
        _incrementBytes = 0;
    }
}
