using Velk.Platform.Input;

namespace Velk.Platform.UI;

public abstract class PointerEvent : UiEvent
{
    /// <summary>In panel units.</summary>
    public Vector2 Position { get; init; }

    /// <summary>The position within <see cref="UiEvent.CurrentTarget"/>.</summary>
    public Vector2 LocalPosition => CurrentTarget.WorldToLocal(Position);

    /// <summary>The movement in panel units; for a wheel, notches, positive downward.</summary>
    public Vector2 Delta { get; init; }

    public int PointerId { get; init; }

    /// <summary>The button that changed: 0 left, pen tip or finger, 1 right, 2 middle.</summary>
    public int Button { get; init; }

    /// <summary>The buttons now held, bit 0 for button 0.</summary>
    public int Buttons { get; init; }

    public float Pressure { get; init; } = 1;
    public KeyModifiers Modifiers { get; init; }

    /// <summary>On a press or click: 2 for a double click, and so on.</summary>
    public int ClickCount { get; internal set; } = 1;

    public PointerKind PointerKind => (PointerKind)Math.Min(PointerId, InputEvent.FirstTouchPointerId);
}

public sealed class PointerDownEvent : PointerEvent;

public sealed class PointerMoveEvent : PointerEvent;

public sealed class PointerUpEvent : PointerEvent;

public sealed class PointerCancelEvent : PointerEvent;

/// <summary>The primary button went down and up on the same element.</summary>
public sealed class ClickEvent : PointerEvent;

public sealed class WheelEvent : PointerEvent;

public sealed class PointerEnterEvent : PointerEvent
{
    internal override bool Travels => false;
}

public sealed class PointerLeaveEvent : PointerEvent
{
    internal override bool Travels => false;
}

/// <summary>The element no longer holds the pointer, for whatever reason. It hears this even when disabled.</summary>
public sealed class CaptureLostEvent : PointerEvent
{
    internal override bool Travels => false;
}
