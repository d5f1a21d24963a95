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
    private const float ImportAngleDeg = 30f;

    private readonly RenderMesh _mesh = new("BootstrapDemoCube");

    public EditablePoly? Poly { get; private set; }

    protected override void OnStart()
    {
        Vector3[] positions =
            [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(0, 0, 1), new(1, 0, 1), new(1, 1, 1), new(0, 1, 1)];
        Int3[] triangles =
        [
            new(0, 2, 1), new(0, 3, 2), new(4, 5, 6), new(4, 6, 7), new(0, 1, 5), new(0, 5, 4),
            new(3, 6, 2), new(3, 7, 6), new(0, 4, 7), new(0, 7, 3), new(1, 2, 6), new(1, 6, 5),
        ];
        Poly = new EditablePoly();
        var stats = ImportPipeline.Import(
            Poly, positions, triangles, Array.ConvertAll(positions, _ => Vector3.UnitY), [], ImportAngleDeg, ImportAngleDeg);
        MeshBuilder.RebuildFull(Poly, _mesh);

        var renderer = Node.Get<MeshRenderer>() ?? Node.Add<MeshRenderer>();
        (renderer.Mesh, renderer.Material) = (_mesh, new Material(Shader.Find(Shader.LitName)));
        Log.Info($"[BootstrapDemo] {stats.InputTriangles} tris → {stats.OutputNgons} ngons, "
            + $"mesh {_mesh.VertexCount}v/{_mesh.TriangleCount}t, {stats.MergeTimeMs:F1}ms");
    }

    protected override void OnDestroy()
    {
        _mesh.Dispose();
        Poly?.Dispose();
        Poly = null;
    }
}
