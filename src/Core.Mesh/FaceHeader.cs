namespace Velk.Core.Mesh;

/// <summary>Where a face's loop and corner UVs lie in the mesh's streams. Bit i of the mask is smoothing group i + 1.</summary>
public record struct FaceHeader(int VertStart, int VertCount, int UvStart, uint SmoothingGroups)
{
    public readonly bool IsValid => VertCount > 2;
}
