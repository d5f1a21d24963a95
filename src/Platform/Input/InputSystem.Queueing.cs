namespace Velk.Platform.Input;

public sealed partial class InputSystem
{
    private const int ButtonCount = 3;

    // Each pointer and key as it will be once the queue has drained.
    private readonly Dictionary<int, (Vector2 Position, int Buttons)> _queuedPointers = [];
    private readonly HashSet<Key> _queuedKeys = [];

    /// <summary>Queues a key, text or wheel event, or a pointer event with its delta as given.</summary>
    public void Queue(in InputEvent e)
    {
        int buttons = _queuedPointers.GetValueOrDefault(e.PointerId).Buttons;
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                _queuedPointers[e.PointerId] = (e.Position, buttons | (1 << e.Button));
                break;
            case InputEventKind.PointerMove:
                _queuedPointers[e.PointerId] = (e.Position, buttons);
                break;
            case InputEventKind.PointerUp or InputEventKind.PointerCancel:
                // Its press went to another window, or the loss of focus has released it already.
                if ((buttons & (1 << e.Button)) == 0) return;
                if (e.PointerKind == PointerKind.Touch) _queuedPointers.Remove(e.PointerId);
                else _queuedPointers[e.PointerId] = (e.Position, buttons & ~(1 << e.Button));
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

    /// <summary>Queues a pointer event; a move's delta is taken from where that pointer was last.</summary>
    public void QueuePointer(InputEventKind kind, int pointerId, Vector2 position, int button = 0, float pressure = 1f)
    {
        var e = InputEvent.Pointer(kind, pointerId, position, button, pressure);
        if (kind == InputEventKind.PointerMove && _queuedPointers.TryGetValue(pointerId, out var last))
            e = e with { Delta = position - last.Position };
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

    /// <summary>Lets go of every button, finger and key, for when the window loses the focus.</summary>
    public void ReleaseAll()
    {
        foreach (var (id, pointer) in _queuedPointers.ToArray())
        {
            var kind = id >= InputEvent.FirstTouchPointerId ? InputEventKind.PointerCancel : InputEventKind.PointerUp;
            for (int button = 0; button < ButtonCount; button++) QueuePointer(kind, id, pointer.Position, button, 0f);
        }
        foreach (var key in _queuedKeys.ToArray()) QueueKey(key, down: false);
    }
}
