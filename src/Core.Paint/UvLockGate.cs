/*
 * Reduces the painting flag and the refusal reason to one state, from which the other methods
 * answer. Active painting wins over a stored refusal, and it alone disables UV editing; a blocked
 * entry leaves UVs editable and only hands its reason on.
 */
namespace Velk.Core.Paint;

public enum UvLockState : byte
{
    Free,
    PaintActive,
    PaintBlocked,
}

/// <summary>UVs cannot be edited while painting; a refused paint entry is remembered as a blocked state.</summary>
public static class UvLockGate
{
    public const string PaintActiveReason = "绘画态禁用 UV 操作（退出绘画后解锁）";

    public static UvLockState Resolve(bool paintActive, string? rejectReason) =>
        paintActive ? UvLockState.PaintActive : string.IsNullOrEmpty(rejectReason) ? UvLockState.Free : UvLockState.PaintBlocked;

    public static bool IsUvDisabled(UvLockState state) => state == UvLockState.PaintActive;

    public static bool ForcesSubdivDisplayOff(UvLockState state) => state == UvLockState.PaintActive;

    public static string? TooltipFor(UvLockState state) => IsUvDisabled(state) ? PaintActiveReason : null;

    public static string? PaintEntryBlockReason(UvLockState state, string? rejectReason) =>
        state == UvLockState.PaintBlocked ? rejectReason : null;
}
