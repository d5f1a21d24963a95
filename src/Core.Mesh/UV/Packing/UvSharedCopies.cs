using System.Runtime.InteropServices;

namespace Velk.Core.Mesh.UV;

/// <summary>
/// Which centres have another a whole number of tiles away, with the answer of the pairwise test in about linear time.
/// Centres are bucketed by their position within the tile, on a grid no finer than the tolerance plus the rounding of
/// the offset at their magnitude, so any copy lies in one of the nine buckets around; each candidate is then judged by
/// the pairwise test itself.
/// </summary>
internal static class UvSharedCopies
{
    private const int MaxCells = 4096;
    private const int TileClassBits = 24;

    /// <summary>
    /// Pair tests one search may make. Ordinary layouts need a few per centre; only centres crowded on purpose just beside
    /// each other's place in the tile need more, and without a bound they would keep the studio busy for minutes.
    /// </summary>
    public const long PairTestBudget = 100_000_000;

    /// <summary>For each queried centre, whether another centre is its copy within <see cref="UvPackMath.Tolerance"/>.</summary>
    /// <exception cref="InvalidOperationException">The search needs more than <paramref name="pairTestBudget"/> pair tests.</exception>
    public static bool[] Find(ReadOnlySpan<Vector2> centers, ReadOnlySpan<bool> queried, long pairTestBudget = PairTestBudget)
    {
        var grid = new Grid(centers, pairTestBudget);
        var shared = new bool[centers.Length];
        for (int i = 0; i < centers.Length; i++)
            shared[i] = queried[i] && grid.HasCopy(centers, i);
        return shared;
    }

    private readonly record struct Entry(long Bucket, float TileX, float TileY, int Index) : IComparable<Entry>
    {
        public int CompareTo(Entry other)
        {
            int order = Bucket.CompareTo(other.Bucket);
            if (order == 0)
                order = TileX.CompareTo(other.TileX);
            if (order == 0)
                order = TileY.CompareTo(other.TileY);
            return order == 0 ? Index.CompareTo(other.Index) : order;
        }
    }

    private sealed class Grid
    {
        private readonly Entry[] _entries;
        private readonly Dictionary<long, (int Start, int End)> _buckets = new(PackedKeyComparer.Instance);
        private readonly int[] _cells = new int[128];
        private readonly List<int>[] _unbucketed = new List<int>[128];
        private readonly List<int> _classes = [];

        private readonly long _pairTestBudget;
        private readonly int _count;
        private long _pairTests;

        public Grid(ReadOnlySpan<Vector2> centers, long pairTestBudget)
        {
            (_pairTestBudget, _count) = (pairTestBudget, centers.Length);
            for (int e = 0; e < _cells.Length; e++)
                _cells[e] = CellsOfClass(e);
            List<Entry> entries = [];
            for (int j = 0; j < centers.Length; j++)
            {
                Vector2 c = centers[j];
                // An offset from a centre that is not finite is never near a whole number of tiles.
                if (!float.IsFinite(c.X) || !float.IsFinite(c.Y))
                    continue;
                int e = ClassOf(c);
                if (_cells[e] == 0)
                    (_unbucketed[e] ??= []).Add(j);
                else
                    entries.Add(new Entry(BucketOf(e, Cell(c.X, _cells[e]), Cell(c.Y, _cells[e])), MathF.Floor(c.X), MathF.Floor(c.Y), j));
                if (!_classes.Contains(e))
                    _classes.Add(e);
            }
            _entries = [.. entries];
            Array.Sort(_entries);
            for (int start = 0, end; start < _entries.Length; start = end)
            {
                for (end = start + 1; end < _entries.Length && _entries[end].Bucket == _entries[start].Bucket; end++)
                {
                }
                _buckets[_entries[start].Bucket] = (start, end);
            }
        }

        public bool HasCopy(ReadOnlySpan<Vector2> centers, int i)
        {
            Vector2 c = centers[i];
            if (!float.IsFinite(c.X) || !float.IsFinite(c.Y))
                return false;
            // The margins below assume the queried centre is near the unit tile.
            if (ClassOf(c) != 0)
            {
                Spend(centers.Length);
                return UvPackMath.HasSharedCopy(centers, i, UvPackMath.Tolerance);
            }
            foreach (int e in _classes)
            {
                if (_cells[e] == 0 ? AnyCopy(centers, i, CollectionsMarshal.AsSpan(_unbucketed[e])) : AnyCopyAround(centers, i, e))
                    return true;
            }
            return false;
        }

