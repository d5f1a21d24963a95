namespace Velk.App.UI;

/// <summary>
/// Since when a pointer has rested: it keeps resting while it stays within a hand's tremor of where it stopped.
/// </summary>
internal struct PointerRest
{
    /// <summary>Screen pixels a resting hand may drift.</summary>
    public const float TremorPx = 4;

    private Vector2 _at;

    public double Since { get; private set; }

    public void Begin(Vector2 at, double now) => (_at, Since) = (at, now);

    public void Track(Vector2 at, double now)
    {
        if (Vector2.DistanceSquared(at, _at) > TremorPx * TremorPx)
            Begin(at, now);
    }
}
