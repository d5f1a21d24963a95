/*
 * Turns device input into events in the element tree, and keeps each pointer's position, captor,
 * pressed element and click series. Handle sends keys and text to the focused element or the root,
 * while HandlePointer finds a target, updates the hover and calls Dispatch. Presses and releases
 * get extra steps there: focus, the active state and clicks. Mouse and pen states stay in
 * _pointers, but a touch's state is removed when it ends. A subtree must go through Release before
 * it leaves, or this state would still refer to it.
 */
using Velk.Platform.Input;

namespace Velk.Platform.UI;

public sealed partial class UiPanel
{
    /// <summary>The longest time between two presses of one double click.</summary>
    public const double DoubleClickSeconds = 0.4;
    private const float DoubleClickDistance = 5;

    private readonly Dictionary<int, PointerState> _pointers = [];
    /// <summary>
    /// Null once the mouse or pen has left. Touches do not set it.
    /// </summary>
    private int? _hoveringPointer;
    private (Vector2 Point, double Time, Element? Under)? _lastPress;

    // Each touch is a new pointer, so a double tap's two touches share their press series through this.
    private (double Time, Vector2 Position, int Count) _lastTouchPress = (double.NegativeInfinity, default, 0);

    /// <summary>The element under the mouse or pen.</summary>
    public Element? Hovered { get; private set; }

    internal CursorShape Cursor =>
        Hovered is { EnabledInHierarchy: true } ? (CursorShape)Hovered.Computed.Keyword(StyleProperty.Cursor) : default;

    /// <summary>
    /// As <see cref="Pick"/>, but where a press came in this frame, what lay there before its handlers changed the tree.
    /// </summary>
    public Element? PickAsPressed(Vector2 point) =>
        _lastPress is { } press && press.Point == point && press.Time == Now ? press.Under : Pick(point);

    /// <summary>
    /// Unlike PointerOf, this creates no state for an unknown pointer and returns null.
    /// </summary>
    public Element? CaptorOf(int pointerId) => _pointers.GetValueOrDefault(pointerId)?.Captor;

    /// <summary>
    /// Routes one device event into the tree: by hit test or capture for a pointer, by focus for keys and text.
    /// </summary>
    public void Handle(in InputEvent input)
    {
        UiEvent? keyboardEvent = input.Kind switch
        {
            InputEventKind.KeyDown => new KeyDownEvent(input.Key, input.Modifiers) { IsRepeat = input.IsRepeat },
            InputEventKind.KeyUp => new KeyUpEvent(input.Key, input.Modifiers),
            InputEventKind.Text => new TextEvent(input.Text ?? ""),
            InputEventKind.Composition => new TextEvent(input.Text ?? "") { IsComposing = true },
            _ => null,
        };
        // While a text field is composing, key events are dropped; text and composition events
        // still reach it.
        if (keyboardEvent is null)
            HandlePointer(input);
        else if (keyboardEvent is not KeyEvent || Focused is not TextInput { IsComposing: true })
            (Focused ?? Root).Send(keyboardEvent);
    }

    /// <param name="under">What the pointer is over, which differs from the target while it is captured.</param>
    internal void Dispatch(UiEvent e, Element target, Element? under)
    {
        switch (e)
        {
            case PointerDownEvent down:
                DispatchPress(down, target);
                break;
            case PointerEvent end and (PointerUpEvent or PointerCancelEvent):
                DispatchRelease(end, target, under);
                break;
            case KeyDownEvent key:
                DispatchKeyDown(key, target);
                break;
            default:
                EventPath.Send(e, target);
                break;
        }
    }

    internal void SetCaptor(int pointerId, Element? captor)
    {
        var pointer = PointerOf(pointerId);
        var previous = pointer.Captor;
        // Stored before the event is sent, so a handler that asks for the captor gets the new one.
        pointer.Captor = captor;
        if (previous is not null && previous != captor)
            EventPath.Send(new CaptureLostEvent { PointerId = pointerId, Position = pointer.Position }, previous);
    }

    /// <summary>The press has turned into a drag, so its release makes no click.</summary>
    internal void CancelClick(int pointerId) => SetPressed(PointerOf(pointerId), null);

