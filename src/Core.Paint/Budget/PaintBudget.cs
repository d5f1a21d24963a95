/*
 * Compares the estimated texture memory of a paint session with a budget and names one saving at a
 * time. Decide changes nothing and looks only at its arguments, so working through the steps takes
 * repeated calls with the updated settings.
 */
namespace Velk.Core.Paint;

/// <summary>What a paint session allocates, and what it gives up next when that is too much.</summary>
public static class PaintBudget
{
    public const int BytesPerPixel = 4;
    public const int BaseRtCount = 5;
    public const int MinTextureSize = 1024;

    /// <summary>
    /// The cast comes before the multiplication because int would overflow: 32768 squared times 4
    /// is 4294967296.
    /// </summary>
    public static long SingleRtBytes(int textureSize) => textureSize <= 0 ? 0 : (long)textureSize * textureSize * BytesPerPixel;

    public static int RtCount(bool includePbr, bool includeCheckpoint) =>
        BaseRtCount + (includePbr ? 1 : 0) + (includeCheckpoint ? 1 : 0);

    public static long EstimateBytes(int textureSize, bool includePbr, bool includeCheckpoint) =>
        RtCount(includePbr, includeCheckpoint) * SingleRtBytes(textureSize);

    public static bool NeedsDowngrade(long budgetBytes, int textureSize, bool includePbr, bool includeCheckpoint) =>
        budgetBytes < EstimateBytes(textureSize, includePbr, includeCheckpoint);

    public static PaintDowngradeStep Decide(long budgetBytes, int textureSize, bool includePbr, bool includeCheckpoint)
    {
        if (!NeedsDowngrade(budgetBytes, textureSize, includePbr, includeCheckpoint))
            return PaintDowngradeStep.None;
        // Optional targets go before resolution: at 4096 with both, dropping them cuts seven 64
        // MiB targets to five, 448 MiB to 320.
        if (includePbr || includeCheckpoint)
            return PaintDowngradeStep.ReleasePbrAndCheckpoint;
        return textureSize <= MinTextureSize ? PaintDowngradeStep.ShrinkUndoStack : PaintDowngradeStep.HalveTextureSize;
    }

    public static int NextTextureSize(int textureSize) => Math.Max(textureSize / 2, MinTextureSize);
}
