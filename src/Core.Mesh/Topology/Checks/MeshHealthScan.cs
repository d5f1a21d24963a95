/*
 * Checks a mesh in passes that depend on each other's order. ScanFaces validates each face and
 * stores the neighbours of its corners, then ScanVertex looks at the corners around each vertex to
 * judge the vertex and its edges. Run finally adds the faces that triangulation rejects and
 * gathers all marked faces. The passes share the arrays below and keep adding to one report, so an
 * instance serves a single run.
 */
namespace Velk.Core.Mesh.Topology;

/// <summary>The passes that fill a <see cref="MeshHealthReport"/>, each linear and over flat arrays.</summary>
internal sealed class MeshHealthScan(EditablePoly poly)
{
    private readonly MeshHealthReport _report = new();
    /// <summary>
    /// Flags instead of a list, so a face with several findings is reported once and in ascending
    /// order.
    /// </summary>
    private readonly bool[] _problemFaces = new bool[poly.FaceCount];
    private readonly VertexState[] _vertices = new VertexState[poly.VertexCount];
    /// <summary>
    /// Indexed by neighbour and reused for each vertex. BuildLink resets just the entries it needs,
    /// which keeps the whole scan linear.
    /// </summary>
    private readonly LinkNode[] _linkNodes = new LinkNode[poly.VertexCount];
    private readonly int[] _linkSets = new int[poly.VertexCount];

    // For each corner of a valid face; the corners of other faces have vertex -1.
    private readonly int[] _cornerVertices = poly.CornerVertices.ToArray();
    private readonly Wedge[] _wedges = new Wedge[poly.UvCornerCount];

    public MeshHealthReport Run(double relativeAreaTolerance)
    {
        // The tolerance scales with the mesh: a bounding diagonal of 10 and a tolerance of 1e-12
        // give 100 * 1e-12 = 1e-10. The floor keeps the limit above zero for a tolerance of 0 or a
        // mesh of no size.
        ScanFaces(Math.Max(1e-20, SquaredSize() * relativeAreaTolerance));
        // Has to follow ScanFaces, which first takes the corners of invalid faces out of the
        // array.
        var cornersOfVertex = new Buckets(_cornerVertices, poly.VertexCount);
        for (int vertex = 0; vertex < poly.VertexCount; vertex++)
            ScanVertex(vertex, cornersOfVertex[vertex]);

        var triangulation = MeshTriangulation.Get(poly);
        _report.TriangulationFailure = triangulation.FirstFailure;
        for (int face = 0; face < poly.FaceCount; face++)
        {
            bool rejected = triangulation.IsFaceRejected(face);
            if (rejected)
                _report.UnrenderableFaces.Add(face);
            if (rejected || _problemFaces[face])
                _report.ProblemFaces.Add(face);
        }
        return _report;
    }

    private double SquaredSize()
    {
        // One NaN or infinite position would spoil the bounds, so only finite ones count.
        Vector3[] finite = Array.FindAll(poly.Positions.ToArray(), position => position.IsFinite());
        var bounds = Bounds.Of(finite);
        return finite.Length == 0 ? 1 : ((Double3)bounds.Max - bounds.Min).LengthSquared();
    }

