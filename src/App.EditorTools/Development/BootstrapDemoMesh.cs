/*
 * Imports cube triangles into an editable mesh at start, builds the render mesh from it and shows
 * that on the node's renderer, logging the counts.
 */
using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Scenes;

namespace Velk.App.EditorTools;

/// <summary>Shows a cube that went through the n-gon import: the shortest way from triangles to the screen.</summary>
public sealed class BootstrapDemoMesh : Component
{
    private readonly RenderMesh _mesh = new("BootstrapDemoCube");

    public EditablePoly? Poly { get; private set; }

    protected override void OnStart()
    {
        Poly = new EditablePoly();
        // Import gets one normal per corner, all pointing up whatever the face.
        Vector3[] normals = Array.ConvertAll(CubeCorners, _ => Vector3.UnitY);
        var stats = ImportPipeline.Import(Poly, CubeCorners, CubeTriangles, normals, [], ImportAngleDeg, ImportAngleDeg);
        MeshBuilder.RebuildFull(Poly, _mesh);

        // A renderer already on the node is reused, so no second one is added.
        var renderer = Node.Get<MeshRenderer>() ?? Node.Add<MeshRenderer>();
        (renderer.Mesh, renderer.Material) = (_mesh, new Material(Shader.Find(Shader.LitName)));
        Log.Info($"[BootstrapDemo] {stats.InputTriangles} tris → {stats.OutputNgons} ngons, "
            + $"mesh {_mesh.VertexCount}v/{_mesh.TriangleCount}t, {stats.MergeTimeMs:F1}ms");
    }

    protected override void OnDestroy()
    {
        _mesh.Dispose();
        // May be null if the start never ran; clearing it keeps readers from a disposed mesh.
        Poly?.Dispose();
        Poly = null;
    }
}
