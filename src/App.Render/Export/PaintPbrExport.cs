using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Imaging;

namespace Velk.App.Render;

/// <summary>Splits the packed PBR texture (R metallic, G height, B roughness) into the images that glTF uses.</summary>
public static class PaintPbrExport
{
    public const long MaxPixels = 16_777_216;

    /// <param name="normal">Null when nothing is raised, unless <paramref name="forceNormal"/> is set.</param>
    public static void Convert(byte[] packedPng, out byte[] metallicRoughness, out byte[]? normal, bool forceNormal)
    {
        if (!TryReadSize(packedPng, out long pixelCount))
            throw new InvalidDataException("PBR 贴图PNG头或尺寸无效");
        if (pixelCount > MaxPixels)
            throw new InvalidDataException("PBR 导出转换超过 16777216 像素预算，请使用较低分辨率绘画贴图");
        PixelImage packed = ImageCodec.Decode(packedPng) ?? throw new InvalidDataException("PBR 贴图像素解码失败或尺寸不一致");

        var output = new PixelImage(packed.Width, packed.Height);
        output.Fill((x, y) => new Color32(255, packed[x, y].B, packed[x, y].R, 255));
        metallicRoughness = ImageCodec.EncodePng(output);

        normal = null;
        if (!forceNormal && Array.TrueForAll(packed.Pixels, pixel => pixel.G == 0))
            return;
        output.Fill((x, y) => HeightNormal(packed, x, y));
        normal = ImageCodec.EncodePng(output);
    }

    /// <summary>False when the header is unreadable or the PNG breaks the archive's limits.</summary>
    internal static bool TryReadSize(byte[] png, out long pixelCount)
    {
        bool readable = A3dTextureFormat.TryReadPngSize(png, out int width, out int height);
        pixelCount = (long)width * height;
        return readable && A3dTextureFormat.IsDimensionInRange(width) && A3dTextureFormat.IsDimensionInRange(height)
            && png.Length <= A3dTextureFormat.MaxEncodedBytes;
    }

    // A normal leans away from rising ground, on both axes alike.
    private static Color32 HeightNormal(PixelImage packed, int x, int y)
    {
        int dx = packed[Math.Min(packed.Width - 1, x + 1), y].G - packed[Math.Max(0, x - 1), y].G;
        int dy = packed[x, Math.Min(packed.Height - 1, y + 1)].G - packed[x, Math.Max(0, y - 1)].G;
        return PaintNormalExport.FromSlope(-dx / 255.0, -dy / 255.0);
    }
}
