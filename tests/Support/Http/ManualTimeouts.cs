using System.Collections.Concurrent;

namespace Velk.Tests.Support;

/// <summary>A time source whose timers fire only when the test says so.</summary>
public sealed class ManualTimeouts : TimeProvider
{
    private readonly ConcurrentQueue<(ITimer Timer, TimeSpan Due)> _timers = new();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ITimer timer = System.CreateTimer(callback, state, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _timers.Enqueue((timer, dueTime));
        return timer;
    }

    /// <summary>Fires the newest timer and returns the seconds that it was set to.</summary>
    public double ExpireLatest()
    {
        (ITimer timer, TimeSpan due) = _timers.Last();
        timer.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        return due.TotalSeconds;
    }
}
