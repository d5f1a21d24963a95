using System.Diagnostics;

namespace Velk.Platform.Scenes;

/// <summary>The one source of time for frames, waits and timers. It stands still within a frame.</summary>
public sealed class Clock
{
    public const double FixedStepSeconds = 1.0 / 60.0;

    /// <summary>A stall counts no longer than this, or one in the middle of a click would make it a long press.</summary>
    public const double MaxStepSeconds = 0.25;

    private readonly bool _fixedStep;
    private readonly PriorityQueue<TaskCompletionSource, double> _delays = new();
    private long _frameStart = Stopwatch.GetTimestamp();
    private double _wakeBy = double.PositiveInfinity;
    private bool _rested;

    internal Clock(bool fixedStep) => _fixedStep = fixedStep;

    /// <summary>Seconds from the host's start to the start of this frame.</summary>
    public double Now { get; private set; }

    /// <summary><see cref="Now"/> in single precision, for animation.</summary>
    public float Time => (float)Now;

    /// <summary>Seconds since the previous frame, a stall in full.</summary>
    public float DeltaTime { get; private set; }

    public int Frame { get; private set; }

    /// <summary>Completes in the first later frame that starts at least <paramref name="seconds"/> from now.</summary>
    public async Task Delay(double seconds, CancellationToken cancellation = default)
    {
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _delays.Enqueue(completion, Now + seconds);
        using (cancellation.Register(() => completion.TrySetCanceled(cancellation)))
            await completion.Task;
    }

    public Task NextFrame() => Delay(0);

    /// <summary>
    /// Asks for a frame no later than <paramref name="time"/> (on <see cref="Now"/>'s scale), for work that polls the clock
    /// each frame instead of keeping a timer. A request lasts until the next frame begins, so pollers repeat it each frame.
    /// </summary>
    public void WakeBy(double time) => _wakeBy = Math.Min(_wakeBy, time);

    /// <summary>The earliest time at which a delay or a request wants a frame; infinity when none does.</summary>
    internal double NextDue => _delays.TryPeek(out _, out double due) ? Math.Min(due, _wakeBy) : _wakeBy;

    /// <summary>The loop waited on purpose, with no button held: the next step counts that wait in full.</summary>
    internal void NoteRest() => _rested = true;

    /// <summary>Lets <paramref name="seconds"/> pass on a fixed-step clock without running their frames.</summary>
    public void Skip(double seconds)
    {
        if (!_fixedStep)
            throw new InvalidOperationException("Real time cannot be skipped.");
        Now += seconds;
    }

    /// <returns>Whether a delay ended.</returns>
    internal bool Advance()
    {
        long previous = _frameStart;
        _frameStart = Stopwatch.GetTimestamp();
        double elapsed = _fixedStep ? FixedStepSeconds : Stopwatch.GetElapsedTime(previous, _frameStart).TotalSeconds;
        DeltaTime = (float)elapsed;
        Now += _rested ? elapsed : Math.Min(elapsed, MaxStepSeconds);
        (_rested, _wakeBy) = (false, double.PositiveInfinity);
        Frame++;
        bool ended = false;
        while (_delays.TryPeek(out _, out double due) && HasReached(due))
            ended |= _delays.Dequeue().TrySetResult();
        return ended;
    }

    /// <summary>Forgives the rounding of summed steps, so that 30 fixed steps are half a second.</summary>
    internal bool HasReached(double time) => Now >= time - 1e-7;
}
