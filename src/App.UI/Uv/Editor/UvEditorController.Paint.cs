namespace Velk.App.UI;

// While paint mode is open too, the canvas paints the texture instead of editing UVs.
public sealed partial class UvEditorController
{
    public bool UvSpacePaintTakeover { get; private set; }
    public Action<Vector2>? PaintAtUv { get; private set; }
    public Action? EndPaintStroke { get; private set; }

    public void SetUvSpacePaintTakeover(bool armed, Action<Vector2>? paintAtUv, Action? endStroke)
    {
        SettleLiveEdits();
        InvalidateXformContext();
        UvSpacePaintTakeover = armed;
        (PaintAtUv, EndPaintStroke) = armed ? (paintAtUv, endStroke) : (null, null);
    }

    private void HandleUvSpacePaint(Vector2 screen)
    {
        if (_canvas.TryScreenToUv(screen, out var uv) && UvSpacePaintGate.IsPaintable(uv))
            PaintAtUv?.Invoke(uv);
    }
}
