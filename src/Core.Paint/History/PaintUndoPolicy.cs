namespace Velk.Core.Paint;

/// <summary>When the paint history takes a checkpoint, and what an undo then has to replay.</summary>
public static class PaintUndoPolicy
{
    public const int DefaultCheckpointInterval = 5;
    public const int MinCheckpointInterval = 1;

    public static int Normalize(int k) => k < MinCheckpointInterval ? DefaultCheckpointInterval : k;

    public static bool ShouldCapture(int strokeCount, int k) => strokeCount > 0 && strokeCount % Normalize(k) == 0;

    public static int CheckpointFor(int target, int checkpointCount, int k) =>
        Math.Min(checkpointCount, target) / Normalize(k) * Normalize(k);

    public static int ReplaySteps(int target, int checkpointCount, int k) =>
        Math.Max(target, 0) - CheckpointFor(target, checkpointCount, k);
}
