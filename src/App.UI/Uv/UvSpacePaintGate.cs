namespace Velk.App.UI;

public enum UvCanvasPointerAction : byte { None, UvEdit, Paint }

/// <summary>What a pointer on the UV canvas does while paint mode is open.</summary>
public static class UvSpacePaintGate
{
    public static UvCanvasPointerAction Resolve(bool paintModeOpen, bool uvViewOpen) =>
        !paintModeOpen ? UvCanvasPointerAction.UvEdit : uvViewOpen ? UvCanvasPointerAction.Paint : UvCanvasPointerAction.None;

    public static bool IsPainting(UvCanvasPointerAction action) => action == UvCanvasPointerAction.Paint;

    public static bool IsPaintable(Vector2 uv) => !float.IsNaN(uv.X) && !float.IsNaN(uv.Y);
}
