namespace Velk.App.Generation.Tripo;

/// <summary>Where a generation stands. <see cref="Success"/> and everything after it is final.</summary>
public enum GenerationState : byte
{
    Submitting,
    Queued,
    Running,
    Success,
    Failed,
    Cancelled,
    TimedOut,
}
