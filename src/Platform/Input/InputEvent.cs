namespace Velk.Platform.Input;

public enum InputEventKind : byte
{
    PointerDown,
    PointerMove,
    PointerUp,

    /// <summary>The system took a touch away.</summary>
    PointerCancel,

    /// <summary>The mouse left the window, or the pen its tablet's range.</summary>
    PointerLeave,
    Wheel,
    KeyDown,
    KeyUp,

    /// <summary>Finished text, typed or committed by the input method.</summary>
    Text,

    /// <summary>The input method's unfinished text; empty when the composition ends.</summary>
    Composition,
}

public enum PointerKind : byte { Mouse, Pen, Touch }

/// <summary>One thing that a device did. Positions are screen pixels, y up.</summary>
public readonly record struct InputEvent(InputEventKind Kind)
{
    public const int MousePointerId = 0;
    public const int PenPointerId = 1;
    public const int FirstTouchPointerId = 2;

    public int PointerId { get; init; }
    public Vector2 Position { get; init; }

    /// <summary>A pointer's movement, or a wheel's notches (+1 for one upward).</summary>
    public Vector2 Delta { get; init; }

    /// <summary>The button that changed: 0 left, pen tip or finger, 1 right, 2 middle.</summary>
    public int Button { get; init; }

    /// <summary>The buttons held after this event, bit 0 for button 0. Filled in on delivery.</summary>
    public int Buttons { get; init; }

    public float Pressure { get; init; }
    public Key Key { get; init; }
    public bool IsRepeat { get; init; }

    /// <summary>Filled in on delivery.</summary>
    public KeyModifiers Modifiers { get; init; }

    public string? Text { get; init; }

    public PointerKind PointerKind => (PointerKind)Math.Min(PointerId, FirstTouchPointerId);

    public static InputEvent Pointer(InputEventKind kind, int pointerId, Vector2 position, int button = 0, float pressure = 1f) =>
        new(kind) { PointerId = pointerId, Position = position, Button = button, Pressure = pressure };
}
