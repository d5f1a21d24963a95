namespace Velk.Core.Mesh.Topology;

/// <summary>Carries seam keys across an edit.</summary>
public static class SeamKeys
{
    public static HashSet<long> ToSet(IEnumerable<long>? keys) => new(keys ?? [], PackedKeyComparer.Instance);

    /// <summary>The keys under a vertex remap, without those that lost an end or whose ends became one.</summary>
    public static IEnumerable<long> Remap(IEnumerable<long>? keys, int[] remap)
    {
        foreach (long key in keys ?? [])
        {
            int a = Mapped(EdgeKey.Min(key)), b = Mapped(EdgeKey.Max(key));
            if (a >= 0 && b >= 0 && a != b)
                yield return EdgeKey.Pack(a, b);
        }

        int Mapped(int vertex) => (uint)vertex < (uint)remap.Length ? remap[vertex] : -1;
    }

    public static long[] Halves(long key, int vertex) =>
        [EdgeKey.Pack(EdgeKey.Min(key), vertex), EdgeKey.Pack(vertex, EdgeKey.Max(key))];

    /// <summary>Those keys that are edges of the mesh, ascending. Builds no edge cache for history to hold on to.</summary>
    public static long[] ExistingIn(EditablePoly poly, IEnumerable<long> keys)
    {
        var wanted = ToSet(keys);
        List<long> found = [];
        for (int face = 0; face < poly.FaceCount && wanted.Count > 0; face++)
        {
            var loop = poly.GetLoop(face);
            for (int i = 0; i < loop.Length; i++)
            {
                long key = EdgeKey.OfCorner(loop, i);
                if (wanted.Remove(key))
                    found.Add(key);
            }
        }
        return [.. found.Order()];
    }
}
