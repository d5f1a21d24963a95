/*
 * Draws a ring around the selection's pivot and a triangular handle near the corner of its
 * bounding box. SetHandles stores both positions in UV units and requests a repaint; DrawHandles
 * converts them through the view, so the handles follow the islands while their size stays fixed
 * in canvas units.
 */
using Velk.Core.Mesh.UV;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>Draws the rotate ring and the scale handle of the selected islands.</summary>
public sealed class UvHandleOverlayElement : Element
{
    private const float RestingWidth = 1.5f;
    private const float ActiveWidth = 2;

    // A dark rim keeps the handles readable over a dense wireframe.
    private const float RimWidth = 3;
    private static readonly Color Rim = UvCanvasColors.CanvasBg.WithAlpha(0.7f);

    private UvCanvasView? _view;
    private Vector2 _pivotUv;
    private Vector2 _bboxMaxUv;
    private bool _visible;
    private bool _ringActive;
    private bool _scaleActive;

    public UvHandleOverlayElement() : base("uv-handles", "uv-canvas-layer")
    {
        IgnoresPicking = true;
        Draw += DrawHandles;
    }

    public bool HandlesDrawnForTest => HandleCountForTest > 0;
    public int HandleCountForTest { get; private set; }

    public void SetHandles(UvCanvasView view, Vector2 pivotUv, Vector2 bboxMaxUv, bool visible, bool ringActive, bool scaleActive)
    {
        (_view, _pivotUv, _bboxMaxUv) = (view, pivotUv, bboxMaxUv);
        (_visible, _ringActive, _scaleActive) = (visible, ringActive, scaleActive);
        Repaint();
    }

    private static Color ColorOf(bool active) => active ? UvCanvasColors.HandleActive : UvCanvasColors.Handle;

    private void DrawHandles(Painter painter)
    {
        // Cleared before the early return, so hidden handles count as none.
        HandleCountForTest = 0;
        if (!_visible || _view is null)
            return;
        DrawRing(painter, _view.UvToCanvas(_pivotUv));
        DrawScaleHandle(painter, UvHandleGeometry.ScaleHandleCenter(_view.UvToCanvas(_bboxMaxUv)));
    }

    /// <summary>
    /// Strokes the circle twice: first the wide rim, then the same path again in the handle's
    /// colour. At rest that is 4.5 under 1.5, which leaves 1.5 units of rim on either side. The
    /// reverse order would hide the coloured line.
    /// </summary>
    private void DrawRing(Painter painter, Vector2 pivot)
    {
        float width = _ringActive ? ActiveWidth : RestingWidth;
        (painter.StrokeColor, painter.LineWidth) = (Rim, width + RimWidth);
        painter.StrokeCircle(pivot, UvHandleGeometry.RingRadiusDp);
        (painter.StrokeColor, painter.LineWidth) = (ColorOf(_ringActive), width);
        painter.Stroke();
        HandleCountForTest++;
    }

    /// <summary>
    /// The rim is stroked before the fill, so the fill covers its inner half and the dark edge
    /// remains outside. Corners are given as multiples of the handle size around its centre.
    /// </summary>
    private void DrawScaleHandle(Painter painter, Vector2 center)
    {
        Vector2 Corner(float x, float y) => center + new Vector2(x, y) * UvHandleGeometry.ScaleHandleSizeDp;

        (painter.StrokeColor, painter.LineWidth, painter.FillColor) = (Rim, RimWidth, ColorOf(_scaleActive));
        painter.StrokePolyline([Corner(0.6f, 0.6f), Corner(-0.6f, 0.3f), Corner(0.3f, -0.6f)], closed: true);
        painter.Fill();
        HandleCountForTest++;
    }
}