    /// <summary>Lets go of a subtree that is about to leave the panel.</summary>
    internal void Release(Element leaving)
    {
        // Marks the area the subtree was drawn in, so that what lay behind it is painted again.
        Damage.Add(leaving.Paint.TreeBounds);
        leaving.Parent?.InvalidatePaint();
        leaving.Blur();
        // The hover falls back to the parent, so the leaving elements get their leave events while
        // still in the tree.
        if (leaving.Contains(Hovered))
            SetHovered(leaving.Parent);
        // Walks a copy, because handlers of the lost capture may add or remove pointers.
        foreach (var (id, pointer) in _pointers.ToArray())
        {
            if (leaving.Contains(pointer.Pressed))
                SetPressed(pointer, null);
            if (leaving.Contains(pointer.Captor))
                SetCaptor(id, null);
        }
    }

    private PointerState PointerOf(int id) =>
        _pointers.TryGetValue(id, out var pointer) ? pointer : _pointers[id] = new PointerState();

    private void HandlePointer(in InputEvent input)
    {
        // Must be asked before PointerOf, which creates the missing entry.
        bool newTouch = input.PointerKind == PointerKind.Touch && !_pointers.ContainsKey(input.PointerId);
        var pointer = PointerOf(input.PointerId);
        if (newTouch)
            (pointer.LastPressTime, pointer.LastPressPosition, pointer.ClickCount) = _lastTouchPress;
        pointer.Position = ScreenToPanel(input.Position);
        var under = Pick(pointer.Position);
        // A captor gets the events wherever the pointer is. The real hit is passed along too, as a
        // release needs it to find the click.
        var target = pointer.Captor ?? under;
        // Noted before the dispatch, whose handlers may change the tree.
        if (input.Kind == InputEventKind.PointerDown)
            _lastPress = (pointer.Position, Now, under);
        if (input.PointerKind != PointerKind.Touch)
        {
            _hoveringPointer = input.Kind == InputEventKind.PointerLeave ? null : input.PointerId;
            // During a capture the captor counts as hovered, even when the pointer is elsewhere.
            SetHovered(_hoveringPointer is null ? null : target);
        }
        if (input.Kind == InputEventKind.Wheel || input.Buttons != 0)
            _tooltips.Hide();

        PointerEvent? e = input.Kind switch
        {
            InputEventKind.PointerDown => Translate<PointerDownEvent>(input),
            InputEventKind.PointerMove => Translate<PointerMoveEvent>(input),
            InputEventKind.PointerUp => Translate<PointerUpEvent>(input),
            InputEventKind.PointerCancel => Translate<PointerCancelEvent>(input),
            InputEventKind.Wheel => Translate<WheelEvent>(input),
            _ => null,
        };
        // A device's leave has no event here; the elements learn of it through SetHovered.
        if (e is not null)
            Dispatch(e, target ?? Root, under);
        if (input.PointerKind == PointerKind.Touch && e is (PointerUpEvent or PointerCancelEvent))
        {
            // Saved after the dispatch, so it includes this press's click count for the next
            // touch, which has no state of its own yet.
            _lastTouchPress = (pointer.LastPressTime, pointer.LastPressPosition, pointer.ClickCount);
            _pointers.Remove(input.PointerId);
        }
    }

    private T Translate<T>(in InputEvent input) where T : PointerEvent, new() => new()
    {
        // Screen y points down and panel y up, hence the flipped sign. Movement is scaled to panel
        // units, while wheel steps are not: at scale 2 a move of (10, 6) becomes (5, -3).
        Position = ScreenToPanel(input.Position),
        Delta = new Vector2(input.Delta.X, -input.Delta.Y) / (input.Kind == InputEventKind.Wheel ? 1 : Scale),
        PointerId = input.PointerId,
        Button = input.Button,
        Buttons = input.Buttons,
        Pressure = input.Pressure,
        Modifiers = input.Modifiers,
    };

    private void DispatchPress(PointerDownEvent e, Element target)
    {
        var pointer = PointerOf(e.PointerId);
        // Each press is compared with the one before it, not with the first: presses at 1.0, 1.3
        // and 1.6 seconds in one place count 1, 2 and 3.
        bool repeats = Now - pointer.LastPressTime <= DoubleClickSeconds
            && Vector2.Distance(e.Position, pointer.LastPressPosition) <= DoubleClickDistance;
        e.ClickCount = pointer.ClickCount = repeats ? pointer.ClickCount + 1 : 1;
        (pointer.LastPressTime, pointer.LastPressPosition) = (Now, e.Position);
        EndOtherPressSeries(e.PointerId);

        // Focus and the pressed state change between the two phases, so a trickling handler can
        // prevent them and a bubbling one already sees them.
        var path = new EventPath(e, target);
        path.Trickle();
        // A stop on the way down also prevents the default, but a stop at the target itself does
        // not.
        if ((!e.IsStopped || e.CurrentTarget == target) && !e.IsDefaultPrevented && e.Button == 0)
        {
            // The nearest enabled, focusable ancestor takes the focus. If there is none, the focus
            // is cleared, except as below.
            var focusable = target;
            while (focusable is not null && !(focusable.Focusable && focusable.EnabledInHierarchy))
                focusable = focusable.Parent;
            // Pressing a field's label leaves the focus in that field.
            if (focusable is not null || target.Closest<Field>() is not { HasFocus: true })
                SetFocus(focusable, byKeyboard: false);
            // A handler may have taken the target out of the panel by now, and then nothing is
            // pressed.
            SetPressed(pointer, target.Panel == this ? target : null);
        }
        path.Bubble();
        // Preventing the default while bubbling still cancels the click, but the focus has already
        // moved.
        if (e.IsDefaultPrevented && e.Button == 0)
            SetPressed(pointer, null);
    }

