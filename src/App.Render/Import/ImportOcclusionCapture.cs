using Velk.Platform.Gltf;

namespace Velk.App.Render;

public static class ImportOcclusionCapture
{
    /// <summary>The material's occlusion as grey with its strength baked in, or null.</summary>
    public static byte[]? Capture(GltfMaterial? material, bool hasUv, Vector2 uvScale, Vector2 uvOffset) =>
        ImportTextureWork.Once(work => Plan(material, hasUv, uvScale, uvOffset, work));

    /// <summary>As <see cref="Capture"/>, the PNG made when <paramref name="work"/> runs.</summary>
    public static PlannedPng? Plan(GltfMaterial? material, bool hasUv, Vector2 uvScale, Vector2 uvOffset, ImportTextureWork work)
    {
        if (material?.OcclusionTexture is not { } use)
            return null;
        if (material.OcclusionStrength is not (>= 0 and <= 1))
            throw new InvalidDataException("AO强度必须为0..1有限数");
        var recipe = new PixelRecipe(PixelRecipeKind.Occlusion, new Vector4(material.OcclusionStrength, 0, 0, 0));
        return ImportPbrCapture.ResolveTexture(use, hasUv, uvScale, uvOffset, "AO贴图超过尺寸/像素预算", recipe, work);
    }
}
