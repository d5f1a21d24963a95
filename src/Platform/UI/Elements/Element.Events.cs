namespace Velk.Platform.UI;

public partial class Element
{
    // Replaced, never changed, so that handlers can add and remove handlers.
    private EventHandlerEntry[] _handlers = [];
    private List<UiTimer>? _timers;

    public bool Focusable { get; set; }

    /// <summary>Whether the focus is on this element or inside it.</summary>
    public bool HasFocus => Contains(Panel?.Focused);

    internal List<UiTimer> Timers => _timers ??= [];

    /// <summary>Adds a handler, once however often it is given.</summary>
    /// <param name="trickle">Hear the event on its way down, before the target does, instead of on its way up.</param>
    public void On<T>(Action<T> handler, bool trickle = false) where T : UiEvent
    {
        var entry = new EventHandlerEntry<T>(handler, trickle);
        if (!_handlers.Contains(entry))
            _handlers = [.. _handlers, entry];
    }

    public void Off<T>(Action<T> handler, bool trickle = false) where T : UiEvent =>
        _handlers = [.. _handlers.Except([new EventHandlerEntry<T>(handler, trickle)])];

    /// <summary>Dispatches an event with this element as its target, without a hit test.</summary>
    public void Send(UiEvent e)
    {
        if (Panel is { } panel)
            panel.Dispatch(e, this, under: this);
        else
            EventPath.Send(e, this);
    }

    /// <summary>Presses and releases the primary button on the element's centre.</summary>
    public void Click()
    {
        var centre = WorldBounds.Center;
        if (Panel is null)
        {
            Send(new ClickEvent { Position = centre });
            return;
        }
        Send(new PointerDownEvent { Position = centre, Buttons = 1 });
        Send(new PointerUpEvent { Position = centre });
    }

    /// <summary>Takes the focus, or gives it to the first focusable element inside (a field's input).</summary>
    public void Focus()
    {
        if (FindAll().Find(element => element.Focusable && element.EnabledInHierarchy) is { } target)
            Panel?.SetFocus(target, byKeyboard: Panel.IsFocusVisible);
    }

    public void Blur()
    {
        if (HasFocus)
            Panel!.SetFocus(null, byKeyboard: false);
    }

    /// <summary>Sends all of a pointer's events here until it is released or its last button goes up.</summary>
    public void CapturePointer(int pointerId) => Panel?.SetCaptor(pointerId, this);

    public bool HasPointerCapture(int pointerId) => Panel is not null && Panel.CaptorOf(pointerId) == this;

    public void ReleasePointer(int pointerId)
    {
        if (HasPointerCapture(pointerId))
            Panel!.SetCaptor(pointerId, null);
    }

    public UiTimer After(float milliseconds, Action action) => new(this, milliseconds, repeats: false, action);

    public UiTimer Every(float milliseconds, Action action) => new(this, milliseconds, repeats: true, action);

    /// <summary>
    /// Like <see cref="Every"/>, for a watch over state that only frames change: it runs while frames run, and an idle
    /// loop waits for it only until it has run once after the last change.
    /// </summary>
    public UiTimer Poll(float milliseconds, Action action) => new(this, milliseconds, repeats: true, action) { IsPoll = true };

    /// <summary>Runs at the start of the next frame, when this frame's changes have been laid out.</summary>
    public UiTimer NextFrame(Action action) => After(0, action);

    /// <summary>A widget's built-in reaction. It comes after the element's own bubbling handlers, which can prevent it.</summary>
    protected virtual void React(UiEvent e)
    {
    }

    internal void Deliver(UiEvent e, bool trickling)
    {
        e.CurrentTarget = this;
        foreach (var handler in _handlers)
        {
            if (handler.Trickles == trickling && !e.IsStoppedAtOnce)
                handler.Offer(e);
        }
        if (trickling || e.IsStoppedAtOnce || e.IsDefaultPrevented)
            return;

        try
        {
            React(e);
        }
        catch (Exception error)
        {
            Log.Error($"[UI] {this} failed", error);
        }
    }
}
