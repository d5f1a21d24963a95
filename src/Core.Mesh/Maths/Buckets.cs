namespace Velk.Core.Mesh;

/// <summary>Item indices grouped by a small integer key with one counting sort; each bucket is ascending.</summary>
public readonly struct Buckets
{
    private readonly int[] _start;
    private readonly int[] _items;

    /// <summary>Puts item i into bucket <c>keys[i]</c>; items with a negative key are left out.</summary>
    public Buckets(ReadOnlySpan<int> keys, int bucketCount)
    {
        // Counts sit two slots up, so that filling leaves each bucket's start in its own slot.
        _start = new int[bucketCount + 2];
        foreach (int key in keys)
        {
            if (key >= 0)
                _start[key + 2]++;
        }
        for (int i = 2; i < _start.Length; i++)
            _start[i] += _start[i - 1];
        _items = new int[_start[^1]];
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] >= 0)
                _items[_start[keys[i] + 1]++] = i;
        }
    }

    public int Count => _start.Length - 2;

    public ReadOnlySpan<int> this[int bucket] => _items.AsSpan(_start[bucket], _start[bucket + 1] - _start[bucket]);
}
