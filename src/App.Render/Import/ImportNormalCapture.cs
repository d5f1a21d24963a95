using Velk.Platform.Gltf;
using Velk.Platform.Imaging;

namespace Velk.App.Render;

public static class ImportNormalCapture
{
    /// <summary>The material's normal map, unchanged, or null.</summary>
    public static byte[]? Capture(GltfMaterial? material, bool hasUv, Vector2 uvScale, Vector2 uvOffset, out float normalScale)
    {
        normalScale = 1;
        if (material?.NormalTexture is not { } use)
            return null;
        normalScale = material.NormalScale;
        if (!float.IsFinite(normalScale))
            throw new InvalidDataException("法线强度不是有限数");
        return ImageCodec.EncodePng(ImportPbrCapture.ResolveTexture(use, hasUv, uvScale, uvOffset, "法线贴图超过尺寸/像素预算"));
    }
}
