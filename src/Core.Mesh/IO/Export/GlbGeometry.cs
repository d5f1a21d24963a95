using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.IO;

/// <summary>Flat triangle geometry in the world's axes.</summary>
public sealed record GlbGeometryResult(Vector3[] Positions, Vector3[] Normals, Vector2[] Uv0, int[] Triangles);

public static class GlbGeometry
{
    /// <exception cref="InvalidOperationException">A face cannot be triangulated.</exception>
    public static GlbGeometryResult Build(EditablePoly poly, Matrix4x4? transform = null)
    {
        ArgumentNullException.ThrowIfNull(poly);
        SplitGeometryResult g = ExportBake.CompleteGeometry(poly);
        var result = new GlbGeometryResult(new Vector3[g.RenderCount], new Vector3[g.RenderCount], g.Uvs, g.Triangles);
        ExportBake.Bake(g, transform ?? Matrix4x4.Identity, result.Positions, result.Normals);
        return result;
    }
}
