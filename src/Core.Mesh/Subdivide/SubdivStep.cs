namespace Velk.Core.Mesh.Subdivide;

/// <summary>
/// One Catmull-Clark step in phases. All faces come first, and beside them the vertices' sums over their edges; edge points and
/// vertex points then need nothing of each other. Separate ranges of a phase may run on separate threads and give the same bits.
/// Coincident open borders are smoothed as one surface (<see cref="BorderWeld"/>).
/// </summary>
public sealed class SubdivStep
{
    private readonly SubdivFlatInput _input;
    private readonly EdgeIndex _edges;
    private readonly (int First, int Second, int Count)[] _facesOfEdge;
    private readonly int[] _edgeOfCorner;
    private readonly BorderWeld? _weld;
    private readonly int _facePointStart;
    private readonly Vector3[] _positions;
    private readonly int[] _quads;
    private readonly Vector2[] _uvs;
    private readonly int[] _smoothingOfQuad;
    private readonly int[] _sourceFaceOfQuad;
    private readonly VertexSums[] _sums;

    /// <summary>Numbers the edges and allocates the output.</summary>
    public SubdivStep(in SubdivFlatInput input)
    {
        _input = input;
        int corners = input.CornerCount;
        _edges = new EdgeIndex(corners / 2 + corners / 16);
        _edgeOfCorner = new int[corners];
        NumberEdges();
        _facesOfEdge = new (int, int, int)[EdgeCount];
        RecordEdgeFaces();
        _weld = BorderWeld.Find(input.Src, input.Vc, _edges.Keys, _facesOfEdge);

        _facePointStart = input.Vc + EdgeCount;
        // Every entry of these is written by one phase or another, so they are not cleared first.
        _positions = GC.AllocateUninitializedArray<Vector3>(_facePointStart + input.Fc);
        _quads = GC.AllocateUninitializedArray<int>(4 * corners);
        _uvs = input.HasUv ? GC.AllocateUninitializedArray<Vector2>(4 * corners) : [];
        _smoothingOfQuad = GC.AllocateUninitializedArray<int>(corners);
        _sourceFaceOfQuad = GC.AllocateUninitializedArray<int>(corners);
        _sums = new VertexSums[input.Vc];
    }

    public int EdgeCount => _edges.Count;

    /// <summary>The face points, quads and UVs of the faces from <paramref name="start"/> up to <paramref name="end"/>.</summary>
    public void BuildFaces(int start, int end)
    {
        for (int face = start; face < end; face++)
        {
            var loop = _input.LoopOf(face);
            if (loop.IsEmpty)
            {
                _positions[_facePointStart + face] = Vector3.Zero;
                continue;
            }
            var sum = Vector3.Zero;
            foreach (int vertex in loop)
                sum += _input.Src[vertex];
            _positions[_facePointStart + face] = sum / loop.Length;
            WriteQuads(face, loop);
            if (_input.HasUv)
                WriteUvs(_input.LoopStart[face], loop.Length);
        }
    }

    public void BuildEdgePoints(int start, int end)
    {
        var keys = _edges.Keys;
        for (int edge = start; edge < end; edge++)
        {
            // The copies of a welded edge take their point from its first edge, so that they land on the same bits.
            int lead = _weld?.LeadOf[edge] ?? edge;
            var ends = _input.Src[EdgeKey.Min(keys[lead])] + _input.Src[EdgeKey.Max(keys[lead])];
            var (first, second, count) = _facesOfEdge[lead];
            _positions[_input.Vc + edge] = count == 2 ? (ends + FacePoint(first) + FacePoint(second)) * 0.25f : ends * 0.5f;
        }
    }

    /// <summary>Both vertex phases in turn.</summary>
    public void BuildVertexPoints()
    {
        SumVertexNeighbours();
        FinishVertexPoints();
    }

    /// <summary>The first vertex phase: the sums over each vertex's edges, which need no face point.</summary>
    public void SumVertexNeighbours()
    {
        var sums = _sums;
        var keys = _edges.Keys;
        for (int edge = 0; edge < keys.Length; edge++)
        {
            if (_weld != null && _weld.LeadOf[edge] != edge)
                continue;
            int a = EdgeKey.Min(keys[edge]), b = EdgeKey.Max(keys[edge]);
            bool border = _facesOfEdge[edge].Count == 1;
            sums[PointOf(a)].AddNeighbour(_input.Src[b], border);
            sums[PointOf(b)].AddNeighbour(_input.Src[a], border);
        }
    }

