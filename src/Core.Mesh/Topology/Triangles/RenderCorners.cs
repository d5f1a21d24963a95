namespace Velk.Core.Mesh.Topology;

/// <summary>
/// Decides which face corners share a render vertex: those with the same welded vertex, smoothing class and UV tag.
/// </summary>
internal sealed class RenderCorners
{
    private const int VerticesPerChunk = 16_384;
    private const int CornersPerChunk = 65_536;

    private readonly EditablePoly _poly;
    private readonly int[] _faceCornerBase;
    private readonly int[] _vertexOfCorner;
    private readonly int[] _faceOfCorner;
    private readonly bool[] _faceHasUv;

    // No face smooth, so that every corner is a render vertex of its own, as on a flat-shaded mesh.
    private readonly bool _allFlat = true;

    /// <summary>The corners over the mesh's own vertices, until <see cref="Weld"/>.</summary>
    public RenderCorners(EditablePoly poly)
    {
        _poly = poly;
        _faceCornerBase = new int[poly.FaceCount];
        _faceHasUv = new bool[poly.FaceCount];
        int[] vertices = new int[poly.UvCornerCount], faces = new int[poly.UvCornerCount];
        int count = 0;
        for (int face = 0; face < poly.FaceCount; face++)
        {
            _faceCornerBase[face] = count;
            if (!poly.Faces[face].IsValid)
                continue;
            _faceHasUv[face] = poly.FaceHasRealUv(face);
            _allFlat &= poly.GetSmoothingGroups(face) == 0;
            foreach (int vertex in poly.GetLoop(face))
                (vertices[count], faces[count++]) = (vertex, face);
        }
        _vertexOfCorner = VertexWeld.Cut(vertices, count);
        _faceOfCorner = faces;
    }

    /// <param name="weldedOf">For every mesh vertex, the one that stands for it.</param>
    public RenderCorners Weld(int[] weldedOf)
    {
        foreach (ref int vertex in _vertexOfCorner.AsSpan())
            vertex = weldedOf[vertex];
        return this;
    }

    /// <summary>
    /// Render vertices numbered by their first corner, with their UVs and maps but no positions or normals yet.
    /// </summary>
    public SplitGeometryResult ToRenderVertices()
    {
        if (_allFlat)
            return OneRenderVertexACorner();
        int[] leaders = FindLeaders(out int count);
        var result = new SplitGeometryResult
        {
            RenderCount = count,
            Uvs = new Vector2[count],
            OrigIndexOfRender = new int[count],
            FaceCornerBase = _faceCornerBase,
            RenderOfCorner = leaders,
        };
        // A leader comes before its followers, so its entry has already been turned into a render vertex.
        for (int corner = 0, next = 0; corner < leaders.Length; corner++)
        {
            if (leaders[corner] != corner)
            {
                leaders[corner] = leaders[leaders[corner]];
                continue;
            }
            result.Uvs[next] = UvOf(corner) ?? Vector2.Zero;
            result.OrigIndexOfRender[next] = _vertexOfCorner[corner];
            leaders[corner] = next++;
        }
        return result;
    }

    /// <summary>What <see cref="ToRenderVertices"/> gives when every corner leads: the corners numbered in order.</summary>
    private SplitGeometryResult OneRenderVertexACorner()
    {
        int count = _vertexOfCorner.Length;
        var result = new SplitGeometryResult
        {
            RenderCount = count,
            Uvs = new Vector2[count],
            OrigIndexOfRender = _vertexOfCorner,
            FaceCornerBase = _faceCornerBase,
            RenderOfCorner = new int[count],
        };
        Ranges.For(count, CornersPerChunk, (start, end) =>
        {
            for (int corner = start; corner < end; corner++)
            {
                result.Uvs[corner] = UvOf(corner) ?? Vector2.Zero;
                result.RenderOfCorner[corner] = corner;
            }
        });
        return result;
    }

    // For every corner, the first corner of its render vertex.
    private int[] FindLeaders(out int count)
    {
        var leaders = new int[_vertexOfCorner.Length];
        var cornersOfVertex = new Buckets(_vertexOfCorner, _poly.VertexCount);
        // A vertex's corners lead only each other, so ranges of vertices can be settled side by side.
        int total = 0;
        Ranges.For(cornersOfVertex.Count, VerticesPerChunk,
            (start, end) => Interlocked.Add(ref total, FindLeaders(cornersOfVertex, start, end, leaders)));
        count = total;
        return leaders;
    }

    /// <returns>How many of the corners lead.</returns>
    private int FindLeaders(Buckets cornersOfVertex, int firstVertex, int endVertex, int[] leaders)
    {
        var seen = new List<(uint Class, long Tag, int Corner)>();
        Span<uint> classBuffer = stackalloc uint[SmoothingGrid.GroupCount];
        int count = 0;
        for (int vertex = firstVertex; vertex < endVertex; vertex++)
        {
            var corners = cornersOfVertex[vertex];
            var classes = MergeMasks(corners, classBuffer);
            seen.Clear();
            foreach (int corner in corners)
            {
                uint mask = MaskOf(corner);
                leaders[corner] = mask == 0 ? corner : FindLeader(seen, ClassOf(classes, mask), corner);
                count += leaders[corner] == corner ? 1 : 0;
            }
        }
        return count;
    }

    private int FindLeader(List<(uint Class, long Tag, int Corner)> seen, uint smoothingClass, int corner)
    {
        long tag = UvOf(corner) is { } uv ? SplitGeometry.UvTag(uv) : SplitGeometry.UvTagNone;
        foreach (var leader in seen)
        {
            if (leader.Class == smoothingClass && leader.Tag == tag)
                return leader.Corner;
        }
        seen.Add((smoothingClass, tag, corner));
        return corner;
    }

    // A smoothing class is the union of masks that share bits, directly or through others. Classes are disjoint, so 32 suffice.
    private Span<uint> MergeMasks(ReadOnlySpan<int> corners, Span<uint> classes)
    {
        int count = 0;
        foreach (int corner in corners)
        {
            uint merged = MaskOf(corner);
            if (merged == 0)
                continue;
            int kept = 0;
            foreach (uint other in classes[..count])
            {
                if ((other & merged) != 0)
                    merged |= other;
                else
                    classes[kept++] = other;
            }
            classes[kept] = merged;
            count = kept + 1;
        }
        return classes[..count];
    }

    private static uint ClassOf(ReadOnlySpan<uint> classes, uint mask)
    {
        int index = 0;
        while ((classes[index] & mask) == 0)
            index++;
        return classes[index];
    }

    private uint MaskOf(int corner) => _poly.GetSmoothingGroups(_faceOfCorner[corner]);

    private Vector2? UvOf(int corner)
    {
        int face = _faceOfCorner[corner];
        return _faceHasUv[face] ? _poly.GetLoopUvs(face)[corner - _faceCornerBase[face]] : null;
    }
}