    // A press of another device comes between two presses as a press elsewhere does: the next press begins a new series.
    private void EndOtherPressSeries(int pointerId)
    {
        foreach (var (id, other) in _pointers)
        {
            // The time since such a press is infinite, so it fails the double click test.
            if (id != pointerId)
                other.LastPressTime = double.NegativeInfinity;
        }
        if (pointerId < InputEvent.FirstTouchPointerId)
            _lastTouchPress = (double.NegativeInfinity, default, 0);
    }

    private void DispatchRelease(PointerEvent e, Element target, Element? under)
    {
        var pointer = PointerOf(e.PointerId);
        // Looked up before the pressed state is cleared and before handlers can change the tree.
        var clicked = e is PointerUpEvent { Button: 0 } ? pointer.Pressed : null;
        // The click goes to the nearest ancestor that holds both ends: pressing a button's label
        // and releasing over its icon clicks the button. Without a common ancestor there is no
        // click.
        while (clicked is not null && !clicked.Contains(under))
            clicked = clicked.Parent;
        if (e.Button == 0)
            SetPressed(pointer, null);

        EventPath.Send(e, target);
        // Capture lasts until no button is held, and ends after the event, so the captor still has
        // it while handling the release.
        if (e.Buttons == 0)
            SetCaptor(e.PointerId, null);
        // Checked after the release handlers, which may have disabled the element or prevented the
        // click.
        if (clicked is not { EnabledInHierarchy: true } || e.IsDefaultPrevented)
            return;
        var click = new ClickEvent { Position = e.Position, PointerId = e.PointerId, Modifiers = e.Modifiers };
        click.ClickCount = pointer.ClickCount;
        EventPath.Send(click, clicked);
    }

    private static void SetPressed(PointerState pointer, Element? pressed)
    {
        // The old chain is cleared before the new one is marked, as the two can share ancestors.
        MarkChain(pointer.Pressed, PseudoState.Active, false);
        pointer.Pressed = pressed;
        // A disabled element is remembered as pressed but not shown as active.
        if (pressed is { EnabledInHierarchy: true })
            MarkChain(pressed, PseudoState.Active, true);
    }

    /// <summary>The layout can move things under a pointer that rests.</summary>
    private void RefreshHover()
    {
        if (_hoveringPointer is { } id)
            SetHovered(CaptorOf(id) ?? Pick(PointerOf(id).Position));
    }

    private void SetHovered(Element? element)
    {
        var previous = Hovered;
        if (previous == element)
            return;
        // Set before any event goes out, so handlers that read Hovered see the new element.
        Hovered = element;
        int id = _hoveringPointer ?? InputEvent.MousePointerId;
        // Leaves from the inside out, up to the first ancestor that also holds the new element.
        // Between two buttons in one row, the row itself gets neither a leave nor an enter.
        for (var left = previous; left is not null && !left.Contains(element); left = left.Parent)
        {
            left.SetState(PseudoState.Hover, false);
            EventPath.Send(new PointerLeaveEvent { PointerId = id, Position = PointerOf(id).Position }, left);
        }
        Enter(element, id);
        _tooltips.Follow(element, PointerOf(id));
    }

    private void Enter(Element? element, int pointerId)
    {
        if (element is null or { IsHovered: true })
            return;
        // Parents enter first, and the climb ends at an ancestor that is already hovered.
        Enter(element.Parent, pointerId);
        element.SetState(PseudoState.Hover, true);
        EventPath.Send(new PointerEnterEvent { PointerId = pointerId, Position = PointerOf(pointerId).Position }, element);
    }
}
