using System.Runtime.InteropServices;

namespace Velk.Core.Mesh.Topology;

/// <summary>One side of an edge, directed as its face's loop runs.</summary>
internal readonly record struct EdgeUse(int Face, int Corner, int From, int To)
{
    public long Key => EdgeKey.Pack(From, To);
}

internal readonly record struct EdgeUses(EdgeUse First, EdgeUse Last, int Count)
{
    public bool IsBorder => Count == 1;

    /// <summary>A border edge, or one whose two sides run against each other.</summary>
    public bool IsConsistent => IsBorder || (Count == 2 && First.From == Last.To && First.To == Last.From);
}

/// <summary>How a set of faces uses its edges, listed in the order in which the edges were first met.</summary>
internal sealed class EdgeUseTable
{
    private readonly Dictionary<long, EdgeUses> _edges = new(PackedKeyComparer.Instance);

    public IEnumerable<EdgeUses> Edges => _edges.Values;

    public IEnumerable<EdgeUse> Borders => Edges.Where(edge => edge.IsBorder).Select(edge => edge.First);

    /// <summary>The uses of an edge; their count is 0 when no face has it.</summary>
    public EdgeUses this[long key] => _edges.GetValueOrDefault(key);

    public static EdgeUseTable Of(EditablePoly poly) => Of(poly, Enumerable.Range(0, poly.FaceCount));

    public static EdgeUseTable Of(EditablePoly poly, IEnumerable<int> faces)
    {
        var table = new EdgeUseTable();
        foreach (int face in faces)
            table.AddFace(face, poly.GetLoop(face));
        return table;
    }

    /// <summary>Records every edge of a loop and tells whether all of them are still consistent.</summary>
    public bool AddFace(int face, ReadOnlySpan<int> loop)
    {
        bool consistent = true;
        for (int i = 0; i < loop.Length; i++)
        {
            var use = new EdgeUse(face, i, loop[i], loop[(i + 1) % loop.Length]);
            ref var uses = ref CollectionsMarshal.GetValueRefOrAddDefault(_edges, use.Key, out bool known);
            uses = new(known ? uses.First : use, use, uses.Count + 1);
            consistent &= uses.IsConsistent;
        }
        return consistent;
    }
}
