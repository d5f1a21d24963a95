/*
 * Translates SDL events, one per call, into entries queued on the host's InputSystem; an event
 * that matches no case is dropped. Mouse, touch and pen take separate paths but end in the same
 * screen coordinates, with y counted up from the bottom. Finger ids and the last pen pressure are
 * carried from one event to the next, so events must come in the order SDL gave them. WindowLoop
 * passes on what it does not handle itself, unless the host's devices are muted.
 */
using SDL;
using Velk.Platform.Input;
using static SDL.SDL3;

namespace Velk.Platform.Desktop;

/// <summary>Turns SDL's device events into the host's. SDL itself captures the mouse while a button is held.</summary>
internal sealed class SdlInput(Host host, SdlWindow window)
{
    private readonly InputSystem _input = host.Input;
    /// <summary>
    /// The pointer id of each finger that is down. The touch device is part of the key because a
    /// finger id is only meaningful within its device.
    /// </summary>
    private readonly Dictionary<(SDL_TouchID, SDL_FingerID), int> _fingers = [];
    /// <summary>
    /// Kept between events because pen motion and touch events carry no pressure of their own; null
    /// until the first pressure reading.
    /// </summary>
    private float? _penPressure;

    public void Translate(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                _input.QueuePointer(InputEventKind.PointerMove, InputEvent.MousePointerId, ToScreen(e.motion.x, e.motion.y));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                TranslateButton(e.button);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                _input.QueueWheel(ToScreen(e.wheel.mouse_x, e.wheel.mouse_y), new Vector2(e.wheel.x, e.wheel.y));
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                // The leave event has no coordinates, so the last known mouse position stands in.
                _input.QueuePointer(InputEventKind.PointerLeave, InputEvent.MousePointerId, _input.Mouse.Position);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                _input.ReleaseAll();
                // A finger still on the glass now has no entry, so its later motion and lift are
                // ignored until it goes down again.
                _fingers.Clear();
                break;
            // Keys that ToKey does not know, such as digits, fail the guard and queue nothing;
            // typed characters come separately as text input.
            case SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP when ToKey(e.key) is not Key.None and var key:
                var kind = e.key.down ? InputEventKind.KeyDown : InputEventKind.KeyUp;
                _input.Queue(new InputEvent(kind) { Key = key, IsRepeat = e.key.repeat });
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                _input.QueueText(e.text.GetText() ?? "");
                break;
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                _input.Queue(new InputEvent(InputEventKind.Composition) { Text = e.edit.GetText() ?? "" });
                break;
            // The range covers down, up, motion and canceled, which SDL numbers consecutively; the
            // pen range below relies on the same.
            case >= SDL_EventType.SDL_EVENT_FINGER_DOWN and <= SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                TranslateFinger(e.tfinger);
                break;
            case >= SDL_EventType.SDL_EVENT_PEN_PROXIMITY_IN and <= SDL_EventType.SDL_EVENT_PEN_AXIS:
                TranslatePen(e);
                break;
        }
    }

    private static InputEventKind DownOrUp(bool down) => down ? InputEventKind.PointerDown : InputEventKind.PointerUp;

    /// <summary>
    /// Letters map by their distance from A: SDLK_C is 2 past SDLK_A and gives Key.A + 2, so Key
    /// must keep A to Z consecutive. Left and right modifiers become one key.
    /// </summary>
    private static Key ToKey(in SDL_KeyboardEvent e) => e.key switch
    {
        >= SDL_Keycode.SDLK_A and <= SDL_Keycode.SDLK_Z => Key.A + (byte)(e.key - SDL_Keycode.SDLK_A),
        SDL_Keycode.SDLK_ESCAPE => Key.Escape,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => Key.Enter,
        SDL_Keycode.SDLK_TAB or SDL_Keycode.SDLK_LEFT_TAB => Key.Tab,
        SDL_Keycode.SDLK_SPACE => Key.Space,
        SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
        SDL_Keycode.SDLK_DELETE => Key.Delete,
        SDL_Keycode.SDLK_INSERT => Key.Insert,
        SDL_Keycode.SDLK_LEFT => Key.Left,
        SDL_Keycode.SDLK_RIGHT => Key.Right,
        SDL_Keycode.SDLK_UP => Key.Up,
        SDL_Keycode.SDLK_DOWN => Key.Down,
        SDL_Keycode.SDLK_HOME => Key.Home,
        SDL_Keycode.SDLK_END => Key.End,
        SDL_Keycode.SDLK_PAGEUP => Key.PageUp,
        SDL_Keycode.SDLK_PAGEDOWN => Key.PageDown,
        SDL_Keycode.SDLK_LSHIFT or SDL_Keycode.SDLK_RSHIFT => Key.Shift,
        SDL_Keycode.SDLK_LCTRL or SDL_Keycode.SDLK_RCTRL => Key.Control,
        SDL_Keycode.SDLK_LALT or SDL_Keycode.SDLK_RALT => Key.Alt,
        SDL_Keycode.SDLK_LGUI or SDL_Keycode.SDLK_RGUI => Key.Command,
        SDL_Keycode.SDLK_AC_BACK => Key.Back,
        _ => Key.None,
    };

    /// <summary>
    /// SDL measures from the top left in window units. With 2 units per pixel and a screen 720
    /// high, (300, 200) becomes (150, 620). UnitsPerPixel falls back to 1, so the division never
    /// meets zero.
    /// </summary>
    private Vector2 ToScreen(float x, float y)
    {
        float units = window.UnitsPerPixel;
        return new Vector2(x / units, host.Screen.Height - y / units);
    }

    private void TranslateButton(in SDL_MouseButtonEvent e)
    {
        int? button = e.Button switch
        {
            SDLButton.SDL_BUTTON_LEFT => PointerDevice.LeftButton,
            SDLButton.SDL_BUTTON_RIGHT => PointerDevice.RightButton,
            SDLButton.SDL_BUTTON_MIDDLE => PointerDevice.MiddleButton,
            _ => null,
        };
        // The first side button acts as the Back key rather than as a pointer button; other extra
        // buttons are ignored.
        if (button != null) _input.QueuePointer(DownOrUp(e.down), InputEvent.MousePointerId, ToScreen(e.x, e.y), button.Value);
        else if (e.Button == SDLButton.SDL_BUTTON_X1) _input.QueueKey(Key.Back, e.down);
    }

    private void TranslateFinger(in SDL_TouchFingerEvent e)
    {
        // A touchpad reports fingers too, but its gestures arrive as the mouse.
        if (SDL_GetTouchDeviceType(e.touchID) != SDL_TouchDeviceType.SDL_TOUCH_DEVICE_DIRECT) return;
        var kind = e.type switch
        {
            SDL_EventType.SDL_EVENT_FINGER_DOWN => InputEventKind.PointerDown,
            SDL_EventType.SDL_EVENT_FINGER_MOTION => InputEventKind.PointerMove,
            SDL_EventType.SDL_EVENT_FINGER_UP => InputEventKind.PointerUp,
            _ => InputEventKind.PointerCancel,
        };
        var finger = (e.touchID, e.fingerID);
        if (!_fingers.TryGetValue(finger, out int id))
        {
            // Only a press may start a pointer; motion or a lift from an unknown finger has
            // nothing to continue.
            if (kind != InputEventKind.PointerDown) return;
            // Takes the lowest free id: if the first and third are in use, the new finger gets the
            // second.
            for (id = InputEvent.FirstTouchPointerId; _fingers.ContainsValue(id);) id++;
            _fingers[finger] = id;
        }
        // The local id outlives the entry, so the closing event below still carries it while the
        // next finger may reuse it.
        if (kind is InputEventKind.PointerUp or InputEventKind.PointerCancel) _fingers.Remove(finger);
        // Finger positions are fractions of the window, so they scale by the screen size and skip
        // ToScreen: (0.25, 0.25) on 800 by 600 gives (200, 450).
        _input.QueuePointer(kind, id, new Vector2(e.x, 1f - e.y) * host.Screen.Size, pressure: e.pressure);
    }

    private void TranslatePen(in SDL_Event e)
    {
        // SDL tells no make or model, so all pens count as one.
        _input.Pen ??= new Pen(backend: SDL_GetCurrentVideoDriver() ?? "");
        // Coming into proximity has no case here; its only effect is that the Pen above exists.
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_PEN_AXIS when e.paxis.axis == SDL_PenAxis.SDL_PEN_AXIS_PRESSURE:
                // Stored before queueing, so that this move and those after it carry the new
                // pressure. Other axes, such as tilt, are ignored.
                _penPressure = e.paxis.value;
                QueuePen(InputEventKind.PointerMove, e.paxis.x, e.paxis.y);
                break;
            case SDL_EventType.SDL_EVENT_PEN_MOTION:
                QueuePen(InputEventKind.PointerMove, e.pmotion.x, e.pmotion.y);
                break;
            case SDL_EventType.SDL_EVENT_PEN_DOWN or SDL_EventType.SDL_EVENT_PEN_UP:
                QueuePen(DownOrUp(e.ptouch.down), e.ptouch.x, e.ptouch.y);
                break;
            // The pen's button number is passed on unchanged, while the tip uses button 0; numbers
            // above MiddleButton are dropped.
            case SDL_EventType.SDL_EVENT_PEN_BUTTON_DOWN or SDL_EventType.SDL_EVENT_PEN_BUTTON_UP
                when e.pbutton.button <= PointerDevice.MiddleButton:
                QueuePen(DownOrUp(e.pbutton.down), e.pbutton.x, e.pbutton.y, e.pbutton.button);
                break;
            case SDL_EventType.SDL_EVENT_PEN_PROXIMITY_OUT:
                _input.QueuePointer(InputEventKind.PointerLeave, InputEvent.PenPointerId, _input.Pen.Position);
                break;
        }
    }

    // A pen that senses no pressure presses fully.
    private void QueuePen(InputEventKind kind, float x, float y, int button = 0) =>
        _input.QueuePointer(kind, InputEvent.PenPointerId, ToScreen(x, y), button, _penPressure ?? 1f);
}
