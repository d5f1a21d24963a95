namespace Velk.Core.Mesh.Topology;

/// <summary>A face detached from its mesh, for operations that plan their faces before they write any.</summary>
internal sealed record FaceData(FaceCorner[] Corners, uint Smoothing)
{
    public int Count => Corners.Length;

    /// <summary>The corner at any index, counted around the loop.</summary>
    public FaceCorner this[int index] => Corners[Loops.Wrap(index, Corners.Length)];

    public static FaceData Read(EditablePoly poly, int faceIndex)
    {
        var face = poly.GetFace(faceIndex);
        var corners = new FaceCorner[face.LoopCount];
        for (int i = 0; i < corners.Length; i++)
            corners[i] = new(face.LoopVerts[i], poly.GetFaceUv(faceIndex, i));
        return new(corners, face.SmoothingGroups);
    }

    public int[] ToLoop() => Array.ConvertAll(Corners, corner => corner.Vertex);

    public Vector2[] ToUvs() => Array.ConvertAll(Corners, corner => corner.Uv);

    public long EdgeKeyAt(int corner) => EdgeKey.Pack(this[corner].Vertex, this[corner + 1].Vertex);

    /// <summary>The piece that runs forward from one corner to another, both included.</summary>
    public FaceData Between(int from, int to)
    {
        var piece = new FaceCorner[Loops.Wrap(to - from, Count) + 1];
        for (int i = 0; i < piece.Length; i++)
            piece[i] = this[from + i];
        return new(piece, Smoothing);
    }

    /// <summary>
    /// The face parted wherever it comes back to a vertex, since such a loop cannot be triangulated. Parts with fewer than
    /// three corners are dropped.
    /// </summary>
    public IEnumerable<FaceData> SimpleParts()
    {
        List<FaceCorner> open = [];
        Dictionary<int, int> placeOf = [];
        foreach (var corner in Corners)
        {
            int earlier = placeOf.GetValueOrDefault(corner.Vertex, open.Count);
            if (earlier < open.Count && open[earlier].Vertex == corner.Vertex)
            {
                if (open.Count - earlier >= 3)
                    yield return new([.. open[earlier..]], Smoothing);
                open.RemoveRange(earlier + 1, open.Count - earlier - 1);
                continue;
            }
            placeOf[corner.Vertex] = open.Count;
            open.Add(corner);
        }
        if (open.Count >= 3)
            yield return new([.. open], Smoothing);
    }

    public int AddTo(EditablePoly poly) => poly.AddFace(ToLoop(), Smoothing, ToUvs());
}
