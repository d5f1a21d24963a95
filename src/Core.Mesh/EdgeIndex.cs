namespace Velk.Core.Mesh;

/// <summary>
/// Numbers edge keys 0, 1, 2... in the order they are first added, so that per-edge data can live in flat arrays.
/// </summary>
public sealed class EdgeIndex
{
    private const int MinCapacity = 16;

    // Chains hold edge number + 1, so that zeroed memory is an empty table.
    private int[] _heads;
    private int[] _next;
    private long[] _keys;

    public EdgeIndex(int capacity = MinCapacity)
    {
        capacity = Math.Max(capacity, MinCapacity);
        _heads = new int[BitOperations.RoundUpToPowerOf2((uint)capacity)];
        _next = new int[capacity];
        _keys = new long[capacity];
    }

    public int Count { get; private set; }

    /// <summary>How many keys the lookups so far have compared.</summary>
    internal long Probes { get; private set; }

    public ReadOnlySpan<long> Keys => _keys.AsSpan(0, Count);

    /// <summary>The edge's number, or -1.</summary>
    public int IndexOf(long key)
    {
        int edge = _heads[BucketOf(key)] - 1;
        while (edge >= 0 && _keys[edge] != key)
        {
            Probes++;
            edge = _next[edge] - 1;
        }
        return edge;
    }

    public int GetOrAdd(long key) => GetOrAdd(key, out _);

    public int GetOrAdd(long key, out bool added)
    {
        int edge = IndexOf(key);
        added = edge < 0;
        if (!added)
            return edge;
        if (Count == _keys.Length)
            Grow();
        _keys[Count] = key;
        Link(Count);
        return Count++;
    }

    // Mixed: a linear sum of the two indices lets a crafted file put every edge into one bucket.
    private int BucketOf(long key) => PackedKeyComparer.Instance.GetHashCode(key) & (_heads.Length - 1);

    private void Link(int edge)
    {
        ref int head = ref _heads[BucketOf(_keys[edge])];
        _next[edge] = head;
        head = edge + 1;
    }

    private void Grow()
    {
        Array.Resize(ref _keys, _keys.Length * 2);
        _next = new int[_keys.Length];
        _heads = new int[_heads.Length * 2];
        for (int edge = 0; edge < Count; edge++)
            Link(edge);
    }
}
