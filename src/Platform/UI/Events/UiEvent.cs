namespace Velk.Platform.UI;

/// <summary>An event trickles from the root down to its target and bubbles back up. Disabled elements hear nothing.</summary>
public abstract class UiEvent
{
    public Element Target { get; internal set; } = null!;

    /// <summary>The element whose handler is running.</summary>
    public Element CurrentTarget { get; internal set; } = null!;

    public bool IsStopped { get; private set; }
    public bool IsStoppedAtOnce { get; private set; }
    public bool IsDefaultPrevented { get; private set; }

    internal virtual bool Travels => true;

    /// <summary>No further element hears the event; the current one's other handlers still do.</summary>
    public void Stop() => IsStopped = true;

    /// <summary>No further handler hears the event.</summary>
    public void StopAtOnce() => IsStopped = IsStoppedAtOnce = true;

    /// <summary>Keeps the built-in reaction (focusing, clicking, scrolling, typing) from happening.</summary>
    public void PreventDefault() => IsDefaultPrevented = true;
}
