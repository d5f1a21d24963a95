/*
 * Turns an editable poly into flat triangle arrays in world axes, completing its split geometry
 * and then baking in the transform.
 */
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
        // The bake targets g's own arrays, so it must precede the result that hands them on.
        ExportBake.Bake(g, transform ?? Matrix4x4.Identity, g.Positions, g.Normals);
        return new GlbGeometryResult(g.Positions, g.Normals, g.Uvs, g.Triangles);
    }
}
