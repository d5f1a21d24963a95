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

    public int AddTo(EditablePoly poly) => poly.AddFace(ToLoop(), Smoothing, ToUvs());
}
