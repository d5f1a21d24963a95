/*
 * Feeds the key hash and the edge index with keys built to collide under multiplication by one
 * fixed constant, and checks that hashes stay distinct, lookups stay right and probing stays
 * short.
 */
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh.Tests;

public class PackedKeyComparerTests
{
    // Keys j·m, where m·0x9E3779B97F4A7C15 is 1 modulo 2^64, all share the high half of that product.
    private static long[] CraftedKeys(int count)
    {
        const ulong Golden = 0x9E3779B97F4A7C15UL;
        ulong inverse = 1;
        // Newton's iteration for an inverse modulo 2^64, with wrapping arithmetic. The start value
        // is right in the lowest bit because the multiplier is odd, and each step doubles the
        // correct bits: 1, 2, 4 and so on to 64 after six steps.
        for (int step = 0; step < 6; step++)
            inverse *= 2 - Golden * inverse;
        return [.. Enumerable.Range(1, count).Select(j => (long)(inverse * (ulong)j))];
    }

    [Fact]
    public void KeysCraftedForAFixedMultiplierSpreadOverTheHashes()
    {
        long[] keys = CraftedKeys(10_000);
        int hashes = keys.Select(PackedKeyComparer.Instance.GetHashCode).Distinct().Count();
        Assert.InRange(hashes, keys.Length * 9 / 10, keys.Length);

        var seams = new UvSeamSet();
        seams.Restore(keys);
        Assert.Equal(keys.Length, seams.Count);
    }

    [Fact]
    public void AnEdgeIndexThatMixesItsBucketsStillFindsCraftedKeysAtOnce()
    {
        const int Trigger = 70, B = 1 << 20;
        var index = new EdgeIndex();
        long[] keys = [.. Enumerable.Range(0, Trigger).Select(j => EdgeKey.Pack(2 * j, B - 5 * j)), .. CraftedKeys(4_000)];
        foreach (long key in keys)
            index.GetOrAdd(key);

        Assert.Equal(keys.Length, index.Count);
        // An index is the key's place in insertion order, so changes to the buckets must not
        // renumber earlier keys.
        Assert.Equal([.. Enumerable.Range(0, keys.Length)], keys.Select(index.IndexOf));
        // The 4,070 keys may cost at most 16,280 probes, an average of four a key; clustered keys
        // would go far beyond that.
        Assert.InRange(index.Probes, 0, 4L * keys.Length);
    }
}
