namespace Velk.App.Generation.Tripo;

/// <summary>One task's growing poll interval. The time-out counts these nominal waits, not the clock.</summary>
public sealed class PollingPolicy
{
    public const float InitialIntervalSec = 1.5f;
    public const float BackoffFactor = 1.5f;
    public const float MaxIntervalSec = 5f;
    public const float TotalTimeoutSec = AppBuildConfig.TaskTimeoutSec;

    public float CurrentInterval { get; private set; } = InitialIntervalSec;

    public float Elapsed { get; private set; }

    public bool TimedOut => Elapsed >= TotalTimeoutSec;

    /// <summary>What is left of the whole wait, in seconds; negative once it ran out.</summary>
    public float LeftSec => TotalTimeoutSec - Elapsed;

    /// <summary>How long to wait before the next query: the interval, or longer when the service asked for that.</summary>
    public float NextWait => Math.Max(CurrentInterval, _asked);

    // The wait that the last counted answer asked for; 0 when it asked for none.
    private float _asked;

    /// <summary>Counts one wait, the hinted one if that is positive, and returns it.</summary>
    public float Advance(float? retryAfterSec = null)
    {
        _asked = retryAfterSec > 0 ? retryAfterSec.Value : 0;
        float wait = _asked > 0 ? _asked : CurrentInterval;
        Elapsed += wait;
        CurrentInterval = Math.Min(CurrentInterval * BackoffFactor, MaxIntervalSec);
        return wait;
    }

    public void Reset() => (CurrentInterval, Elapsed, _asked) = (InitialIntervalSec, 0, 0);
}
