using Velk.Platform.Scenes;

namespace Velk.Platform.Graphics;

/// <summary>Draws a mesh at its node every frame. It owns neither the mesh nor the material.</summary>
public sealed class MeshRenderer : Component
{
    public RenderMesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>0 to 31; cameras choose the layers they see.</summary>
    public int Layer { get; set; }

    /// <summary>
    /// Hides the mesh for something that stands in for it, leaving <see cref="Component.Enabled"/> to the owner.
    /// </summary>
    public bool ForcedOff { get; set; }

    protected override void OnEnable() => Host.Graphics.Renderers.Add(this);

    protected override void OnDisable() => Host.Graphics.Renderers.Remove(this);
}
