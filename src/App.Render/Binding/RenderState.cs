using Velk.App.Scene;
using Velk.Platform.Graphics;
using Velk.Platform.Scenes;

namespace Velk.App.Render;

/// <summary>
/// Sits on an object's render node: what was last built for it, and the meshes and textures that go when the node goes.
/// </summary>
internal sealed class RenderState(SceneObject obj) : Component
{
    /// <summary>No real subdivision key equals it.</summary>
    public const int UnknownSubdivKey = int.MinValue;

    public SceneObject Object => obj;
    public RenderMesh Mesh { get; } = new(obj.Name + "_mesh");
    public MeshRenderer Renderer { get; } = new();
    public PaintDisplay Paint { get; } = new();
    public MeshRenderer? Edges { get; private set; }

    public int LastTrsVersion { get; set; } = -1;
    public int LastRenderVersion { get; set; } = -1;
    public int LastPaintVersion { get; set; } = -1;
    public int LastSubdivKey { get; set; } = UnknownSubdivKey;

    /// <summary>The editable mesh's version when positions alone were last written; null while the normals are right.</summary>
    public int? MovedAtPolyVersion { get; set; }

    public void ShowEdges(RenderMesh lines, Material material)
    {
        Edges ??= Node.CreateChild(obj.Name + "_edges").Add<MeshRenderer>();
        Edges.Mesh?.Dispose();
        (Edges.Mesh, Edges.Material) = (lines, material);
    }

    public void RemoveEdges()
    {
        Edges?.Mesh?.Dispose();
        Edges?.Node.Destroy();
        Edges = null;
    }

    protected override void OnCreate() => Node.Add(Renderer).Mesh = Mesh;

    protected override void OnDestroy()
    {
        RemoveEdges();
        Mesh.Dispose();
        Paint.Dispose();
    }
}
