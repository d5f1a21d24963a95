namespace Velk.Platform.Scenes;

/// <summary>A condition that a routine yields to pause until it holds; it is first tested in the next frame.</summary>
public sealed class Wait
{
    private Wait(Func<bool> isOver, double due = double.NegativeInfinity) => (IsOver, Due) = (isOver, due);

    internal Func<bool> IsOver { get; }

    /// <summary>When the wait can next be over: its end for a timed wait, else at once, as a condition is polled.</summary>
    internal double Due { get; }

    public static Wait Until(Func<bool> condition) => new(condition);

    public static Wait Seconds(double seconds)
    {
        Clock clock = Host.Current.Clock;
        double due = clock.Now + seconds;
        return new Wait(() => clock.HasReached(due), due);
    }

    public static Wait Frames(int count)
    {
        Clock clock = Host.Current.Clock;
        int due = clock.Frame + count;
        return new Wait(() => clock.Frame >= due);
    }
}
