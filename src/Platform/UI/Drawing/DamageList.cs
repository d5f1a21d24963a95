/*
 * Collects areas to redraw, joining them where that costs little. The rectangles may still
 * overlap, and the span from Rects must not be used after the list changes.
 */
using System.Runtime.InteropServices;

namespace Velk.Platform.UI;

/// <summary>A few rectangles that cover everything added since the last clearing.</summary>
internal sealed class DamageList
{
    private const int MaxRects = 8;

    // Anti-aliased edges reach into the next pixel.
    private const float Fringe = 1;

    private readonly List<Rect> _rects = [];

    public ReadOnlySpan<Rect> Rects => CollectionsMarshal.AsSpan(_rects);

    public void Clear() => _rects.Clear();

    public void Add(Rect rect)
    {
        if (!rect.IsEmpty)
            Merge(rect.Inflate(Fringe));
    }

    /// <summary>
    /// Waste is the area a union adds: two touching 10 by 10 squares waste 0 and join, while a gap
    /// of 5 wastes 50 and keeps them apart until the list is full. A joined rectangle may now reach
    /// others, so it is merged again.
    /// </summary>
    private void Merge(Rect rect)
    {
        int nearest = -1;
        float leastWaste = float.PositiveInfinity;
        for (int i = 0; i < _rects.Count; i++)
        {
            float waste = Area(_rects[i].Union(rect)) - Area(_rects[i]) - Area(rect);
            if (waste < leastWaste)
                (nearest, leastWaste) = (i, waste);
        }
        if (nearest < 0 || (leastWaste > 0 && _rects.Count < MaxRects))
        {
            _rects.Add(rect);
            return;
        }
        rect = rect.Union(_rects[nearest]);
        _rects.RemoveAt(nearest);
        Merge(rect);
    }

    private static float Area(Rect rect) => rect.Width * rect.Height;
}
