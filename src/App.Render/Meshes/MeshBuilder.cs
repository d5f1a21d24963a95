using System.Runtime.CompilerServices;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.Render;

/// <summary>Builds the display mesh of an editable mesh. Its second UV channel tags each triangle's three corners.</summary>
public static class MeshBuilder
{
    private static readonly ConditionalWeakTable<RenderMesh, BuildCache> BuildCaches = [];

    /// <param name="Positions">
    /// The array that the build gave the mesh; if the mesh holds another, something else has filled it since.
    /// </param>
    private sealed record BuildCache(int[] OrigIndexOfRender, MeshTriangulation Triangulation, Vector3[] Positions);

    public static void RebuildFull(EditablePoly poly, RenderMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(poly);
        ArgumentNullException.ThrowIfNull(mesh);
        if (poly.FaceCount == 0)
        {
            mesh.Clear();
            BuildCaches.Remove(mesh);
            return;
        }

        var split = SplitGeometry.Build(poly);
        var triangulation = MeshTriangulation.Get(poly);
        if (triangulation.RejectedFaceCount > 0)
            Log.Warning($"[Mesh] {triangulation.RejectedFaceCount} 个面未生成表面：{triangulation.FirstFailure}");

        mesh.Clear();
        (mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Indices) = (split.Positions, split.Normals, split.Uvs, split.Triangles);
        mesh.Uvs1 = CornerTags(split);
        BuildCaches.AddOrUpdate(mesh, new BuildCache(split.OrigIndexOfRender, triangulation, split.Positions));
    }

    /// <summary>
    /// Moves the vertices and leaves the normals as they were, or rebuilds fully when the triangles have changed.
    /// </summary>
    /// <returns>Whether only the positions were written, so that a full rebuild is still owed.</returns>
    public static bool RebuildPositionsOnly(EditablePoly? poly, RenderMesh? mesh)
    {
        if (poly == null || mesh == null) return false;
        if (!BuildCaches.TryGetValue(mesh, out var cache) || !StillFits(cache, poly, mesh))
        {
            RebuildFull(poly, mesh);
            return false;
        }

        var source = poly.Positions;
        for (int i = 0; i < cache.Positions.Length; i++) cache.Positions[i] = source[cache.OrigIndexOfRender[i]];
        mesh.Positions = cache.Positions;
        return true;
    }

    public static bool MappingInRange(ReadOnlySpan<int> map, int vertexCount) =>
        vertexCount > 0 ? !map.ContainsAnyExceptInRange(0, vertexCount - 1) : map.IsEmpty;

    private static bool StillFits(BuildCache cache, EditablePoly poly, RenderMesh mesh) =>
        mesh.Positions == cache.Positions
        && MappingInRange(cache.OrigIndexOfRender, poly.VertexCount)
        && MeshTriangulation.Get(poly).HasSameLayout(cache.Triangulation);

    // A vertex that several triangles share keeps the last one's tag.
    private static Vector3[] CornerTags(SplitGeometryResult split)
    {
        var tags = new Vector3[split.Positions.Length];
        int[] corners = split.Triangles;
        for (int i = 0; i + 2 < corners.Length; i += 3)
            (tags[corners[i]], tags[corners[i + 1]], tags[corners[i + 2]]) = (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        return tags;
    }
}
