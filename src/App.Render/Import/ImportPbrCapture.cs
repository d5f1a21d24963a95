/*
 * Plans the packed metallic and roughness PNG, and holds the gate that the normal, occlusion and
 * emission captures also pass their textures through. Plan only queues a recipe on the shared
 * ImportTextureWork; pixels are made when that work runs, which Capture does at once with a work
 * of its own. Pack computes the same kind of image directly, without a queue.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Gltf;
using Velk.Platform.Imaging;

namespace Velk.App.Render;

public static class ImportPbrCapture
{
    /// <summary>
    /// Compared with squared distances, so scales or offsets may differ by a length of up to 1e-6.
    /// </summary>
    private const float SameTransformSquared = 1e-12f;
    private const string Unreadable = "材质数据纹理无法取得";

    /// <summary>The packed PBR PNG (R metallic, G flat height, B roughness); null for an unlit material.</summary>
    public static byte[]? Capture(GltfMaterial? material, bool hasUv, Vector2 bakedUvScale, Vector2 bakedUvOffset) =>
        ImportTextureWork.Once(work => Plan(material, hasUv, bakedUvScale, bakedUvOffset, work));

    /// <summary>As <see cref="Capture"/>, the PNG made when <paramref name="work"/> runs.</summary>
    public static PlannedPng? Plan(
        GltfMaterial? material, bool hasUv, Vector2 bakedUvScale, Vector2 bakedUvOffset, ImportTextureWork work)
    {
        if (material is null or { Unlit: true })
            return null;
        // NaN fails these range patterns too, so it is refused along with values outside 0 to 1.
        if (material is not { Metallic: >= 0 and <= 1, Roughness: >= 0 and <= 1 })
            throw new InvalidDataException("金属度/粗糙度因子非法");
        var recipe = new PixelRecipe(PixelRecipeKind.PackPbr, new Vector4(material.Metallic, material.Roughness, 0, 0));
        // Without a map one white pixel is enough, since the factors alone decide the result.
        return material.MetallicRoughnessTexture is { } use
            ? ResolveTexture(use, hasUv, bakedUvScale, bakedUvOffset, "金属粗糙度导入贴图超过尺寸/像素预算", recipe, work)
            : work.RequestPlain(1, recipe);
    }

    /// <summary>The material's factors times its metallic-roughness image, in the channels that paint uses.</summary>
    public static PixelImage Pack(GltfMaterial material, PixelImage? map)
    {
        // A missing map counts as white, which leaves the factors unscaled, and the result is then
        // 1 by 1.
        map ??= new PixelImage(1, 1, (Color32)Color.White);
        var packed = new PixelImage(map.Width, map.Height);
        packed.Fill((x, y) => PixelRecipe.PackedPbr(material.Metallic, material.Roughness, map[x, y]));
        return packed;
    }

    /// <summary>The PNG of a data texture after the recipe; the texture must lie on the mesh exactly as the colour texture does.</summary>
    internal static PlannedPng ResolveTexture(
        GltfTextureUse use, bool hasUv, Vector2 bakedUvScale, Vector2 bakedUvOffset, string tooLarge, PixelRecipe recipe,
        ImportTextureWork work)
    {
        if (!hasUv)
            throw new NotSupportedException("材质数据贴图缺少UV");
        if (use.UvSet != 0)
            throw new NotSupportedException("材质数据贴图使用非UV0");
        if (use.Rotation != 0)
            throw new NotSupportedException("材质数据贴图包含旋转变换");
        // This must come before the distance test: a NaN distance compares false with > and would
        // slip through as a match.
        if (!use.Scale.IsFinite() || !use.Offset.IsFinite())
            throw new InvalidDataException("材质数据纹理变换不是有限数");
        // With a baked scale of (1, 1), a texture scale of (2, 2) gives a squared distance of 2
        // and is refused.
        if (Vector2.DistanceSquared(use.Scale, bakedUvScale) > SameTransformSquared
            || Vector2.DistanceSquared(use.Offset, bakedUvOffset) > SameTransformSquared)
            throw new NotSupportedException("材质数据与基础色的纹理变换不同");
        if (use.Texture.IsKtx)
            throw new NotSupportedException("材质数据KTX纹理方向尚未适配");
        if (!use.Texture.Repeats)
            throw new NotSupportedException("材质数据贴图使用非Repeat采样");
        // An image whose size cannot be read passes here and is left to the decoder, which fails
        // when the work runs.
        if (ImageCodec.TryReadSize(use.Texture.Bytes, out int width, out int height)
            && (Math.Max(width, height) > A3dTextureFormat.MaxDimension || (long)width * height > PaintPbrExport.MaxPixels))
            throw new NotSupportedException(tooLarge);
        return work.Request(use.Texture.Bytes, recipe, Unreadable);
    }
}
