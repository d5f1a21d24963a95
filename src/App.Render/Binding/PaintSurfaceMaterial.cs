using Velk.Core.Mesh.IO;
using Velk.Platform.Graphics;

namespace Velk.App.Render;

public static class PaintSurfaceMaterial
{
    internal const string AlphaModeProperty = "_PaintAlphaMode";

    /// <summary>
    /// Gives a paint material an object's surface policy, the default one for null. Other materials are left alone.
    /// </summary>
    public static void Apply(Material? material, ArchiveSurface? surface)
    {
        if (material == null || !material.HasProperty(AlphaModeProperty)) return;
        surface ??= new ArchiveSurface();
        surface.Validate();

        material.SetFloat(AlphaModeProperty, surface.AlphaMode);
        material.SetFloat("_PaintAlphaCutoff", surface.AlphaCutoff);
        material.SetFloat("_PaintUnlit", surface.Unlit ? 1f : 0f);
        material.SetFloat(PassState.CullProperty, (float)(surface.DoubleSided ? CullMode.Off : CullMode.Back));
        material.SetBlended(surface.AlphaMode == ArchiveSurface.AlphaBlend);
        if (surface.AlphaMode == ArchiveSurface.AlphaMask) material.RenderQueue = RenderQueues.AlphaMask;
    }
}
