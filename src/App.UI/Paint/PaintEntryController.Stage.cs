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
    private float _unitsPerTexel = 1;

    public bool UvCanvasOpen => _uvPane?.HasClass("ui-hidden") == false;

    public void ToggleUvCanvas() => SetUvCanvasOpen(!UvCanvasOpen);

    public void SetUvCanvasOpen(bool open)
    {
        open &= IsOpen && _entry is { IsActive: true };
        if (_uvPane is null || open == UvCanvasOpen)
            return;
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
        controls.On<PointerDownEvent>(stage, FollowPointer, trickle: true);
        controls.On<PointerMoveEvent>(stage, FollowPointer, trickle: true);
        controls.On<PointerLeaveEvent>(stage, _ => _hoverScreenPos = null);
    }

    private void FollowPointer(PointerEvent e)
    {
        _ringFollowsHover = e.PointerKind != PointerKind.Touch;
        _hoverScreenPos = e.Target == _uvCanvas || e.Target.Name == "paint-3d-stage" ? Host.Ui.PanelToScreen(e.Position) : null;
    }

    private void RefreshStage()
    {
        if (_entry is not { IsActive: true, Session: var session, Canvas: var canvas } || Viewport is not { } viewport)
            return;
        _uvCanvas.RefreshTexture();
        PanelController.FollowTool();

        Vector2? position = _ringFollowsHover ? _hoverScreenPos : session.HasPaintPos ? session.LastPaintScreenPos : null;
        PanelController.RefreshCanvasOverlay(
            position is not null, position.GetValueOrDefault(), canvas.Brush.pixelSize, viewport.LastPaintUvOutsideUnit, _unitsPerTexel);
    }
}
