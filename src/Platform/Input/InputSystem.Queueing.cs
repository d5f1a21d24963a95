namespace Velk.Platform.Input;

public sealed partial class InputSystem
{
    private const int ButtonCount = 3;

    // Each pointer and key as it will be once the queue has drained. Pointers are kept in window pixels, y down from the
    // top, where a resize moves the window's bottom edge and not the pointer.
    private readonly Dictionary<int, (Vector2 Window, int Buttons, float Pressure)> _queuedPointers = [];
    private readonly HashSet<Key> _queuedKeys = [];

    /// <summary>Queues a key, text or wheel event, or a pointer event with its delta as given.</summary>
    public void Queue(in InputEvent e)
    {
        int buttons = _queuedPointers.GetValueOrDefault(e.PointerId).Buttons;
        var window = ToWindow(e.Position);
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                _queuedPointers[e.PointerId] = (window, buttons | (1 << e.Button), e.Pressure);
                break;
            case InputEventKind.PointerMove:
                _queuedPointers[e.PointerId] = (window, buttons, e.Pressure);
                break;
            case InputEventKind.PointerUp or InputEventKind.PointerCancel:
                // Its press went to another window, or the loss of focus has released it already.
                if ((buttons & (1 << e.Button)) == 0) return;
                if (e.PointerKind == PointerKind.Touch) _queuedPointers.Remove(e.PointerId);
                else _queuedPointers[e.PointerId] = (window, buttons & ~(1 << e.Button), e.Pressure);
                break;
            case InputEventKind.KeyDown:
                _queuedKeys.Add(e.Key);
                break;
            case InputEventKind.KeyUp:
                _queuedKeys.Remove(e.Key);
                break;
        }
        _pending.Enqueue(e);
    }

    /// <summary>
    /// Queues a pointer event at a position for the screen's present size; a move's delta is taken from where that pointer
    /// was last in the window, so that a resize alone moves nothing.
    /// </summary>
    public void QueuePointer(InputEventKind kind, int pointerId, Vector2 position, int button = 0, float pressure = 1f)
    {
        var e = InputEvent.Pointer(kind, pointerId, position, button, pressure);
        if (kind == InputEventKind.PointerMove && _queuedPointers.TryGetValue(pointerId, out var last))
            e = e with { Delta = position - ToScreen(last.Window) };
        Queue(e);
    }

    /// <summary>Queues the move and the button changes that bring the mouse into this state.</summary>
    public void QueueMouseState(Vector2 position, Vector2 delta, int buttons)
    {
        const int id = InputEvent.MousePointerId;
        int changed = _queuedPointers.GetValueOrDefault(id).Buttons ^ buttons;
        Queue(InputEvent.Pointer(InputEventKind.PointerMove, id, position) with { Delta = delta });
        for (int button = 0; button < ButtonCount; button++)
        {
            if ((changed & (1 << button)) == 0) continue;
            var kind = (buttons & (1 << button)) != 0 ? InputEventKind.PointerDown : InputEventKind.PointerUp;
            QueuePointer(kind, id, position, button);
        }
    }

    public void QueueWheel(Vector2 position, Vector2 notches) =>
        Queue(new InputEvent(InputEventKind.Wheel) { Position = position, Delta = notches });

    public void QueueKey(Key key, bool down) =>
        Queue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp) { Key = key });

    public void QueueText(string text) => Queue(new InputEvent(InputEventKind.Text) { Text = text });

    /// <summary>
    /// Lets go of every button, finger and key, for when the window loses the focus. Pointers end by a cancel, never a
    /// release: the user did not let go where the pointer is, so a lit entry or a pressed button must not run.
    /// </summary>
    public void ReleaseAll()
    {
        foreach (var (id, pointer) in _queuedPointers.ToArray())
        {
            for (int button = 0; button < ButtonCount; button++)
                QueuePointer(InputEventKind.PointerCancel, id, ToScreen(pointer.Window), button, 0f);
        }
        foreach (var key in _queuedKeys.ToArray()) QueueKey(key, down: false);
    }

    /// <summary>
    /// After a resize, tells where each held pointer now is on the screen, with no movement: it is where it was in the
    /// window, but y counts from the bottom edge, which has moved.
    /// </summary>
    private void FollowResize()
    {
        if (_screen.Height == _queuedHeight) return;
        _queuedHeight = _screen.Height;
        foreach (var (id, pointer) in _queuedPointers.ToArray())
        {
            if (pointer.Buttons != 0)
                Queue(InputEvent.Pointer(InputEventKind.PointerMove, id, ToScreen(pointer.Window), pressure: pointer.Pressure));
        }
    }

    private Vector2 ToWindow(Vector2 screen) => new(screen.X, _screen.Height - screen.Y);

    private Vector2 ToScreen(Vector2 window) => new(window.X, _screen.Height - window.Y);
}
