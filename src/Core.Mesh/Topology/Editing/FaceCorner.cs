using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh.Topology;

internal readonly record struct FaceCorner(int Vertex, Vector2 Uv)
{
    /// <summary>A new vertex's corner, part of the way to another corner. Its UV is missing if either end's is.</summary>
    public FaceCorner Toward(FaceCorner other, int vertex, float fraction)
    {
        if (UvCoordinate.IsMissing(Uv))
            return new(vertex, Uv);
        return new(vertex, UvCoordinate.IsMissing(other.Uv) ? other.Uv : Uv + (other.Uv - Uv) * fraction);
    }
}
