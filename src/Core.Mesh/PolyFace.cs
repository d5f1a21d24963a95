namespace Velk.Core.Mesh;

/// <summary>A view of one face, valid until the mesh next changes.</summary>
public readonly struct PolyFace(int[]? stream, FaceHeader header)
{
    public int LoopCount => header.VertCount;

    /// <summary>Writing through this view changes the mesh without marking it.</summary>
    public Span<int> LoopVerts => stream.AsSpan(header.VertStart, header.VertCount);

    public uint SmoothingGroups => header.SmoothingGroups;

    public bool IsValid => header.IsValid;
}
