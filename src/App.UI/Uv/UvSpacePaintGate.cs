/*
 * Decides from two flags, paint mode and UV view, whether a pointer on the UV canvas edits UVs,
 * paints or is ignored; the predicates beside it read that action, the paint flag or a UV point.
 */
namespace Velk.App.UI;

public enum UvCanvasPointerAction : byte { None, UvEdit, Paint }

/// <summary>What a pointer on the UV canvas does while paint mode is open.</summary>
public static class UvSpacePaintGate
{
    public const string PaintHint = "UV 视图：在此涂抹为绘画（改贴图），UV 编辑需退出绘画态";
    public const string EditBlockedHint = "绘画态禁用 UV 编辑动作（退出绘画后解锁）";

    public static UvCanvasPointerAction Resolve(bool paintModeOpen, bool uvViewOpen) =>
        !paintModeOpen ? UvCanvasPointerAction.UvEdit : uvViewOpen ? UvCanvasPointerAction.Paint : UvCanvasPointerAction.None;

    public static bool BlocksUvEditActions(bool paintModeOpen) => paintModeOpen;

    public static bool ShouldHandlePointer(UvCanvasPointerAction action) => action != UvCanvasPointerAction.None;

    public static bool IsPainting(UvCanvasPointerAction action) => action == UvCanvasPointerAction.Paint;

    /// <summary>
    /// Infinity passes; only a NaN in either coordinate makes the point unpaintable.
    /// </summary>
    public static bool IsPaintable(Vector2 uv) => !float.IsNaN(uv.X) && !float.IsNaN(uv.Y);
}
