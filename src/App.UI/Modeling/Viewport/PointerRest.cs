namespace Velk.App.UI;

/// <summary>
/// Since when a pointer has rested: it keeps resting while it stays within a hand's tremor of where it stopped.
/// </summary>
internal struct PointerRest
{
    private Vector2 _at;

    public double Since { get; private set; }

    public void Begin(Vector2 at, double now) => (_at, Since) = (at, now);

    /// <param name="tremorPx">Screen pixels a resting hand may drift: a finger's tap radius, a few pixels for a mouse or pen.</param>
    public void Track(Vector2 at, double now, float tremorPx)
    {
        if (Vector2.DistanceSquared(at, _at) > tremorPx * tremorPx)
            Begin(at, now);
    }
}