    /// <summary>The second vertex phase, once all faces are built: the sums over the faces and the vertex points.</summary>
    public void FinishVertexPoints()
    {
        var sums = _sums;
        for (int face = 0; face < _input.Fc; face++)
        {
            foreach (int vertex in _input.LoopOf(face))
                sums[PointOf(vertex)].AddFace(FacePoint(face));
        }
        // A copy's point comes before it, so it is already smoothed.
        for (int vertex = 0; vertex < sums.Length; vertex++)
        {
            int point = PointOf(vertex);
            _positions[vertex] = point == vertex ? sums[vertex].Smooth(_input.Src[vertex]) : _positions[point];
        }
    }

    public SubdivMesh ToMesh(int level) =>
        new(_positions, _quads, _uvs, _smoothingOfQuad, _sourceFaceOfQuad, _input.Vc, _input.Vc, _facePointStart, level,
            SharedPoints());

    // Vertex copies keep their point, and the edge points of welded copies share the point of the first edge.
    private int[]? SharedPoints()
    {
        if (_weld == null)
            return null;
        var shared = new int[_positions.Length];
        _weld.PointOf.AsSpan().CopyTo(shared);
        for (int edge = 0; edge < EdgeCount; edge++)
            shared[_input.Vc + edge] = _input.Vc + _weld.LeadOf[edge];
        for (int point = _facePointStart; point < shared.Length; point++)
            shared[point] = point;
        return shared;
    }

    private Vector3 FacePoint(int face) => _positions[_facePointStart + face];

    private int PointOf(int vertex) => _weld?.PointOf[vertex] ?? vertex;

    private void NumberEdges()
    {
        for (int face = 0, corner = 0; face < _input.Fc; face++)
        {
            var loop = _input.LoopOf(face);
            for (int i = 0; i < loop.Length; i++)
                _edgeOfCorner[corner++] = _edges.GetOrAdd(EdgeKey.OfCorner(loop, i));
        }
    }

    private void RecordEdgeFaces()
    {
        for (int face = 0; face < _input.Fc; face++)
        {
            for (int corner = _input.LoopStart[face]; corner < _input.LoopStart[face + 1]; corner++)
            {
                ref var faces = ref _facesOfEdge[_edgeOfCorner[corner]];
                if (faces.Count++ == 0)
                    faces.First = face;
                else
                    faces.Second = face;
            }
        }
    }

    private void WriteQuads(int face, ReadOnlySpan<int> loop)
    {
        int first = _input.LoopStart[face];
        int previousEdgePoint = _input.Vc + _edgeOfCorner[first + loop.Length - 1];
        for (int i = 0; i < loop.Length; i++)
        {
            int corner = first + i, edgePoint = _input.Vc + _edgeOfCorner[corner];
            var quad = _quads.AsSpan(4 * corner, 4);
            (quad[0], quad[1], quad[2], quad[3]) = (loop[i], edgePoint, _facePointStart + face, previousEdgePoint);
            _smoothingOfQuad[corner] = _input.FaceSmooth[face];
            _sourceFaceOfQuad[corner] = _input.FaceToSource[face];
            previousEdgePoint = edgePoint;
        }
    }

    private void WriteUvs(int first, int count)
    {
        var uvs = _input.LoopUv.AsSpan(first, count);
        var sum = Vector2.Zero;
        foreach (var uv in uvs)
            sum += uv;
        Vector2 centre = sum / count, before = (uvs[0] + uvs[^1]) * 0.5f;
        for (int i = 0; i < count; i++)
        {
            var after = (uvs[i] + uvs[i + 1 == count ? 0 : i + 1]) * 0.5f;
            var quad = _uvs.AsSpan(4 * (first + i), 4);
            (quad[0], quad[1], quad[2], quad[3]) = (uvs[i], after, centre, before);
            before = after;
        }
    }

    private struct VertexSums
    {
        private Vector3 _neighbours, _borderNeighbours, _facePoints;
        private int _edgeCount, _borderCount, _faceCount;

        public void AddNeighbour(Vector3 position, bool acrossBorder)
        {
            _neighbours += position;
            _edgeCount++;
            if (!acrossBorder)
                return;
            _borderNeighbours += position;
            _borderCount++;
        }

        public void AddFace(Vector3 facePoint)
        {
            _facePoints += facePoint;
            _faceCount++;
        }

        // Unused and non-manifold vertices stay where they are.
        public readonly Vector3 Smooth(Vector3 p)
        {
            if (_borderCount == 2)
                return 0.75f * p + 0.125f * _borderNeighbours;
            if (_borderCount > 0 || _edgeCount == 0 || _edgeCount != _faceCount)
                return p;
            float k = _edgeCount;
            return ((k - 2) * p + _neighbours / k + _facePoints / k) / k;
        }
    }
}
