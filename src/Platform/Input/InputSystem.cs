using System.Runtime.InteropServices;

namespace Velk.Platform.Input;

/// <summary>
/// Hands queued events out frame by frame, both as a list (for the UI) and as polled device state. A frame takes no more
/// events than polling can tell apart, so a press and its release always arrive in different frames.
/// </summary>
public sealed partial class InputSystem(Screen screen)
{
    private readonly Screen _screen = screen;
    private float _queuedHeight = screen.Height;
    private readonly Queue<InputEvent> _pending = new();
    private readonly List<InputEvent> _delivered = [];
    private readonly List<Touch> _touches = [];

    public Mouse Mouse { get; } = new();
    public Keyboard Keyboard { get; } = new();

    /// <summary>The pen last used, or null while none has been seen.</summary>
    public Pen? Pen { get; set; }

    /// <summary>The fingers on the screen, oldest first.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public bool HasTouchscreen { get; set; }

    /// <summary>While set, the window drops what the real devices send; injected events still arrive.</summary>
    public bool DevicesMuted { get; set; }

    /// <summary>Where the caret is (screen pixels) while a text field has the focus, else null. Switches text input on.</summary>
    public Rect? TextInputArea { get; set; }

    public CursorShape Cursor { get; set; }

    /// <summary>This frame's events in order.</summary>
    public ReadOnlySpan<InputEvent> Events => CollectionsMarshal.AsSpan(_delivered);

    public bool HasPendingEvents => _pending.Count > 0;

    /// <summary>
    /// Ends every held press of the mouse and the pen at once, as when Escape or a second button closes what the press
    /// opened: see <see cref="PointerDevice.EndHeldPresses"/>. A finger's press ends in its owner, which drops it.
    /// </summary>
    public void EndHeldPresses()
    {
        Mouse.EndHeldPresses();
        Pen?.EndHeldPresses();
    }

    /// <summary>A button, the pen's tip or a finger is down: a long press or a drag may be under way.</summary>
    public bool AnyPointerHeld => Mouse.AnyHeld || Pen?.AnyHeld == true || _touches.Count > 0;

    internal void BeginFrame()
    {
        _delivered.Clear();
        Mouse.BeginFrame();
        Keyboard.BeginFrame();
        Pen?.BeginFrame();
        AgeTouches();
        FollowResize();
        while (_pending.TryPeek(out var next) && FitsThisFrame(next)) Deliver(_pending.Dequeue());
    }

    private bool FitsThisFrame(in InputEvent next)
    {
        if (_delivered.Count == 0) return true;
        if (next.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp && Keyboard.WasPressed(next.Key)) return false;

        bool releases = next.Kind is InputEventKind.PointerUp or InputEventKind.PointerCancel;
        if (next.PointerKind == PointerKind.Touch)
        {
            int index = IndexOfTouch(next.PointerId);
            var phase = index < 0 ? TouchPhase.Stationary : _touches[index].Phase;
            return phase == TouchPhase.Stationary || (phase == TouchPhase.Moved && !releases);
        }

        // A button change ends the frame, so that it is polled with the position and modifiers it happened with.
        if (_delivered[^1].Kind is InputEventKind.PointerDown or InputEventKind.PointerUp or InputEventKind.PointerCancel)
            return false;

        // The last stretch of a drag is seen as a move before the release.
        return !releases || DeviceOf(next).Delta == default;
    }

    private void Deliver(InputEvent e)
    {
        int buttons = 0;
        if (e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp)
        {
            Keyboard.Apply(e);
        }
        else if (e.PointerKind == PointerKind.Touch)
        {
            buttons = ApplyTouch(e) ? 1 : 0;
        }
        else if (e.Kind is not (InputEventKind.Text or InputEventKind.Composition))
        {
            var device = DeviceOf(e);
            device.Apply(e);
            buttons = device.Buttons;
        }
        _delivered.Add(e with { Buttons = buttons, Modifiers = Keyboard.Modifiers });
    }

    private PointerDevice DeviceOf(in InputEvent e) => e.PointerKind == PointerKind.Pen ? Pen ??= new Pen() : Mouse;

    /// <returns>Whether the finger is still down.</returns>
    private bool ApplyTouch(in InputEvent e)
    {
        HasTouchscreen = true;
        int index = IndexOfTouch(e.PointerId);
        if (index < 0)
        {
            if (e.Kind != InputEventKind.PointerDown) return false;
            _touches.Add(new Touch(e.PointerId, e.Position, default, TouchPhase.Began));
            return true;
        }

        var phase = e.Kind switch
        {
            InputEventKind.PointerUp => TouchPhase.Ended,
            InputEventKind.PointerCancel => TouchPhase.Canceled,
            _ => TouchPhase.Moved,
        };
        _touches[index] = new Touch(e.PointerId, e.Position, _touches[index].Delta + e.Delta, phase);
        return phase == TouchPhase.Moved;
    }

    private void AgeTouches()
    {
        _touches.RemoveAll(static touch => touch.IsOver);
        foreach (ref var touch in CollectionsMarshal.AsSpan(_touches))
            touch = touch with { Delta = default, Phase = TouchPhase.Stationary };
    }

    private int IndexOfTouch(int id)
    {
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].Id == id) return i;
        return -1;
    }
}
