using System.Runtime.CompilerServices;

namespace Velk.Core.Mesh;

/// <summary>
/// Numbers edge keys 0, 1, 2... in the order they are first added, so that per-edge data can live in flat arrays.
/// </summary>
public sealed class EdgeIndex
{
    private const int MinCapacity = 16;

    // Far longer than any chain of a real mesh under the linear hash.
    private const int LongChain = 64;

    // Chains hold edge number + 1, so that zeroed memory is an empty table.
    private int[] _heads;
    private int[] _next;
    private long[] _keys;
    private bool _mixed;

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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int IndexOf(long key)
    {
        int edge = _heads[BucketOf(key)] - 1;
        for (int chain = 0; edge >= 0 && _keys[edge] != key; chain++)
        {
            if (chain == LongChain && !_mixed)
            {
                MixBuckets();
                return IndexOf(key);
            }
            Probes++;
            edge = _next[edge] - 1;
        }
        return edge;
    }

    public int GetOrAdd(long key) => GetOrAdd(key, out _);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    // Linear at first: neighbouring edges fall into neighbouring buckets, which keeps a walk over a large mesh in cache. A
    // crafted file can put every edge into one bucket that way, so a long chain switches to the shared mixing hash.
    private int BucketOf(long key) => (_mixed
        ? PackedKeyComparer.Instance.GetHashCode(key)
        : 5 * EdgeKey.Min(key) + 2 * EdgeKey.Max(key)) & (_heads.Length - 1);

    private void MixBuckets()
    {
        _mixed = true;
        Array.Clear(_heads);
        for (int edge = 0; edge < Count; edge++)
            Link(edge);
    }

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
