namespace Velk.App.Interaction;

/// <summary>
/// Where a held press began and how far it has strayed since. A long press asks this and not where the pointer is now, so that
/// a drag which comes back to its start, such as an orbit that circles round, stays a drag.
/// </summary>
/// <remarks>
/// Screen pixels count y up from the window's bottom, which a resize moves; the press is kept by its distance from the top, so a
/// pointer that stays put in the window never seems to travel.
/// </remarks>
public struct PressTravel
{
    private Vector2 _press;
    private float _screenHeight;

    /// <summary>The farthest the pointer has been from the press, in screen pixels.</summary>
    public float FarthestPx { get; private set; }

    /// <summary>Starts over for a new press, in screen pixels of a window <paramref name="screenHeight"/> tall.</summary>
    public void Begin(Vector2 press, float screenHeight) => (_press, _screenHeight, FarthestPx) = (press, screenHeight, 0);

    /// <summary>Where the press lies in a window that is now <paramref name="screenHeight"/> tall.</summary>
    public readonly Vector2 PressAt(float screenHeight) => _press with { Y = _press.Y + screenHeight - _screenHeight };

    public void Track(Vector2 pointer, float screenHeight) =>
        FarthestPx = MathF.Max(FarthestPx, Vector2.Distance(PressAt(screenHeight), pointer));
}
