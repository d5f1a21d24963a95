/*
 * Places boxes one by one for the density attempts of UvPackMath, which start a new bin for each
 * density. TryPlace takes the tightest free rectangle, puts the box in its minimum corner and then
 * cuts the used area out of the free list. Placements are final, so the order of calls shapes the
 * layout. The piece and neighbour lists are scratch space for one split, and Work only grows,
 * which lets the caller stop at its budget.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velk.Core.Mesh.UV;

/// <summary>A square that is filled with rectangles, tracking its free space as maximal, overlapping rectangles.</summary>
internal sealed class MaxRectsBin(float min, float max)
{
    private const float Eps = 1e-9f;

    private readonly List<Rect> _free = [new(min, min, max, max)];
    private readonly List<Rect> _pieces = [];
    private readonly List<Rect> _neighbours = [];

    /// <summary>Free rectangles visited and pairs of rectangles tested so far.</summary>
    public long Work { get; private set; }

    /// <summary>
    /// On failure the free list is unchanged and the corner is zero, but Work has still grown. A
    /// square box is not tried turned, as that would change nothing.
    /// </summary>
    public bool TryPlace(Vector2 size, bool allowRotate, out Vector2 corner, out bool turned)
    {
        int chosen = BestShortSideFit(size, allowRotate && size.X != size.Y, out turned);
        corner = chosen < 0 ? default : new Vector2(_free[chosen].MinX, _free[chosen].MinY);
        if (chosen < 0)
            return false;
        Vector2 far = corner + (turned ? new Vector2(size.Y, size.X) : size);
        SplitFreeRects(new Rect(corner.X, corner.Y, far.X, far.Y));
        return true;
    }

    /// <summary>The free rectangle with the least left over, or -1. The first wins ties, upright before turned.</summary>
    private int BestShortSideFit(Vector2 size, bool mayTurn, out bool turned)
    {
        ReadOnlySpan<Rect> free = CollectionsMarshal.AsSpan(_free);
        var best = (Short: float.MaxValue, Long: float.MaxValue);
        int chosen = -1;
        turned = false;
        Work += free.Length;
        for (int i = 0; i < free.Length; i++)
        {
            if (Improves(free[i], size.X, size.Y, ref best))
                (chosen, turned) = (i, false);
            if (mayTurn && Improves(free[i], size.Y, size.X, ref best))
                (chosen, turned) = (i, true);
        }
        return chosen;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Improves(in Rect free, float width, float height, ref (float Short, float Long) best)
    {
        float spareX = free.MaxX - free.MinX - width, spareY = free.MaxY - free.MinY - height;
        // A box may exceed the free rectangle by up to Eps, so a tiny rounding excess does not
        // refuse it.
        if (spareX < -Eps || spareY < -Eps)
            return false;
        var (shorter, longer) = spareX < spareY ? (spareX, spareY) : (spareY, spareX);
        // A smaller short spare wins, or an equal one with a smaller long spare: against (0.1,
        // 0.5), (0.1, 0.3) wins and another (0.1, 0.5) loses.
        if (shorter >= best.Short - Eps && (shorter > best.Short + Eps || longer >= best.Long - Eps))
            return false;
        best = (shorter, longer);
        return true;
    }

    private void SplitFreeRects(Rect used)
    {
        _pieces.Clear();
        _neighbours.Clear();
        Work += _free.Count;
        bool cut = false;
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            Rect free = _free[i];
            // Border contact counts, because a free rectangle beside the used one stays whole and
            // may contain a new piece.
            if (!free.Touches(used))
                continue;
            if (free.Intersects(used))
            {
                cut = true;
                AddPiecesAround(free, used);
            }
            else
                _neighbours.Add(free);
        }
        // Needed even when no piece arises, as when the box fills a free rectangle completely.
        if (cut)
            RemoveIntersecting(used);

        for (int i = 0; i < _pieces.Count; i++)
        {
            if (!IsRedundant(i))
                _free.Add(_pieces[i]);
        }
    }

    // One pass that keeps the order, where removing each rectangle in turn would shift the rest every time.
    private void RemoveIntersecting(Rect used)
    {
        Span<Rect> free = CollectionsMarshal.AsSpan(_free);
        int kept = 0;
        foreach (var rect in free)
        {
            // The write position never passes the read position, so no unread entry is
            // overwritten.
            if (!rect.Intersects(used))
                free[kept++] = rect;
        }
        Work += free.Length;
        _free.RemoveRange(kept, free.Length - kept);
    }

    /// <summary>
    /// Leaves up to four overlapping strips: in a unit square, a used 0.25 by 0.5 box at the origin
    /// leaves X from 0.25 at full height and Y from 0.5 at full width.
    /// </summary>
    private void AddPiecesAround(Rect free, Rect used)
    {
        if (used.MinX > free.MinX + Eps)
            _pieces.Add(free with { MaxX = used.MinX });
        if (used.MaxX < free.MaxX - Eps)
            _pieces.Add(free with { MinX = used.MaxX });
        if (used.MinY > free.MinY + Eps)
            _pieces.Add(free with { MaxY = used.MinY });
        if (used.MaxY < free.MaxY - Eps)
            _pieces.Add(free with { MinY = used.MaxY });
    }

    // Only a new piece can be redundant, and since it borders the used rectangle, so does whatever contains it.
    private bool IsRedundant(int index)
    {
        Rect piece = _pieces[index];
        Work += _neighbours.Count + _pieces.Count;
        foreach (var neighbour in _neighbours)
        {
            if (neighbour.Contains(piece))
                return true;
        }
        for (int other = 0; other < _pieces.Count; other++)
        {
            // Of equal pieces the lowest index survives: with 0 and 2 equal, 2 is dropped and 0
            // kept. A piece compared with itself fails both tests.
            if (_pieces[other].Contains(piece) && (other < index || !piece.Contains(_pieces[other])))
                return true;
        }
        return false;
    }

    private readonly record struct Rect(float MinX, float MinY, float MaxX, float MaxY)
    {
        public bool Contains(Rect o) =>
            o.MinX >= MinX - Eps && o.MinY >= MinY - Eps && o.MaxX <= MaxX + Eps && o.MaxY <= MaxY + Eps;

        public bool Intersects(Rect o) =>
            o.MinX < MaxX - Eps && o.MaxX > MinX + Eps && o.MinY < MaxY - Eps && o.MaxY > MinY + Eps;

        public bool Touches(Rect o) => o.MinX <= MaxX && o.MaxX >= MinX && o.MinY <= MaxY && o.MaxY >= MinY;
    }
}
