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

    /// <summary>Lets <paramref name="seconds"/> pass on a fixed-step clock without running their frames.</summary>
    public void Skip(double seconds)
    {
        if (!_fixedStep)
            throw new InvalidOperationException("Real time cannot be skipped.");
        Now += seconds;
    }

    internal void Advance()
    {
        long previous = _frameStart;
        _frameStart = Stopwatch.GetTimestamp();
        double elapsed = _fixedStep ? FixedStepSeconds : Stopwatch.GetElapsedTime(previous, _frameStart).TotalSeconds;
        DeltaTime = (float)elapsed;
        Now += Math.Min(elapsed, MaxStepSeconds);
        Frame++;
        while (_delays.TryPeek(out _, out double due) && HasReached(due))
            _delays.Dequeue().TrySetResult();
    }

    /// <summary>Forgives the rounding of summed steps, so that 30 fixed steps are half a second.</summary>
    internal bool HasReached(double time) => Now >= time - 1e-7;
}
