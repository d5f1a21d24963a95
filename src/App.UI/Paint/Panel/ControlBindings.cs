/*
 * Finds named controls under a scope element, attaches handlers to them and records how to detach
 * each one. Choice is built on Click, Drag on On, and Slide and Switch on Change, so that their
 * hooks all end up in one list, which Dispose runs and empties. A missing control gives null or no
 * entry instead of an error.
 */
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>Hooks up the controls under one element, skipping those that are missing, and takes every hook off again.</summary>
internal sealed class ControlBindings(Element scope) : IDisposable
{
    private readonly List<Action> _unhooks = [];

    public Element Scope => scope;

    public Button? Click(string name, Action handler)
    {
        var button = scope.Find<Button>(name);
        button?.Clicked += handler;
        // Captures the same button and delegate that were hooked up, as removal needs the equal
        // delegate.
        _unhooks.Add(() => button?.Clicked -= handler);
        return button;
    }

    public Slider? Slide(string name, Action<float> handler) => Change(scope.Find<Slider>(name), handler);

    public Toggle? Switch(string name, Action<bool> handler) => Change(scope.Find<Toggle>(name), handler);

    /// <summary>One button for each value of an enum.</summary>
    public Dictionary<T, Button> Choice<T>(Func<T, string> nameOf, Action<T> select) where T : struct, Enum
    {
        Dictionary<T, Button> buttons = [];
        foreach (var value in Enum.GetValues<T>())
        {
            // A value without a button gets no entry, so a lookup must allow for a missing key.
            if (Click(nameOf(value), () => select(value)) is { } button)
                buttons[value] = button;
        }
        return buttons;
    }

    public void On<T>(Element? element, Action<T> handler, bool trickle = false) where T : UiEvent
    {
        element?.On(handler, trickle);
        _unhooks.Add(() => element?.Off(handler, trickle));
    }

    /// <summary>Reports the local position of a drag from its press on, and its end however that comes.</summary>
    public Element? Drag(string name, Action<Vector2> moved, Action? ended = null)
    {
        if (scope.Find(name) is not { } area)
            return null;
        // Shared by the three local functions below, so each call of Drag tracks its own pointer.
        int? pointer = null;
        On<PointerDownEvent>(area, Begin);
        On<PointerMoveEvent>(area, Move);
        On<PointerUpEvent>(area, End);
        On<CaptureLostEvent>(area, End);
        return area;

        void Begin(PointerEvent e)
        {
            if (e.Button != 0 || pointer is not null)
                return;
            pointer = e.PointerId;
            area.CapturePointer(e.PointerId);
            // Reports the press position at once, so a click without movement also counts.
            Move(e);
        }

        void Move(PointerEvent e)
        {
            // An empty area is skipped because a position in it cannot be turned into a share of
            // its size.
            if (e.PointerId != pointer || area.ContentRect.IsEmpty)
                return;
            moved(e.LocalPosition);
            e.Stop();
        }

        void End(PointerEvent e)
        {
            if (e.PointerId != pointer)
                return;
            // Cleared before the release, so a CaptureLostEvent that follows does not call ended a
            // second time.
            pointer = null;
            area.ReleasePointer(e.PointerId);
            ended?.Invoke();
        }
    }

    public void Dispose()
    {
        _unhooks.ForEach(unhook => unhook());
        // Emptied so that a second Dispose detaches nothing again.
        _unhooks.Clear();
    }

    private TField? Change<TField, T>(TField? field, Action<T> handler) where TField : Field<T>
    {
        field?.Changed += handler;
        _unhooks.Add(() => field?.Changed -= handler);
        return field;
    }
}
