namespace Velk.Platform;

/// <summary>How long the loop may wait for input between frames, so that an idle window sleeps instead of polling.</summary>
public sealed partial class Host
{
    /// <summary>
    /// After the last change the loop keeps its frames this long, so that the refreshes that run at most every 0.1 s
    /// and 0.2 s (the keyboard poll, the top bar) still see it; UI polls lengthen it to their longest period.
    /// </summary>
    public const double SettleSeconds = 0.25;

    private double _lastBusy;

    /// <summary>
    /// Set by a loop that can wait: it is called from any thread when work arrives for the main thread (a post, a
    /// completed task that a routine waits for), and must end the wait.
    /// </summary>
    public void SetWakeSignal(Action? wake) => _mainThread.Posted = wake;

    /// <summary>Ends the loop's wait from any thread.</summary>
    public void Wake() => _mainThread.Posted?.Invoke();

    /// <summary>
    /// Seconds the loop may wait for input after this frame before it runs the next: 0 while anything changes, a button is
    /// held, input or work is pending or the last change is younger than <see cref="SettleSeconds"/>; until the next due
    /// timer, delay, routine wait or clock request otherwise; infinity when nothing at all is due.
    /// </summary>
    /// <param name="presented">Whether this frame showed a new picture.</param>
    public double RestTime(bool presented)
    {
        double now = Clock.Now;
        if (presented)
            _lastBusy = now;
        // A poll that is due at the very end of the settling time still runs before the rest.
        double settle = Math.Max(SettleSeconds, (_ui?.Panel.LongestPoll ?? 0) + Scenes.Clock.FixedStepSeconds);
        if (_closeRequested || Input.HasPendingEvents || Input.AnyPointerHeld || _mainThread.HasPending || now - _lastBusy < settle)
            return 0;
        double due = Math.Min(Clock.NextDue, World.Routines.NextDue(now, Wake));
        if (_ui is not null)
            due = Math.Min(due, _ui.Panel.NextTimerDue);
        return Math.Max(0, due - now);
    }

    /// <summary>The loop waited after <see cref="RestTime"/>: the next frame's step counts the wait in full.</summary>
    public void EndRest() => Clock.NoteRest();
}
