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

    /// <summary>Counts one wait, the hinted one if that is positive, and returns it.</summary>
    public float Advance(float? retryAfterSec = null)
    {
        float wait = retryAfterSec > 0 ? retryAfterSec.Value : CurrentInterval;
        Elapsed += wait;
        CurrentInterval = Math.Min(CurrentInterval * BackoffFactor, MaxIntervalSec);
        return wait;
    }

    public void Reset() => (CurrentInterval, Elapsed) = (InitialIntervalSec, 0);
}