    private void ScanFaces(double minArea)
    {
        // Only faces that passed VisitCorners get in, because the comparer needs at least two
        // corners and no repeated vertex.
        var cycles = new HashSet<int>(poly.FaceCount, new SameCycle(poly));
        Double3[] points = [];
        for (int face = 0; face < poly.FaceCount; face++)
        {
            var loop = poly.GetLoop(face);
            if (!VisitCorners(face, loop))
            {
                MarkInvalid(face, loop);
                continue;
            }
            if (points.Length < loop.Length)
                points = new Double3[loop.Length];
            for (int i = 0, start = poly.Faces[face].VertStart; i < loop.Length; i++)
            {
                points[i] = poly.Positions[loop[i]];
                _wedges[start + i] = new(face, loop[Loops.Wrap(i - 1, loop.Length)], loop[Loops.Wrap(i + 1, loop.Length)]);
            }
            if (Loops.AreaVector(points.AsSpan(0, loop.Length)).Length() / 2 <= minArea)
                Flag(face, _report.DegenerateFaceIds);
            // The set keeps the first face of each cycle. If faces 4, 9 and 12 match, 9 and 12 are
            // listed as duplicates and 4 is only marked as a problem.
            if (!cycles.Add(face) && cycles.TryGetValue(face, out int original))
            {
                Flag(face, _report.DuplicateFaceIds);
                _problemFaces[original] = true;
            }
        }
    }

    /// <summary>Notes the face on its vertices and tells whether it is valid.</summary>
    private bool VisitCorners(int face, ReadOnlySpan<int> loop)
    {
        bool valid = loop.Length >= 3;
        foreach (int vertex in loop)
        {
            if (!poly.HasVertex(vertex))
            {
                valid = false;
                continue;
            }
            // A vertex whose last face is already this one occurs twice in the loop. The loop runs
            // on after a failure so that every known vertex is noted as used.
            valid &= _vertices[vertex].LastFace != face && poly.Positions[vertex].IsFinite();
            _vertices[vertex].LastFace = face;
        }
        return valid;
    }

    private void MarkInvalid(int face, ReadOnlySpan<int> loop)
    {
        Flag(face, _report.InvalidFaceIds);
        // Later passes then skip these corners, so an edge between a valid and an invalid face
        // counts as a border.
        _cornerVertices.AsSpan(poly.Faces[face].VertStart, loop.Length).Fill(-1);
        foreach (int vertex in loop)
        {
            if (poly.HasVertex(vertex))
                _vertices[vertex].InInvalidFace = true;
        }
    }

    private void Flag(int face, List<int> finding)
    {
        finding.Add(face);
        _problemFaces[face] = true;
    }

    private void ScanVertex(int vertex, ReadOnlySpan<int> corners)
    {
        // BuildLink must come before ScanEdges, which reads the link nodes it leaves behind.
        bool manifold = BuildLink(corners), finite = poly.Positions[vertex].IsFinite();
        ScanEdges(vertex, corners);
        var state = _vertices[vertex];
        if (!finite)
            _report.NonFiniteVertices++;
        if (state.LastFace is null)
            _report.IsolatedVertices.Add(vertex);
        if (state.InInvalidFace || !finite || !manifold)
            _report.ProblemVertices.Add(vertex);

        // With some of its faces left out, the link of such a vertex proves nothing, so it is
        // counted apart and never listed as non-manifold.
        if (state.InInvalidFace)
            _report.UnclassifiedVertices++;
        else if (!manifold)
        {
            _report.NonManifoldVertexIds.Add(vertex);
            foreach (int corner in corners)
                _problemFaces[_wedges[corner].Face] = true;
        }
    }

    /// <summary>Joins the two neighbours of each corner at a vertex; true when that makes one path or cycle at most.</summary>
    private bool BuildLink(ReadOnlySpan<int> corners)
    {
        // All nodes are reset before any is counted, since two corners often share a neighbour and
        // a later reset would wipe its count.
        foreach (int corner in corners)
        {
            var (_, previous, next) = _wedges[corner];
            (_linkNodes[previous], _linkSets[previous]) = (default, previous);
            (_linkNodes[next], _linkSets[next]) = (default, next);
        }

        // A neighbour seen for the first time adds a part and a join of two sets removes one.
        // Corners (1,2), (2,3), (3,1) leave 1 after each step, a closed fan; two fans that touch
        // only at the vertex leave 2. A vertex without corners has 0 and passes.
        int parts = 0;
        bool forks = false;
        foreach (int corner in corners)
        {
            var (_, previous, next) = _wedges[corner];
            ref LinkNode from = ref _linkNodes[previous], to = ref _linkNodes[next];
            parts += (from.Uses == 0 ? 1 : 0) + (to.Uses == 0 ? 1 : 0);
            from.Incoming++;
            to.Outgoing++;
            // More than two uses mean that over two faces share the edge to that neighbour, which
            // no simple fan allows.
            forks |= from.Uses > 2 || to.Uses > 2;
            if (UnionFind.Find(_linkSets, previous) != UnionFind.Find(_linkSets, next))
                parts--;
            UnionFind.Union(_linkSets, previous, next);
        }
        return !forks && parts <= 1;
    }