        private bool AnyCopyAround(ReadOnlySpan<Vector2> centers, int i, int e)
        {
            Vector2 c = centers[i];
            int n = _cells[e], cellX = Cell(c.X, n), cellY = Cell(c.Y, n);
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    long bucket = BucketOf(e, (cellX + dx + n) % n, (cellY + dy + n) % n);
                    if (!_buckets.TryGetValue(bucket, out var range))
                        continue;
                    ReadOnlySpan<Entry> entries = _entries.AsSpan(range.Start, range.End - range.Start);
                    if (dx == 0 && dy == 0 ? AnyCopyBesideOwnTile(centers, i, entries) : AnyCopy(centers, i, entries))
                        return true;
                }
            }
            return false;
        }

        // In its own bucket and tile a centre is closer than half a tile to the queried one, so it offsets by no tile.
        private bool AnyCopyBesideOwnTile(ReadOnlySpan<Vector2> centers, int i, ReadOnlySpan<Entry> entries)
        {
            var own = new Entry(0, MathF.Floor(centers[i].X), MathF.Floor(centers[i].Y), 0);
            int first = LowerBound(entries, own, int.MinValue), last = LowerBound(entries, own, int.MaxValue);
            return AnyCopy(centers, i, entries[..first]) || AnyCopy(centers, i, entries[last..]);
        }

        // Counted before the tests, so a search that would blow the budget stops at once.
        private void Spend(int tests)
        {
            _pairTests += tests;
            if (_pairTests > _pairTestBudget)
                throw new InvalidOperationException(UvPackMath.TooManyIslandsText(_count));
        }

        private static int LowerBound(ReadOnlySpan<Entry> entries, Entry tile, int index)
        {
            var probe = new Entry(entries[0].Bucket, tile.TileX, tile.TileY, index);
            int low = 0, high = entries.Length;
            while (low < high)
            {
                int middle = (low + high) >>> 1;
                if (entries[middle].CompareTo(probe) < 0)
                    low = middle + 1;
                else
                    high = middle;
            }
            return low;
        }

        private bool AnyCopy(ReadOnlySpan<Vector2> centers, int i, ReadOnlySpan<Entry> entries)
        {
            Spend(entries.Length);
            foreach (var entry in entries)
            {
                if (UvPackMath.IsCopy(centers[i], centers[entry.Index], UvPackMath.Tolerance))
                    return true;
            }
            return false;
        }

        private bool AnyCopy(ReadOnlySpan<Vector2> centers, int i, ReadOnlySpan<int> others)
        {
            Spend(others.Length);
            foreach (int j in others)
            {
                if (UvPackMath.IsCopy(centers[i], centers[j], UvPackMath.Tolerance))
                    return true;
            }
            return false;
        }
    }

    /// <summary>The binary magnitude of the larger component, 0 below 2.</summary>
    private static int ClassOf(Vector2 c) => Math.Max(0, Math.ILogB(MathF.Max(MathF.Abs(c.X), MathF.Abs(c.Y))));

    // An offset from a centre below 2 to one of class e is below 2^(e+2), so its rounding is at most 2^(e-23); twice that
    // leaves room. A copy's position within the tile then differs by at most the margin, and a cell holds at least 1.25
    // margins. Where fewer than three cells would fit, every centre of the class is a candidate (0 cells).
    private static int CellsOfClass(int e)
    {
        double margin = UvPackMath.Tolerance + Math.ScaleB(1, e - 22);
        int cells = (int)Math.Min(MaxCells, Math.Floor(0.8 / margin));
        return cells < 3 ? 0 : cells;
    }

    private static int Cell(float at, int cells)
    {
        double within = at - Math.Floor((double)at);
        return (int)Math.Min(within * cells, cells - 1);
    }

    private static long BucketOf(int e, int cellX, int cellY) => ((long)e << TileClassBits) | ((long)cellX << 12) | (uint)cellY;
}
