using Velk.Core.Mesh.IO;
using Velk.Platform.Gltf;
using Velk.Platform.Imaging;

namespace Velk.App.Render;

public static class ImportEmissionCapture
{
    /// <summary>The material's emission factor and map; null when it has no map and does not glow.</summary>
    public static ArchiveEmission? Capture(GltfMaterial? material, bool hasUv, Vector2 scale, Vector2 offset)
    {
        if (material is null || (material.EmissiveTexture is null && material.EmissiveFactor == Vector3.Zero))
            return null;
        Vector3 factor = material.EmissiveFactor;
        var emission = new ArchiveEmission { Factor = [factor.X, factor.Y, factor.Z] };
        emission.Validate();
        if (material.EmissiveTexture is { } use)
        {
            PixelImage image = ImportPbrCapture.ResolveTexture(use, hasUv, scale, offset, "发光贴图超过尺寸/像素预算");
            emission.Texture = A3dTextureFormat.CreatePng(ImageCodec.EncodePng(image));
        }

        return emission;
    }
}
