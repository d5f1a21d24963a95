namespace Velk.Core.Mesh.Topology;

/// <summary>Directed edges that never fork or merge, and so form simple chains and loops.</summary>
internal sealed class EdgeChains
{
    private readonly Dictionary<int, int> _next = [];
    private readonly HashSet<int> _reached = [];

    public int EdgeCount => _next.Count;

    /// <summary>The vertices that an edge leaves, in the order of adding.</summary>
    public IEnumerable<int> Sources => _next.Keys;

    public IEnumerable<int> ChainStarts => Sources.Where(vertex => !_reached.Contains(vertex)).Order();

    public bool Leaves(int vertex) => _next.ContainsKey(vertex);

    /// <summary>False for an edge that would fork or merge a chain, or that ends where it starts.</summary>
    public bool TryAdd(EdgeUse edge) => edge.From != edge.To && _reached.Add(edge.To) && _next.TryAdd(edge.From, edge.To);

    /// <summary>The vertices from a start until the chain ends or comes back to it.</summary>
    public int[] Walk(int start, out bool closed)
    {
        List<int> vertices = [start];
        while ((closed = _next.TryGetValue(vertices[^1], out int next)) && next != start)
            vertices.Add(next);
        return [.. vertices];
    }
}
