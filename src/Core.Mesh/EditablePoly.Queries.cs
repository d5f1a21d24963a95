/*
 * Answers queries about the mesh's edges, connected elements, borders and edge rings. Edge
 * questions go through IndexOfEdge, which has EnsureEdges prepare the edge cache before looking a
 * key up; the index it returns serves both EdgeKeys and _edgeRecords. Border loops and vertex
 * neighbours instead group edge ends by vertex and walk from there. GetEdgeRing walks outward from
 * both faces of an edge, and WalkRing crosses one face at a time with FindEdgeAcross.
 */
using System.Runtime.InteropServices;

namespace Velk.Core.Mesh;

public sealed partial class EditablePoly
{
    /// <summary>
    /// A shorter edge has no usable direction: it is passed over as a candidate in FindEdgeAcross,
    /// and a walk that stands on it stops.
    /// </summary>
    private const float MinRingEdgeLength = 1e-12f;

    /// <summary>The edge's place in <see cref="EdgeKeys"/>, or -1.</summary>
    public int IndexOfEdge(long edgeKey)
    {
        EnsureEdges();
        return _edges.IndexOf(edgeKey);
    }

    public bool HasEdge(long edgeKey) => IndexOfEdge(edgeKey) >= 0;

    /// <summary>
    /// On an unknown key the record is default, whose face fields mean nothing, so test the result
    /// before reading it.
    /// </summary>
    public bool TryGetEdge(long edgeKey, out EdgeRecord record)
    {
        int edge = IndexOfEdge(edgeKey);
        record = edge < 0 ? default : _edgeRecords[edge];
        return edge >= 0;
    }

    public List<long> GetAllEdgeKeys() => [.. EdgeKeys];

