namespace Velk.App.Interaction;

/// <summary>
/// How far a held press has strayed from where it began. A long press asks this and not where the pointer is now, so that
/// a drag which comes back to its start, such as an orbit that circles round, stays a drag.
/// </summary>
public struct PressTravel
{
    /// <summary>The farthest the pointer has been from the press, in screen pixels.</summary>
    public float FarthestPx { get; private set; }

    /// <summary>Starts over for a new press.</summary>
    public void Reset() => FarthestPx = 0;

    public void Track(Vector2 press, Vector2 pointer) => FarthestPx = MathF.Max(FarthestPx, Vector2.Distance(press, pointer));
}
