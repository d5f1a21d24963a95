namespace Velk.Core.Mesh;

/// <summary>Every face on every edge of a mesh, non-manifold edges included. Valid until the faces change.</summary>
public sealed class EdgeFaces
{
    private readonly EdgeIndex _edges;
    private readonly int[] _start;
    private readonly int[] _faces;

    public EdgeFaces(EditablePoly poly)
    {
        _edges = new EdgeIndex(poly.UvCornerCount / 2);
        var edgeOfCorner = new int[poly.UvCornerCount];
        var faceOfCorner = new int[poly.UvCornerCount];
        for (int face = 0, corner = 0; face < poly.FaceCount; face++)
        {
            var loop = poly.GetLoop(face);
            for (int i = 0; i < loop.Length; i++, corner++)
            {
                edgeOfCorner[corner] = _edges.GetOrAdd(EdgeKey.OfCorner(loop, i));
                faceOfCorner[corner] = face;
            }
        }

        var cornersOfEdge = new Buckets(edgeOfCorner, Count);
        _start = new int[Count + 1];
        _faces = edgeOfCorner;
        for (int edge = 0, next = 0; edge < Count; edge++)
        {
            foreach (int corner in cornersOfEdge[edge])
                _faces[next++] = faceOfCorner[corner];
            _start[edge + 1] = next;
        }
    }

    public int Count => _edges.Count;

    /// <summary>The edges in face order, then corner order.</summary>
    public ReadOnlySpan<long> Keys => _edges.Keys;

    /// <summary>The faces of edge number <paramref name="edge"/>, ascending; a face that uses it twice is listed twice.</summary>
    public ReadOnlySpan<int> FacesAt(int edge) => _faces.AsSpan(_start[edge], _start[edge + 1] - _start[edge]);

    /// <summary>As <see cref="FacesAt"/>, by key; empty when the mesh has no such edge.</summary>
    public ReadOnlySpan<int> FacesOf(long key) => _edges.IndexOf(key) is >= 0 and var edge ? FacesAt(edge) : default;
}