    public List<long> GetVertexNeighborEdges(int vertexIndex)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckVertex(vertexIndex);
        var keys = EdgeKeys;
        // The grouping is built on first use and kept. Its entries are positions in EdgeKeys, so
        // the two must come from the same state of the mesh.
        var endsOfVertex = _edgeEndsOfVertex ??= GroupEdgeEnds(keys);
        // Adding a vertex leaves the edge caches alone.
        var ends = vertexIndex < endsOfVertex.Count ? endsOfVertex[vertexIndex] : default;
        var result = new List<long>(ends.Length);
        // An end number is twice the edge's index, plus 0 or 1 for the side: ends 6 and 7 both
        // belong to edge 3.
        foreach (int end in ends)
            result.Add(keys[end / 2]);
        return result;
    }

    public int GetElementId(int faceIndex)
    {
        EnsureElements();
        return HasFace(faceIndex) ? _elementIds[faceIndex] : throw new ArgumentOutOfRangeException(nameof(faceIndex));
    }

    public int[] GetFacesOfElement(int elementId)
    {
        EnsureElements();
        // Counting first gives the exact size and lets the loop stop at the last match. Element
        // ids 0, 1, 0, 1 with elementId 1 give faces 1 and 3; an id that no face has gives an
        // empty array.
        var faces = new int[_elementIds.AsSpan().Count(elementId)];
        for (int face = 0, next = 0; next < faces.Length; face++)
        {
            if (_elementIds[face] == elementId)
                faces[next++] = face;
        }
        return faces;
    }

    /// <summary>The face across each edge, in loop order; one that shares several edges is repeated.</summary>
    public int[] GetAdjacentFaces(int faceIndex)
    {
        var loop = GetLoop(faceIndex);
        var adjacent = new List<int>(loop.Length);
        for (int corner = 0; corner < loop.Length; corner++)
        {
            if (!TryGetEdge(EdgeKey.OfCorner(loop, corner), out var edge) || edge.IsBorder)
                continue;
            // The record names two faces, and the neighbour is whichever one is not faceIndex. If
            // the face is neither of them, the edge adds nothing.
            if (edge.FaceA == faceIndex)
                adjacent.Add(edge.FaceB);
            else if (edge.FaceB == faceIndex)
                adjacent.Add(edge.FaceA);
        }
        return [.. adjacent];
    }

    /// <summary>Border edges chained into vertex loops. Their direction follows the vertex numbering, not the winding.</summary>
    public List<int[]> GetBorderLoops()
    {
        var loops = new List<int[]>();
        if (EnsureBorderLoops() == 0)
            return loops;
        var keys = CollectionsMarshal.AsSpan(_borderEdgeKeys);
        var endsOfVertex = GroupEdgeEnds(keys);
        var used = new bool[keys.Length];
        // For each vertex, how many of its edge ends have been looked at. Since used edges stay
        // used, no end needs a second look, which keeps the whole search linear.
        var passed = new int[_vertexCount];
        var chain = new List<int>();
        for (int first = 0; first < keys.Length; first++)
        {
            if (used[first])
                continue;
            used[first] = true;
            chain.Clear();
            chain.Add(EdgeKey.Min(keys[first]));
            // Follows unused edges until the walk is back at the first vertex. Edges 0-1, 1-2 and
            // 0-2 start the chain at 0 with end 1, then add 1 and 2, and stop when the end is 0
            // again, giving 0, 1, 2.
            for (int end = EdgeKey.Max(keys[first]); end != chain[0];)
            {
                chain.Add(end);
                int edge = TakeUnusedEdge(endsOfVertex[end], ref passed[end], used);
                if (edge < 0)
                    break;
                end = EdgeKey.Min(keys[edge]) == end ? EdgeKey.Max(keys[edge]) : EdgeKey.Min(keys[edge]);
            }
            if (chain.Count > 2)
                loops.Add([.. chain]);
        }
        return loops;
    }

    /// <summary>The roughly parallel edges across the strip of faces on both sides of an edge, in strip order.</summary>
    public List<long> GetEdgeRing(long edgeKey)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!TryGetEdge(edgeKey, out var start))
            return [];
        if (start.FaceCount > 2)
            return [edgeKey];
        // Both walks share this set, seeded with the start edge. On a closed strip the forward
        // walk collects the whole ring, and the backward walk then stops at once instead of
        // repeating it.
        var visited = new HashSet<long>(PackedKeyComparer.Instance) { edgeKey };
        var forward = WalkRing(edgeKey, start.FaceB, visited);
        var backward = WalkRing(edgeKey, start.FaceA, visited);
        // The backward walk lists edges from the start outward, so it is turned round to make the
        // result run from one end of the strip to the other.
        backward.Reverse();
        return [.. backward, edgeKey, .. forward];
    }

    private static int TakeUnusedEdge(ReadOnlySpan<int> ends, ref int passed, bool[] used)
    {
        while (passed < ends.Length)
        {
            int edge = ends[passed++] / 2;
            if (used[edge])
                continue;
            used[edge] = true;
            return edge;
        }
        return -1;
    }

    /// <summary>
    /// Stops at a border, where the next face is negative, at a face with no edge across, at an
    /// edge with more than two faces, or at an edge already visited. The last test also records the
    /// edge, so it must stay last.
    /// </summary>
    private List<long> WalkRing(long current, int face, HashSet<long> visited)
    {
        var walked = new List<long>();
        while (face >= 0 && FindEdgeAcross(current, face) is { } next
            && TryGetEdge(next, out var edge) && edge.FaceCount <= 2 && visited.Add(next))
        {
            walked.Add(next);
            face = edge.FaceA == face ? edge.FaceB : edge.FaceA;
            current = next;
        }
        return walked;
    }

    // The edge of the face most nearly parallel to the given one, among those that do not touch it.
    private long? FindEdgeAcross(long edgeKey, int face)
    {
        int min = EdgeKey.Min(edgeKey), max = EdgeKey.Max(edgeKey);
        if (!TryGetDirection(min, max, out var direction))
            return null;
        var loop = GetLoop(face);
        long? best = null;
        // Scores are absolute cosines from 0 up, so starting at -1 lets even a perpendicular
        // candidate win when there is no better one. On a tie the earlier corner stays.
        float bestScore = -1;
        for (int corner = 0; corner < loop.Length; corner++)
        {
            int a = loop[corner], b = loop[(corner + 1) % loop.Length];
            // In a triangle every edge touches the given one, so the result is null and the ring
            // ends there. A quad leaves just the opposite edge, and a pentagon leaves two to
            // compare.
            if (a == min || a == max || b == min || b == max || !TryGetDirection(a, b, out var candidate))
                continue;
            float score = MathF.Abs(VectorMath.Dot(direction, candidate));
            if (score > bestScore)
                (best, bestScore) = (EdgeKey.Pack(a, b), score);
        }
        return best;
    }

    /// <summary>
    /// The direction has unit length, and is meaningful only when the method returns true, because
    /// the division happens before the length is tested.
    /// </summary>
    private bool TryGetDirection(int from, int to, out Vector3 direction)
    {
        var offset = _positions[to] - _positions[from];
        float length = MathF.Sqrt(VectorMath.Dot(offset, offset));
        direction = offset / length;
        return length >= MinRingEdgeLength;
    }
}
