namespace Velk.Core.Mesh.Topology;

/// <summary>Faces and the links between them across chosen edges.</summary>
internal sealed class FaceGraph
{
    private readonly SortedDictionary<int, List<int>> _links = [];

    /// <summary>The number of links of each face.</summary>
    public IEnumerable<int> Degrees => _links.Values.Select(links => links.Count);

    public void Add(int face) => _links.TryAdd(face, []);

    /// <summary>Links the two faces of an interior edge.</summary>
    public void Link(EdgeUses edge)
    {
        var (a, b) = (edge.First.Face, edge.Last.Face);
        Add(a);
        Add(b);
        _links[a].Add(b);
        _links[b].Add(a);
    }

    /// <summary>The connected groups, each ascending, ordered by smallest face. Every link costs a unit of work.</summary>
    public List<int[]> Groups(WorkBudget work)
    {
        List<int[]> groups = [];
        HashSet<int> seen = [];
        foreach (int start in _links.Keys)
        {
            if (!seen.Add(start))
                continue;
            List<int> group = [start];
            for (int i = 0; i < group.Count; i++)
            {
                var links = _links[group[i]];
                work.Spend(links.Count);
                group.AddRange(links.Where(seen.Add));
            }
            groups.Add([.. group.Order()]);
        }
        return groups;
    }
}
