/*
 * Plans a material's normal map as an untouched copy of its image and reports the strength
 * separately, leaving every check on the texture itself to ImportPbrCapture.ResolveTexture.
 */
using Velk.Platform.Gltf;

namespace Velk.App.Render;

public static class ImportNormalCapture
{
    /// <summary>The material's normal map, unchanged, or null.</summary>
    public static byte[]? Capture(GltfMaterial? material, bool hasUv, Vector2 uvScale, Vector2 uvOffset, out float normalScale)
    {
        // A lambda cannot assign an out parameter, so the plan writes this local, which is set by
        // the time Once returns.
        float scale = 1;
        byte[]? png = ImportTextureWork.Once(work => Plan(material, hasUv, uvScale, uvOffset, out scale, work));
        normalScale = scale;
        return png;
    }

    /// <summary>As <see cref="Capture"/>, the PNG made when <paramref name="work"/> runs.</summary>
    public static PlannedPng? Plan(
        GltfMaterial? material, bool hasUv, Vector2 uvScale, Vector2 uvOffset, out float normalScale, ImportTextureWork work)
    {
        normalScale = 1;
        if (material?.NormalTexture is not { } use)
            return null;
        normalScale = material.NormalScale;
        // The strength is checked only when a map exists; without one it stays 1.
        if (!float.IsFinite(normalScale))
            throw new InvalidDataException("法线强度不是有限数");
        return ImportPbrCapture.ResolveTexture(use, hasUv, uvScale, uvOffset, "法线贴图超过尺寸/像素预算", PixelRecipe.Copy, work);
    }
}
