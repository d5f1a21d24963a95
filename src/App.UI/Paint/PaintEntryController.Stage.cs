/*
 * Ties the pointer on the stage to the brush ring drawn over it, and opens and closes the flat
 * texture pane. Pointer events only record where the pointer is and what it is over; RefreshStage
 * places and sizes the ring, once a frame while the workspace is open. WireStage has to run first,
 * because without the pane it looks up, the flat canvas cannot open.
 */
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI;

// The stage: the 3D view, the flat texture beside it, and the brush ring over both.
public sealed partial class PaintEntryController
{
    private readonly PaintUvCanvas _uvCanvas = new();
    private Element? _uvPane;
    private Button? _uvCanvasButton;

    /// <summary>A mouse or pen shows the ring where it is; a finger, which cannot hover, where it last painted.</summary>
    private bool _ringFollowsHover;

    private Vector2? _hoverScreenPos;
    private bool _isOverFlat;
    /// <summary>
    /// Where the pointer and camera were at the last refresh, so the model is measured again only
    /// after one of them has changed.
    /// </summary>
    private (Vector2 Pointer, Vector3? Camera) _measuredView;
    private float _unitsPerTexel = 1;

    public bool UvCanvasOpen => _uvPane?.Hidden == false;

    public void ToggleUvCanvas() => SetUvCanvasOpen(!UvCanvasOpen);

    public void SetUvCanvasOpen(bool open)
    {
        // Without an open workspace and an active session, a request to open turns into a request
        // to close.
        open &= IsOpen && _entry is { IsActive: true };
        if (_uvPane is null || open == UvCanvasOpen)
            return;
        // The session's host gets a pointer-up before the layout changes, so a press begun in one
        // layout does not carry over into the other.
        _entry?.Host?.HandlePointerUp(Vector2.Zero);
        if (open)
            _uvCanvas.Bind(_entry, Viewport?.CurrentPoly);
        else
            _uvCanvas.Unbind();
        PaintPanelController.SetVisible(_uvPane, open);
        _uvCanvasButton?.SetClass("is-active", open);
    }

    private void WireStage(ControlBindings controls)
    {
        _uvPane = controls.Scope.Find("paint-uv-pane");
        _uvPane?.Insert(0, _uvCanvas);
        _uvCanvasButton = controls.Click("paint-uv-toggle", ToggleUvCanvas);
        controls.Click("paint-uv-fit", _uvCanvas.Fit);

        Element? stage = controls.Scope.Find("paint-stage");
        // Trickling lets the stage see the event on its way down to the target, before a child can
        // handle it.
        controls.On<PointerDownEvent>(stage, FollowPointer, trickle: true);
        controls.On<PointerMoveEvent>(stage, FollowPointer, trickle: true);
        controls.On<PointerLeaveEvent>(stage, _ => _hoverScreenPos = null);
    }

    private void FollowPointer(PointerEvent e)
    {
        _ringFollowsHover = e.PointerKind != PointerKind.Touch;
        _isOverFlat = e.Target == _uvCanvas;
        // Over anything else on the stage, such as a button, the position is null and a hovering
        // pointer shows no ring.
        _hoverScreenPos = _isOverFlat || e.Target.Name == "paint-3d-stage" ? Host.Ui.PanelToScreen(e.Position) : null;
    }

    /// <summary>Makes the ring as large as the dab will look. Beside the model it keeps its last size.</summary>
    private void MeasureTexel(SceneViewport viewport, Vector2 screenPos, int textureSize)
    {
        var view = (screenPos, viewport.ViewportCamera?.Position);
        // Over the flat canvas, a texture drawn 512 units wide with 1024 texels gives 0.5 units
        // per texel. Over the model, the measured pixels per UV unit are first converted to panel
        // units. If that measurement fails, the last size stays.
        if (_isOverFlat)
            _unitsPerTexel = _uvCanvas.TextureRect.Width / textureSize;
        else if (view != _measuredView && viewport.TryMeasureUvOnScreen(screenPos, out float pixelsPerUv))
            _unitsPerTexel = Host.Ui.ScreenToPanel(new Vector2(pixelsPerUv, 0)).X / textureSize;
        _measuredView = view;
    }

    private void RefreshStage()
    {
        if (_entry is not { IsActive: true, Session: var session, Canvas: var canvas } || Viewport is not { } viewport)
            return;
        _uvCanvas.RefreshTexture();
        PanelController.FollowTool();

        Vector2? position = _ringFollowsHover ? _hoverScreenPos : session.HasPaintPos ? session.LastPaintScreenPos : null;
        if (position is { } screenPos)
            MeasureTexel(viewport, screenPos, _entry.TextureSize);
        // Called even without a position, so that the overlay learns that the ring must go.
        PanelController.RefreshCanvasOverlay(position is not null, position.GetValueOrDefault(),
            canvas.Brush.pixelSize, viewport.LastPaintUvOutsideUnit, _unitsPerTexel);
    }
}
