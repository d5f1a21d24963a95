namespace Velk.Core.Mesh.Topology;

/// <summary>The half-open ranges of the ring faces and the new vertices.</summary>
public sealed record InsetResult(int FaceStart, int FaceEnd, int VertStart, int VertEnd)
{
    public int AddedFaceCount => FaceEnd - FaceStart;

    public int AddedVertCount => VertEnd - VertStart;
}
