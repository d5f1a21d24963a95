namespace Velk.Core.Mesh.UV;

/// <summary>The edges along which unwrapping cuts an object, as edge keys of its current mesh.</summary>
public sealed class UvSeamSet
{
    private readonly HashSet<long> _edges = new(PackedKeyComparer.Instance);

    public int Count => _edges.Count;

    /// <summary>Rises whenever the set may have changed.</summary>
    public int Version { get; private set; }

    public void Add(int vA, int vB) => Track(_edges.Add(EdgeKey.Pack(vA, vB)));

    public bool Remove(int vA, int vB) => Track(_edges.Remove(EdgeKey.Pack(vA, vB)));

    public bool Contains(int vA, int vB) => Contains(EdgeKey.Pack(vA, vB));

    public bool Contains(long edgeKey) => _edges.Contains(edgeKey);

    public void Clear() => Restore(null);

    /// <summary>Adds every inner edge whose faces have no smoothing group in common and returns how many were new.</summary>
    public int MarkHardEdges(EditablePoly? poly)
    {
        if (poly is null)
            return 0;
        int before = Count;
        var edges = new EdgeFaces(poly);
        for (int edge = 0; edge < edges.Count; edge++)
        {
            var faces = edges.FacesAt(edge);
            uint sharedGroups = uint.MaxValue;
            foreach (int face in faces)
                sharedGroups &= poly.GetSmoothingGroups(face);
            if (faces.Length > 1 && sharedGroups == 0)
                Track(_edges.Add(edges.Keys[edge]));
        }
        return Count - before;
    }

    public long[] Snapshot() => [.. _edges];

    public void Restore(long[]? snapshot)
    {
        Track(Count > 0 || snapshot is { Length: > 0 });
        _edges.Clear();
        _edges.UnionWith(snapshot ?? []);
    }

    private bool Track(bool changed)
    {
        Version += changed ? 1 : 0;
        return changed;
    }
}