    // A vertex's link knows every use of its edges; each edge is judged from its smaller end.
    private void ScanEdges(int vertex, ReadOnlySpan<int> corners)
    {
        foreach (int corner in corners)
        {
            var (face, previous, next) = _wedges[corner];
            // Both ends of an edge see all its uses, so edge 3-7 is judged at vertex 3 and skipped
            // at 7.
            if (previous > vertex)
                ScanEdge(ref _linkNodes[previous], face);
            if (next > vertex)
                ScanEdge(ref _linkNodes[next], face);
        }
    }

    /// <summary>
    /// Runs once for each face on the edge. All of them are marked, but Counted lets the edge into
    /// the totals only once: three faces on an edge give three problem faces and one non-manifold
    /// edge.
    /// </summary>
    private void ScanEdge(ref LinkNode edge, int face)
    {
        // Two faces with matching winding run along the edge in opposite directions, one in and
        // one out. Counts of 2 and 0 mean that one of them is flipped.
        bool nonManifold = edge.Uses > 2, conflict = edge.Uses == 2 && edge.Incoming != edge.Outgoing;
        _problemFaces[face] |= nonManifold || conflict;
        if (edge.Counted)
            return;
        edge.Counted = true;
        if (nonManifold)
            _report.NonManifoldEdges++;
        else if (conflict)
            _report.WindingConflicts++;
        else if (edge.Uses == 1)
            _report.BoundaryEdges++;
    }

    private readonly record struct Wedge(int Face, int Previous, int Next);

    private struct VertexState
    {
        /// <summary>
        /// Null until a face uses the vertex; a plain 0 would look like a visit by face 0.
        /// </summary>
        public int? LastFace;
        public bool InInvalidFace;
    }

    /// <summary>The edge between the vertex being scanned and one of its neighbours.</summary>
    private struct LinkNode
    {
        public int Incoming;
        public int Outgoing;
        public bool Counted;

        public readonly int Uses => Incoming + Outgoing;
    }

    /// <summary>Equates faces without repeated vertices that run through the same cycle, from any start and either way.</summary>
    private sealed class SameCycle(EditablePoly poly) : IEqualityComparer<int>
    {
        public bool Equals(int x, int y)
        {
            ReadOnlySpan<int> a = poly.GetLoop(x), b = poly.GetLoop(y);
            int start = b.IndexOf(a[0]);
            if (a.Length != b.Length || start < 0)
                return false;
            // The second vertex of a decides the direction. For a = 5,6,7,8 and b = 7,6,5,8 the
            // start is 2 and b[3] is not 6, so b is read backwards as 5,6,7,8 and the faces match.
            int step = b[Loops.Wrap(start + 1, b.Length)] == a[1] ? 1 : -1;
            for (int i = 1; i < a.Length; i++)
            {
                if (a[i] != b[Loops.Wrap(start + i * step, b.Length)])
                    return false;
            }
            return true;
        }

        public int GetHashCode(int face)
        {
            int hash = 0;
            // A sum ignores order, so equal cycles hash alike from any start and in either
            // direction. Faces with the same vertices in another order collide, and Equals tells
            // them apart.
            foreach (int vertex in poly.GetLoop(face))
                hash += HashCode.Combine(vertex);
            return hash;
        }
    }
}
