/*
 * Turns sets of neighbouring triangles into polygons and writes them to an EditablePoly.
 * DropDegenerateTriangles fills the normals and validity flags that Merge reads; Merge joins
 * triangles in _parent and leaves the edge buckets and merge cosine that AddPolygons needs, so the
 * three must run in that order on one instance. AddPolygons replaces each set by its boundary
 * loop, or writes its triangles when the loop cannot stand for it. Edges are matched by source
 * index and welding happens only on output, so triangles whose shared corners are duplicated in
 * the source stay apart.
 */
using System.Runtime.InteropServices;

namespace Velk.Core.Mesh.Topology;

/// <summary>The steps of one n-gon import, called in order. Half-edge 3t + c leaves corner c of triangle t.</summary>
internal ref struct TriangleMerger(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Int3> triangles, ReadOnlySpan<Vector2> uvs)
{
    private const float MinAreaOfDiagonal = 1e-12f;
    private const float CosineRounding = 1e-4f;

    private readonly ReadOnlySpan<Vector3> _positions = positions;
    private readonly ReadOnlySpan<int> _corners = MemoryMarshal.Cast<Int3, int>(triangles);
    private readonly ReadOnlySpan<Vector2> _uvs = uvs;
    private readonly Vector3[] _faceNormals = new Vector3[triangles.Length];
    private readonly bool[] _valid = new bool[triangles.Length];
    private readonly int[] _parent = UnionFind.Create(triangles.Length);

    // The half-edges of each edge, edges in the order of their keys.
    private Buckets _edges;
    private float _minMergeCos;

    public readonly int DropDegenerateTriangles()
    {
        var size = Bounds.Of(_positions).Size;
        float threshold = VectorMath.Dot(size, size) * MinAreaOfDiagonal;
        for (int triangle = 0; triangle < _valid.Length; triangle++)
        {
            var first = _positions[_corners[3 * triangle]];
            var cross = VectorMath.Cross(
                _positions[_corners[3 * triangle + 1]] - first, _positions[_corners[3 * triangle + 2]] - first);
            float lengthSquared = VectorMath.Dot(cross, cross);
            // The second test matters when the bounds have no size and the threshold is 0. A NaN
            // length fails both. The normal of a dropped triangle may be NaN, but it is not read,
            // because such a triangle gets no edges.
            _valid[triangle] = lengthSquared >= threshold && lengthSquared > 0;
            _faceNormals[triangle] = cross / MathF.Sqrt(lengthSquared);
        }
        return _valid.AsSpan().Count(false);
    }

    /// <summary>Joins the first triangle on each edge with the others that face its way, and counts the accepted pairs.</summary>
    public int Merge(float minCos)
    {
        (_edges, _minMergeCos) = (GroupHalfEdges(), minCos);
        int merges = 0;
        for (int edge = 0; edge < _edges.Count; edge++)
        {
            var halfEdges = _edges[edge];
            int first = halfEdges[0] / 3;
            if (!_uvs.IsEmpty && !(_uvs[EndOf(halfEdges[0])] - _uvs[_corners[halfEdges[0]]]).IsFinite())
                continue;
            foreach (int halfEdge in halfEdges[1..])
            {
                if (VectorMath.Dot(_faceNormals[first], _faceNormals[halfEdge / 3]) < minCos)
                    continue;
                UnionFind.Union(_parent, first, halfEdge / 3);
                // Counts pairs, not joined sets: four coplanar triangles around an inner vertex
                // give 4, though three joins already make them one set.
                merges++;
            }
        }
        return merges;
    }

    public readonly (int Added, int Flat) AddPolygons(EditablePoly target, ReadOnlySpan<Vector3> normals, float minSmoothCos)
    {
        int[] setOf = UnionFind.NumberSets(_parent, out int setCount);
        var trianglesOfSet = new Buckets(setOf, setCount);
        var boundary = ListBoundary(setOf, setCount);
        var boundaryOfSet = new Buckets(boundary.ConvertAll(halfEdge => setOf[halfEdge / 3]).ToArray(), setCount);
        var writer = new FaceWriter(target, VertexWeld.Weld(_positions, 0));
        var next = new int[_positions.Length];
        // -1 means that no boundary half-edge leaves the vertex. WalkBoundary restores it after
        // each set, so one array serves them all.
        Array.Fill(next, -1);
        var loop = new List<int>();
        int facesBefore = target.FaceCount, flat = 0;
        for (int set = 0; set < setCount; set++)
        {
            var members = trianglesOfSet[set];
            // A dropped triangle has no half-edges in _edges and is never joined, so it is alone
            // in its set and the first member decides.
            if (!_valid[members[0]])
                continue;
            bool oneLoop = WalkBoundary(boundaryOfSet[set], boundary, next, loop);
            // A lone valid triangle has three distinct corners, so its loop is the triangle itself
            // and needs no trial.
            if (members.Length == 1 || (oneLoop && StandsFor(CollectionsMarshal.AsSpan(loop), members)))
            {
                bool smooth = normals.IsEmpty || NormalsAgree(members, normals, minSmoothCos);
                writer.Add(CollectionsMarshal.AsSpan(loop), smooth ? ImportPipeline.SmoothMask : 0, _uvs);
                flat += smooth ? 0 : 1;
                continue;
            }
            foreach (int triangle in members)
                writer.Add(_corners.Slice(3 * triangle, 3), ImportPipeline.SmoothMask, _uvs);
        }
        return (target.FaceCount - facesBefore, flat);
    }

    public readonly int CountUnusedPositions()
    {
        // A position touched by dropped triangles alone counts as unused.
        var used = new bool[_positions.Length];
        for (int corner = 0; corner < _corners.Length; corner++)
            used[_corners[corner]] |= _valid[corner / 3];
        return used.AsSpan().Count(false);
    }

    /// <summary>
    /// Half-edge 4 ends at corner 5, while half-edge 5, the last of triangle 1, wraps to corner 3.
    /// </summary>
    private readonly int EndOf(int halfEdge) => _corners[halfEdge % 3 == 2 ? halfEdge - 2 : halfEdge + 1];

    private readonly Buckets GroupHalfEdges()
    {
        var edges = new EdgeIndex(_corners.Length / 2);
        var edgeOf = new int[_corners.Length];
        for (int halfEdge = 0; halfEdge < edgeOf.Length; halfEdge++)
            edgeOf[halfEdge] = _valid[halfEdge / 3] ? edges.GetOrAdd(EdgeKey.Pack(_corners[halfEdge], EndOf(halfEdge))) : -1;

        // Sorting makes the order of merging follow the vertex indices. byKey lists edge ids by
        // rising key and rank inverts it: keys 30, 10, 20 give byKey 1, 2, 0 and rank 2, 0, 1.
        int[] byKey = [.. Enumerable.Range(0, edges.Count)], rank = new int[edges.Count];
        Array.Sort(edges.Keys.ToArray(), byKey);
        for (int i = 0; i < byKey.Length; i++)
            rank[byKey[i]] = i;
        foreach (ref int edge in edgeOf.AsSpan())
            edge = edge < 0 ? -1 : rank[edge];
        return new Buckets(edgeOf, edges.Count);
    }

    // A half-edge bounds its set when no other half-edge of that set lies on the same edge.
    private readonly List<int> ListBoundary(int[] setOf, int setCount)
    {
        var boundary = new List<int>();
        var uses = new int[setCount];
        for (int edge = 0; edge < _edges.Count; edge++)
        {
            foreach (int halfEdge in _edges[edge])
                uses[setOf[halfEdge / 3]]++;
            foreach (int halfEdge in _edges[edge])
            {
                if (uses[setOf[halfEdge / 3]] == 1)
                    boundary.Add(halfEdge);
                // Clearing here readies the count for the next edge and cannot fake a boundary: of
                // two half-edges in one set, the first sees 2 and the second 0, so neither is
                // added.
                uses[setOf[halfEdge / 3]] = 0;
            }
        }
        return boundary;
    }

    /// <summary>Fills the loop from the set's first boundary half-edge, and tells whether that is the whole boundary.</summary>
    private readonly bool WalkBoundary(ReadOnlySpan<int> run, List<int> boundary, int[] next, List<int> loop)
    {
        loop.Clear();
        if (run.IsEmpty)
            return false;
        // Where two boundary half-edges leave one vertex the later overwrites the earlier, so a
        // walk that closes is shorter than the run. The count limit below ends a walk caught in a
        // cycle that misses the start.
        foreach (int index in run)
            next[_corners[boundary[index]]] = EndOf(boundary[index]);
        int first = boundary[run[0]];
        loop.Add(_corners[first]);
        for (int vertex = EndOf(first); vertex >= 0 && vertex != loop[0] && loop.Count <= run.Length; vertex = next[vertex])
            loop.Add(vertex);
        foreach (int index in run)
            next[_corners[boundary[index]]] = -1;
        // A square outline with a triangular hole has a run of 7, but the walk closes after 4 or 3
        // vertices, so the result is false.
        return loop.Count == run.Length;
    }

    // Small bends add up, so a set can curve far from its outline, or have one that cannot be drawn.
    private readonly bool StandsFor(ReadOnlySpan<int> loop, ReadOnlySpan<int> set)
    {
        if (loop.Length is < 3 or > PolygonTriangulator.MaxCorners)
            return false;
        Span<Double3> points = stackalloc Double3[loop.Length];
        for (int i = 0; i < loop.Length; i++)
            points[i] = _positions[loop[i]];
        long work = 0;
        if (PolygonTriangulator.TryTriangulate(points, stackalloc Int3[loop.Length], ref work, false, long.MaxValue) is not null)
            return false;

        var normal = Double3.Normalize(Loops.AreaVector(points)).ToVector3();
        foreach (int triangle in set)
        {
            // Five triangles bending 8 degrees at each edge all merge under a limit of 10, yet the
            // outer two differ by 32 degrees, so no polygon normal is within 10 of both.
            if (VectorMath.Dot(normal, _faceNormals[triangle]) < _minMergeCos - CosineRounding)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Samples only the source normal at each triangle's first corner and compares it with that of
    /// the set's first triangle. The dot product is held against a cosine, which presumes unit
    /// normals.
    /// </summary>
    private readonly bool NormalsAgree(ReadOnlySpan<int> set, ReadOnlySpan<Vector3> normals, float minCos)
    {
        foreach (int triangle in set[1..])
        {
            if (VectorMath.Dot(normals[_corners[3 * set[0]]], normals[_corners[3 * triangle]]) < minCos)
                return false;
        }
        return true;
    }

    /// <summary>Adds faces given by source vertices, creating each welded vertex at its first use.</summary>
    private sealed class FaceWriter(EditablePoly target, WeldResult weld)
    {
        /// <summary>
        /// Null until a face uses the welded vertex, so positions without a face never reach the
        /// target.
        /// </summary>
        private readonly int?[] _targetOfWelded = new int?[weld.WeldedCount];
        private readonly List<int> _loop = [];
        private readonly List<Vector2> _loopUvs = [];

        public void Add(ReadOnlySpan<int> sourceLoop, uint mask, ReadOnlySpan<Vector2> sourceUvs)
        {
            _loop.Clear();
            _loopUvs.Clear();
            foreach (int source in sourceLoop)
            {
                int welded = weld.OrigToWelded[source];
                _loop.Add(_targetOfWelded[welded] ??= target.AddVertex(weld.WeldedPositions[welded]));
                // UVs are looked up by source vertex, so corners welded to one position can keep
                // different UVs.
                if (!sourceUvs.IsEmpty)
                    _loopUvs.Add(sourceUvs[source]);
            }
            target.AddFace(CollectionsMarshal.AsSpan(_loop), mask, CollectionsMarshal.AsSpan(_loopUvs));
        }
    }
}
