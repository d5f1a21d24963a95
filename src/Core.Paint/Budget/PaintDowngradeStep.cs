/*
 * Names the one saving that PaintBudget.Decide proposes, None meaning the budget suffices.
 */
namespace Velk.Core.Paint;

public enum PaintDowngradeStep : byte
{
    None,
    ReleasePbrAndCheckpoint,
    HalveTextureSize,
    ShrinkUndoStack,
}
