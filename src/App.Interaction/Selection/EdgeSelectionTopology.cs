/*
 * Builds a graph of the vertices and edges of one mesh and answers two questions on it: the
 * selection one ring larger or smaller, and the edge loops through it. The constructor feeds each
 * face to AddFace, which stores its sides and links those that meet at a corner. Loops then walks
 * these links through Next, which stops wherever the surface round a vertex is irregular. The
 * graph is filled only in the constructor and does not follow later edits of the mesh.
 */
using Velk.Core.Mesh;

namespace Velk.App.Interaction;

/// <summary>A throw-away edge adjacency of one mesh, on which edge selections grow, shrink and follow loops.</summary>
public sealed class EdgeSelectionTopology
{
    private const int FaceBudget = 100_000;
    private const int CornerBudget = 600_000;
    private const int EdgeBudget = 300_000;

    private readonly Dictionary<long, Edge> _edges = new(PackedKeyComparer.Instance);
    private readonly Vertex[] _vertices;

    /// <exception cref="ArgumentException">The mesh has too many faces, corners or edges.</exception>
    public EdgeSelectionTopology(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        if (poly.FaceCount > FaceBudget)
            throw new ArgumentException("选择邻域超过 100000 面预算，请先拆分对象");

        _vertices = new Vertex[poly.VertexCount];
        for (var vertex = 0; vertex < _vertices.Length; vertex++)
            _vertices[vertex] = new Vertex();

        var corners = 0;
        for (var face = 0; face < poly.FaceCount; face++)
        {
            var loop = poly.GetLoop(face);
            corners += loop.Length;
            if (corners > CornerBudget)
                throw new ArgumentException("选择邻域超过 600000 面角预算，请先拆分对象");
            // Loops with fewer than three corners add no edges, though their corners have already
            // counted towards the budget.
            if (loop.Length >= 3)
                AddFace(face, loop);
        }
    }

    /// <summary>The selection grown or shrunk by one ring, ascending. Keys that are no edge of the mesh are dropped.</summary>
    public List<long> Neighborhood(IReadOnlyCollection<long> selected, bool grow)
    {
        // Edge has no equality of its own, so the set compares references; that works because the
        // dictionary holds one object for each key.
        var edges = Stored(selected).ToHashSet();
        var ends = edges.SelectMany(edge => new[] { edge.A, edge.B }).Distinct();
        // The selected edges are incident to their own ends, so growing keeps them without adding
        // them separately.
        if (grow)
            return SortedKeys(ends.SelectMany(vertex => vertex.Incident).Distinct());

        // The frontier holds the ends at which some edge is unselected, and shrinking drops each
        // edge that touches it. With the four sides of one cube face selected, every corner still
        // has a third, unselected edge, so nothing remains. The count test also drops an edge with
        // no neighbour at either end, where the sum is 1 + 1.
        var frontier = ends.Where(vertex => !vertex.Incident.TrueForAll(edges.Contains)).ToHashSet();
        return SortedKeys(edges.Where(edge =>
            !frontier.Contains(edge.A) && !frontier.Contains(edge.B) && edge.A.Incident.Count + edge.B.Incident.Count > 2));
    }

    /// <summary>
    /// The loops through the selected edges, ascending. A loop ends at poles and borders; a border follows itself.
    /// </summary>
    public List<long> Loops(IReadOnlyCollection<long> selected)
    {
        var result = new HashSet<Edge>();
        foreach (var seed in Stored(selected))
        {
            // A seed that an earlier walk has reached already has its loop in the result.
            if (!result.Add(seed))
                continue;
            // The seed may lie in the middle of an open loop, so it is followed from both ends.
            Walk(seed, seed.A, result);
            Walk(seed, seed.B, result);
        }
        return SortedKeys(result);
    }

    private static List<long> SortedKeys(IEnumerable<Edge> edges) => [.. edges.Select(edge => edge.Key).Order()];

    /// <summary>
    /// Unknown keys look up as null, and OfType filters the nulls out.
    /// </summary>
    private IEnumerable<Edge> Stored(IEnumerable<long> keys) => keys.Select(_edges.GetValueOrDefault).OfType<Edge>();

    private void AddFace(int face, ReadOnlySpan<int> loop)
    {
        // The first side is kept because the corner at loop[0] can only be linked once the last
        // side is known.
        var first = AddSide(face, loop[0], loop[1]);
        var previous = first;
        for (var corner = 1; corner < loop.Length; corner++)
        {
            var side = AddSide(face, loop[corner], loop[(corner + 1) % loop.Length]);
            LinkAt(loop[corner], previous, side);
            previous = side;
        }
        LinkAt(loop[0], previous, first);
    }

    /// <summary>
    /// Returns null for a side that has an end out of range or joins a vertex to itself. The ends
    /// that do exist are marked invalid, so loops stop there instead of crossing a damaged corner.
    /// </summary>
    private Edge? AddSide(int face, int fromId, int toId)
    {
        var from = _vertices.ElementAtOrDefault(fromId);
        var to = _vertices.ElementAtOrDefault(toId);
        from?.NoteCornerOf(face);
        if (from is null || to is null || from == to)
        {
            from?.Invalid = true;
            to?.Invalid = true;
            return null;
        }

        var key = EdgeKey.Pack(fromId, toId);
        // Two faces wound alike run along their shared edge in opposite directions. If the first
        // face goes 3 to 7, A is vertex 3; a neighbour going 7 to 3 passes, while another going 3
        // to 7 invalidates the edge.
        if (_edges.TryGetValue(key, out var edge))
            edge.Invalid |= edge.A == from;
        else
            edge = AddEdge(key, from, to);
        edge.NoteSideOf(face);
        return edge;
    }

