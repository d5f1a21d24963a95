/*
 * Turns the polled state of pen and mouse into down, move, up and cancel calls. A poll first
 * replays the moves recorded within the frame if a press is down while painting, then reads the
 * pen, and reads the mouse only if the pen did not claim the frame. The pen is held in a field
 * from its press to its end, and that field also decides which device's events are replayed.
 */
using Velk.App.Interaction;
using Velk.Platform.Input;

namespace Velk.App.UI;

// Polls pen and mouse into the pointer entry points. Fingers come through the touch router.
public sealed partial class SceneViewport
{
    private Pen? _pointerPen;

    public bool PenPointerActive => _pointerPen is not null;

    private void PollDevices()
    {
        if (PaintModeOpen && _gestures.IsDown)
            FollowMovesOfThisFrame(PenPointerActive ? InputEvent.PenPointerId : InputEvent.MousePointerId);
        // A pen press claims the frame in which it begins, continues or ends, so one gesture is
        // not driven by both devices.
        if (!PollPen(Host.Input.Pen))
            PollMouse(Host.Input.Mouse);
    }

    // A device reports several positions a frame. With only the last of them, a quick curve would be painted as a polygon.
    private void FollowMovesOfThisFrame(int pointerId)
    {
        foreach (var input in Host.Input.Events)
        {
            if (input is { Kind: InputEventKind.PointerMove } && input.PointerId == pointerId && (input.Buttons & 1) != 0)
                ProcessPointerMove(input.Position, PenPointerActive ? input.Pressure : GestureRouter.FullPressure);
        }
    }

    private bool PollPen(Pen? present)
    {
        if (_pointerPen is not { } pen)
        {
            // While another press is down the pen is not adopted, and false lets the mouse go on
            // being polled.
            if (present is not { TipPressed: true } || _gestures.IsDown)
                return false;
            _pointerPen = present;
            _gestures.Down(present.Position, present.Pressure, PointerKind.Pen);
        }
        else if (pen == present && pen.TipHeld)
        {
            ProcessPointerMove(pen.Position, pen.Pressure);
        }
        else
        {
            // Reached when the tip lifts, and also when the adopted pen is no longer the one
            // present. Cleared first, so PenPointerActive is already false while the end of the
            // gesture is handled.
            _pointerPen = null;
            if (pen.WasCancelled(PointerDevice.LeftButton))
                ProcessPointerCancel(pen.Position);
            else
                ProcessPointerUp(pen.Position);
        }
        return true;
    }

    private void PollMouse(Mouse mouse)
    {
        if (mouse.WasPressed(PointerDevice.LeftButton))
            _gestures.Down(mouse.Position, GestureRouter.FullPressure, PointerKind.Mouse);
        else if (mouse.WasCancelled(PointerDevice.LeftButton))
            ProcessPointerCancel(mouse.Position);
        else if (mouse.WasReleased(PointerDevice.LeftButton))
            ProcessPointerUp(mouse.Position);
        else if (_gestures.IsDown && mouse.IsHeld(PointerDevice.LeftButton))
            ProcessPointerMove(mouse.Position, GestureRouter.FullPressure);
    }

    /// <summary>
    /// Shift is tested first, so Shift and Control together add. Null means that neither is held.
    /// </summary>
    private SelectionMode? ReadKeyboardModifier() => Host.Input.Keyboard.Modifiers switch
    {
        var held when held.HasFlag(KeyModifiers.Shift) => SelectionMode.Add,
        var held when held.HasFlag(KeyModifiers.Control) => SelectionMode.Toggle,
        _ => null,
    };
}
