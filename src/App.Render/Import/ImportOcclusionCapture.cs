using Velk.Platform;
using Velk.Platform.Gltf;
using Velk.Platform.Imaging;

namespace Velk.App.Render;

public static class ImportOcclusionCapture
{
    /// <summary>The material's occlusion as grey with its strength baked in, or null.</summary>
    public static byte[]? Capture(GltfMaterial? material, bool hasUv, Vector2 uvScale, Vector2 uvOffset)
    {
        if (material?.OcclusionTexture is not { } use)
            return null;
        if (material.OcclusionStrength is not (>= 0 and <= 1))
            throw new InvalidDataException("AO强度必须为0..1有限数");
        PixelImage image = ImportPbrCapture.ResolveTexture(use, hasUv, uvScale, uvOffset, "AO贴图超过尺寸/像素预算");
        foreach (ref Color32 pixel in image.Pixels.AsSpan())
        {
            byte grey = (byte)MathF.Round(material.OcclusionStrength * (pixel.R - 255) + 255);
            pixel = new Color32(grey, grey, grey, 255);
        }

        return ImageCodec.EncodePng(image);
    }
}
