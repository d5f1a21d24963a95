/*
 * Runs the viewport while the UV editor has the canvas. Opening it ends whatever held the modeling
 * canvas, and from then on OnUpdate calls NavigateUvCanvas each frame, ahead of its focus-view
 * check. Navigation compares the touches with those of the frame before to tell a new pinch from a
 * running one. Painting on the UV canvas is a separate switch, which SyncUvSpacePaintArmed brings
 * into line with paint mode and the editor.
 */
using Velk.App.Interaction;
using Velk.Core.Mesh.UV;
using Velk.Platform;
using Velk.Platform.Input;

namespace Velk.App.UI;

// The UV editor shares the canvas: while it is open, the pointer is its own.
public sealed partial class SceneViewport
{
    /// <summary>
    /// Ids of the two fingers navigating in the last frame, null with fewer than two.
    /// </summary>
    private (int, int)? _uvFingers;
    /// <summary>
    /// Set at a press and kept until the next, so a drag begun on a panel doesn't pan after leaving
    /// it.
    /// </summary>
    private bool _uvPanOnUi;

    public UvEditorController? UvEditor => field ??= World.Find<UvEditorController>();
    public bool UvEditorOpen { get; private set; }
    public bool UvSpacePaintArmed { get; private set; }

    private UvEditorController? OpenUvEditor => UvEditorOpen ? UvEditor : null;

    public void SetUvEditorOpen(bool open)
    {
        // A repeated call must not cancel gestures again.
        if (open == UvEditorOpen)
            return;
        UvEditorOpen = open;
        if (open)
            HandOverCanvas();
    }

    /// <summary>Has the UV canvas paint instead of edit, which it only does in paint mode.</summary>
    public void SetUvSpacePaintArmed(bool armed)
    {
        if (UvEditor is not { } editor)
            return;
        // The view counts as open here, whatever UvEditorOpen says; SyncUvSpacePaintArmed is what
        // checks that.
        UvSpacePaintArmed = armed && UvSpacePaintGate.IsPainting(UvSpacePaintGate.Resolve(PaintModeOpen, uvViewOpen: true));
        editor.SetUvSpacePaintTakeover(UvSpacePaintArmed, PaintAtUvForUvSpace, EndUvSpacePaintStroke);
        if (UvSpacePaintArmed)
            Log.Info("[Paint-UV] UV 空间绘画接管已装上（画布＝绘画画布；UV 编辑动作让位）");
    }

    public void SyncUvSpacePaintArmed()
    {
        // Flipping is enough, since the two sides differ: armed with the editor just closed gives
        // true against false, so it disarms.
        if (UvSpacePaintArmed != (PaintModeOpen && UvEditorOpen))
            SetUvSpacePaintArmed(!UvSpacePaintArmed);
    }

    /// <summary>Pans and zooms the UV canvas by the gestures that move the 3D camera.</summary>
    private void NavigateUvCanvas(UvEditorController editor)
    {
        var touches = Host.Input.Touches;
        (int, int)? fingers = touches.Count >= 2 ? (touches[0].Id, touches[1].Id) : null;
        if (fingers is not null)
        {
            // The first finger's press is dropped without a release.
            _gestures.Drop();
            // A changed pair counts as a new start: going from fingers (3, 7) to (7, 9) begins
            // again, so the jump in position isn't taken for a pinch.
            editor.HandleTwoFinger(touches[0].Position, touches[1].Position, began: fingers != _uvFingers);
        }
        else
        {
            editor.EndTwoFinger();
            PanUvCanvas(editor, Host.Input.Pen is { AnyHeld: true } pen ? pen : Host.Input.Mouse);
            ZoomUvCanvas(editor, Host.Input.Mouse);
        }
        _uvFingers = fingers;
    }

    private void PanUvCanvas(UvEditorController editor, PointerDevice pointer)
    {
        // The frame of a press only records where it began; panning starts with later movement.
        if (pointer.AnyPressed)
            _uvPanOnUi = IsOnUi(pointer.Position);
        else if (!_uvPanOnUi && pointer.Delta != default
            && (pointer.IsHeld(PointerDevice.RightButton) || pointer.IsHeld(PointerDevice.MiddleButton)))
            editor.Pan(pointer.Delta);
    }

    private void ZoomUvCanvas(UvEditorController editor, Mouse mouse)
    {
        // Only the wheel's direction counts, so a frame zooms by one step at most.
        if (MathF.Abs(mouse.Wheel.Y) > ViewportCameraController.WheelDeadZone && !IsOnUi(mouse.Position))
            editor.WheelZoom(mouse.Position, mouse.Wheel.Y > 0 ? UvCanvasView.ZoomStep : 1 / UvCanvasView.ZoomStep);
    }
}
