namespace Velk.Platform.Input;

/// <summary>This frame's state of a mouse or pen. Positions are screen pixels, y up.</summary>
public abstract class PointerDevice
{
    public const int LeftButton = 0;
    public const int RightButton = 1;
    public const int MiddleButton = 2;

    private int _pressed;
    private int _released;
    private int _cancelled;

    public Vector2 Position { get; private set; }

    /// <summary>The movement in this frame; none in the frame of a press.</summary>
    public Vector2 Delta { get; private set; }

    /// <summary>The held buttons, bit 0 for button 0.</summary>
    public int Buttons { get; private set; }

    public float Pressure { get; private set; }
    public bool AnyHeld => Buttons != 0;
    public bool AnyPressed => _pressed != 0;

    public bool IsHeld(int button) => (Buttons & (1 << button)) != 0;

    public bool WasPressed(int button) => (_pressed & (1 << button)) != 0;

    /// <summary>The button is up since this frame, by a release or a cancel.</summary>
    public bool WasReleased(int button) => (_released & (1 << button)) != 0;

    /// <summary>
    /// The press ended since this frame without the user letting go where the pointer is: the focus went elsewhere. It is
    /// also released, but what it was about to choose must not run.
    /// </summary>
    public bool WasCancelled(int button) => (_cancelled & (1 << button)) != 0;

    /// <summary>
    /// The application ended every held press itself (Escape, a second button): the buttons read as up at once, without a
    /// release, and the user's own letting go later reports nothing. Moving changes nothing until a new press.
    /// </summary>
    public void EndHeldPresses() => Buttons = 0;

    internal virtual void BeginFrame()
    {
        _pressed = _released = _cancelled = 0;
        Delta = default;
    }

    internal virtual void Apply(in InputEvent e)
    {
        if (e.Kind == InputEventKind.PointerLeave) return;
        Position = e.Position;
        Pressure = e.Pressure;
        int bit = 1 << e.Button;
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                Delta += e.Delta;
                break;
            case InputEventKind.PointerDown:
                Delta = default;
                Buttons |= bit;
                _pressed |= bit;
                break;
            case InputEventKind.PointerUp or InputEventKind.PointerCancel:
                _released |= Buttons & bit;
                if (e.Kind == InputEventKind.PointerCancel)
                    _cancelled |= Buttons & bit;
                Buttons &= ~bit;
                break;
        }
    }
}