    private Edge AddEdge(long key, Vertex from, Vertex to)
    {
        if (_edges.Count >= EdgeBudget)
            throw new ArgumentException("选择邻域超过 300000 边预算，请先拆分对象");
        var edge = _edges[key] = new Edge(key, from, to);
        from.Incident.Add(edge);
        to.Incident.Add(edge);
        return edge;
    }

    private void LinkAt(int vertexId, Edge? incoming, Edge? outgoing)
    {
        // Two sides that are not null also prove that the vertex id is in range for the lookups
        // below.
        if (incoming is null || outgoing is null)
            return;
        incoming.Link(_vertices[vertexId], outgoing);
        outgoing.Link(_vertices[vertexId], incoming);
    }

    private static void Walk(Edge seed, Vertex vertex, HashSet<Edge> result)
    {
        var visited = new HashSet<(Edge, Vertex)>();
        var edge = seed;
        // A closed loop ends on meeting the seed again. The visited pairs stop a walk that circles
        // without meeting it; the vertex is part of the pair because an edge can be passed in
        // either direction.
        while (visited.Add((edge, vertex)) && Next(vertex, edge) is { } next && next != seed)
        {
            result.Add(next);
            vertex = next.A == vertex ? next.B : next.A;
            edge = next;
        }
    }

    private static Edge? Next(Vertex vertex, Edge incoming)
    {
        // The answer is worked out on first use and kept, which holds because the graph no longer
        // changes after construction.
        if (!(vertex.IsFan ??= IsManifoldFan(vertex)))
            return null;

        var incident = vertex.Incident;
        // A fan has no border edges or exactly two, so a border edge has one possible successor.
        if (incoming.FaceCount == 1)
            return incident.Find(edge => edge != incoming && edge.FaceCount == 1);
        if (incident.Count != 4 || incident.Exists(edge => edge.FaceCount != 2))
            return null;
        // At a regular vertex with edges north, east, south and west, north shares a face corner
        // with east and west. The one edge left over is south, straight across.
        return incident.Find(edge => edge != incoming && !incoming.LinksAt(vertex).Contains(edge));
    }

    /// <summary>Whether the faces round a vertex form one consistently wound fan, closed or with two border edges.</summary>
    private static bool IsManifoldFan(Vertex vertex)
    {
        var incident = vertex.Incident;
        // Each face at an edge should link it to one further edge here. A smaller number of links
        // means that two faces join the same pair of edges or that a link was refused.
        if (vertex.Invalid
            || incident.Exists(edge => edge.Invalid || edge.LinksAt(vertex).Count != edge.FaceCount)
            || incident.Count(edge => edge.FaceCount == 1) is not (0 or 2))
            return false;

        // A flood over the links must reach every edge. It falls short where two separate fans
        // touch only at this vertex, as when two cubes meet at a corner.
        var reached = new HashSet<Edge> { incident[0] };
        var open = new Queue<Edge>(reached);
        while (open.TryDequeue(out var edge))
        {
            foreach (var linked in edge.LinksAt(vertex).Where(reached.Add))
                open.Enqueue(linked);
        }
        return reached.Count == incident.Count;
    }

    private sealed class Vertex
    {
        private int _lastFace = -1;

        public List<Edge> Incident { get; } = [];

        /// <summary>No loop may pass this vertex.</summary>
        public bool Invalid { get; set; }

        public bool? IsFan { get; set; }

        public void NoteCornerOf(int face)
        {
            // Faces are added one after another, so comparing with the last one is enough to catch
            // a loop that passes the vertex twice.
            Invalid |= face == _lastFace;
            _lastFace = face;
        }
    }

    /// <summary>An edge, directed from A to B as its first face uses it.</summary>
    private sealed class Edge(long key, Vertex a, Vertex b)
    {
        private readonly List<Edge> _linksAtA = new(2);
        private readonly List<Edge> _linksAtB = new(2);
        private int _lastFace = -1;

        public long Key => key;

        public Vertex A => a;

        public Vertex B => b;

        public bool Invalid { get; set; }

        public int FaceCount { get; private set; }

        /// <summary>The edges that share a face corner with this one at one of its ends.</summary>
        public List<Edge> LinksAt(Vertex end) => end == a ? _linksAtA : _linksAtB;

        public void Link(Vertex end, Edge other)
        {
            if (!Invalid && !LinksAt(end).Contains(other))
                LinksAt(end).Add(other);
        }

        public void NoteSideOf(int face)
        {
            // The order matters: a second use by the same face invalidates the edge without
            // raising FaceCount, and a third face invalidates it through the count.
            Invalid |= face == _lastFace || ++FaceCount > 2;
            _lastFace = face;
        }
    }
}
