namespace Velk.App.Interaction;

/// <summary>
/// A closed outline with its sides filed in horizontal bands, so that a point meets only the few at its height.
/// </summary>
internal sealed class LassoOutline
{
    private const int BandCount = 256;

    private readonly List<(Vector2 From, Vector2 To)>?[] _bands = new List<(Vector2, Vector2)>?[BandCount];
    private readonly float _bottom = float.PositiveInfinity;
    private readonly float _top = float.NegativeInfinity;

    public LassoOutline(ReadOnlySpan<Vector2> points)
    {
        foreach (var point in points)
        {
            _bottom = float.MinNumber(_bottom, point.Y);
            _top = float.MaxNumber(_top, point.Y);
        }

        var previous = points[^1];
        foreach (var point in points)
        {
            var last = BandOf(MathF.Max(point.Y, previous.Y));
            for (var band = BandOf(MathF.Min(point.Y, previous.Y)); band <= last; band++)
                (_bands[band] ??= []).Add((point, previous));
            previous = point;
        }
    }

    /// <summary>The even-odd rule: left and bottom sides count as inside, right and top sides as outside.</summary>
    public bool Contains(Vector2 p)
    {
        if (!(p.Y >= _bottom && p.Y < _top) || _bands[BandOf(p.Y)] is not { } sides)
            return false;

        var inside = false;
        foreach (var (a, b) in sides)
        {
            if (p.Y < a.Y != p.Y < b.Y && p.X < a.X + (p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y))
                inside = !inside;
        }
        return inside;
    }

    private int BandOf(float y) => Math.Clamp((int)((y - _bottom) / (_top - _bottom) * BandCount), 0, BandCount - 1);
}
