/*
 * Fixes the list of elements an event will visit, then delivers it from the outermost down
 * (Trickle) and from the target up (Bubble). Send runs both in that order.
 */
namespace Velk.Platform.UI;

/// <summary>The elements an event passes, target first, fixed before any handler can change the tree.</summary>
internal readonly struct EventPath
{
    private readonly List<Element> _elements = [];
    private readonly UiEvent _event;

    public EventPath(UiEvent e, Element target)
    {
        _event = e;
        e.Target = e.CurrentTarget = target;
        // These tell an element that something has ended, so disabled ones get them too.
        bool reachesDisabled = e is CaptureLostEvent or FocusOutEvent or PointerLeaveEvent;
        for (var element = target; element is not null; element = e.Travels ? element.Parent : null)
        {
            // A disabled ancestor disables what is below it, so a press inside a disabled button
            // skips the button and its content but still reaches enabled elements above.
            if (reachesDisabled || element.EnabledInHierarchy)
                _elements.Add(element);
        }
    }

    public void Trickle()
    {
        // IsStopped stays set, so stopping here also cancels the bubbling.
        for (int i = _elements.Count - 1; i >= 0 && !_event.IsStopped; i--)
            _elements[i].Deliver(_event, trickling: true);
    }

    public void Bubble()
    {
        for (int i = 0; i < _elements.Count && !_event.IsStopped; i++)
            _elements[i].Deliver(_event, trickling: false);
    }

    public static void Send(UiEvent e, Element target)
    {
        var path = new EventPath(e, target);
        path.Trickle();
        path.Bubble();
    }
}
