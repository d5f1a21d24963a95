using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Gltf;

namespace Velk.App.Render;

/// <summary>
/// Turns a material's base colour into a PNG. Like the other captures it throws <see cref="NotSupportedException"/> when only
/// its own channel cannot be carried over, and an invalid-data error when the file is broken.
/// </summary>
public static class ImportColorCapture
{
    private const int PlainTextureSize = 4;
    private const float SameSquared = 1e-10f;

    /// <summary>Null without a material, and for plain white unless <paramref name="forceWhite"/> is set.</summary>
    public static byte[]? Capture(GltfMaterial? material, bool hasUv, out Vector2 scale, out Vector2 offset, bool forceWhite)
    {
        (Vector2 uvScale, Vector2 uvOffset) = (Vector2.One, Vector2.Zero);
        byte[]? png = ImportTextureWork.Once(work => Plan(material, hasUv, out uvScale, out uvOffset, forceWhite, work));
        (scale, offset) = (uvScale, uvOffset);
        return png;
    }

    /// <summary>As <see cref="Capture"/>, the PNG made when <paramref name="work"/> runs.</summary>
    public static PlannedPng? Plan(
        GltfMaterial? material, bool hasUv, out Vector2 scale, out Vector2 offset, bool forceWhite, ImportTextureWork work)
    {
        (scale, offset) = (Vector2.One, Vector2.Zero);
        if (material is null)
            return null;
        bool tinted = IsTint(material.BaseColor);
        var recipe = tinted ? new PixelRecipe(PixelRecipeKind.Tint, material.BaseColor) : PixelRecipe.Copy;
        if (material.BaseColorTexture is { } use)
        {
            RequireSupported(use, hasUv);
            (scale, offset) = (use.Scale, use.Offset);
            return work.Request(use.Texture.Bytes, recipe, "基础色贴图解码失败");
        }

        return tinted || forceWhite ? work.RequestPlain(PlainTextureSize, recipe) : null;
    }

    /// <summary>Whether a base colour factor changes the colour, beyond the error of a round trip through the file.</summary>
    public static bool IsTint(Color factor) => Vector4.DistanceSquared(factor, Vector4.One) >= SameSquared;

    public static bool IsIdentity(Vector2 scale, Vector2 offset) =>
        Vector2.DistanceSquared(scale, Vector2.One) < SameSquared && offset.LengthSquared() < SameSquared;

    private static void RequireSupported(GltfTextureUse use, bool hasUv)
    {
        string? refusal = use switch
        {
            _ when !hasUv => "基础色贴图缺少 UV",
            { UvSet: not 0 } => "基础色使用了非 UV0 通道",
            _ when use.Rotation * use.Rotation >= SameSquared => "基础色使用了旋转贴图变换",
            { Texture.Repeats: false } => "基础色使用了非 Repeat 采样",
            { Texture.LongestSide: > A3dTextureFormat.MaxDimension } => "基础色贴图尺寸超过工程支持上限",
            _ => null,
        };
        if (refusal is not null)
            throw new NotSupportedException(refusal);
    }
}
