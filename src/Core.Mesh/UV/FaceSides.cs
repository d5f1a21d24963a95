using System.Runtime.CompilerServices;

namespace Velk.Core.Mesh.UV;

/// <summary>
/// The sides of all faces, grouped by edge. A side is named by the index, in the mesh's corner stream, of the corner it
/// starts at.
/// </summary>
internal sealed class FaceSides
{
    private readonly EdgeIndex _edges;
    private readonly Buckets _sidesOfEdge;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public FaceSides(EditablePoly poly)
    {
        _edges = new EdgeIndex(poly.UvCornerCount / 2);
        Edge = new int[poly.UvCornerCount];
        Face = new int[poly.UvCornerCount];
        End = new int[poly.UvCornerCount];
        for (int face = 0; face < poly.FaceCount; face++)
        {
            var loop = poly.GetLoop(face);
            int first = poly.Faces[face].VertStart;
            for (int i = 0; i < loop.Length; i++)
            {
                Edge[first + i] = _edges.GetOrAdd(EdgeKey.OfCorner(loop, i));
                Face[first + i] = face;
                End[first + i] = i + 1 < loop.Length ? first + i + 1 : first;
            }
        }
        _sidesOfEdge = new Buckets(Edge, EdgeCount);
    }

    public int[] Edge { get; }
    public int[] Face { get; }

    /// <summary>The corner at which each side ends.</summary>
    public int[] End { get; }

    public int EdgeCount => _edges.Count;

    /// <summary>In face order.</summary>
    public ReadOnlySpan<int> SidesOf(int edge) => _sidesOfEdge[edge];

    public bool IsSeam(int edge, UvSeamSet? seams) => seams is { Count: > 0 } && seams.Contains(_edges.Keys[edge]);
}
