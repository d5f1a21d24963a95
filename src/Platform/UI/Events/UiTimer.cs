namespace Velk.Platform.UI;

/// <summary>A callback on the UI clock. It only runs while its element is in a panel, and waits afresh on entering one.</summary>
public sealed class UiTimer
{
    // Sums of frame steps fall a hair short of round times.
    private const double Slack = 1e-6;

    private readonly Action _action;
    private readonly double _seconds;
    private readonly bool _repeats;
    private double _due;

    internal UiTimer(Element owner, float milliseconds, bool repeats, Action action)
    {
        (Owner, _seconds, _repeats, _action) = (owner, milliseconds / 1000.0, repeats, action);
        Restart();
    }

    public bool IsActive { get; private set; }

    /// <summary>A watch rather than an appointment: it does not wake an idle loop.</summary>
    internal bool IsPoll { get; init; }

    internal double Period => _seconds;

    internal Element Owner { get; }

    public void Pause()
    {
        IsActive = false;
        Owner.Timers.Remove(this);
        Owner.Panel?.Timers.Remove(this);
    }

    /// <summary>Starts a paused or finished timer on a full wait; leaves a running one alone.</summary>
    public void Resume()
    {
        if (!IsActive)
            Restart();
    }

    public void Restart()
    {
        Pause();
        IsActive = true;
        Owner.Timers.Add(this);
        if (Owner.Panel is { } panel)
            Enter(panel);
    }

    internal void Enter(UiPanel panel)
    {
        _due = panel.Now + _seconds;
        panel.Timers.Add(this);
    }

    internal double Due => _due;

    internal bool IsDue(UiPanel panel) => IsActive && Owner.Panel == panel && panel.Now + Slack >= _due;

    internal void Fire(double now)
    {
        if (_repeats)
            _due = Math.Max(_due + _seconds, now);
        else
            Pause();
        Handlers.Raise(_action);
    }
}
