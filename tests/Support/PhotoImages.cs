using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using SkiaSharp;
using Velk.Platform;
using Velk.Platform.Imaging;

namespace Velk.Tests.Support;

/// <summary>
/// Images that compress as photographs do: soft shapes of several sizes with grain over them, so that neither the JPEG nor
/// the PNG of them is much smaller than a camera's or a scan's would be.
/// </summary>
public static class PhotoImages
{
    private const int PngRgb = 2;
    private const byte PngUpFilter = 2;

    /// <summary>A JPEG of <paramref name="side"/>² at the quality that cameras use; 8192² is about 11 MB.</summary>
    public static byte[] Jpeg(int side, int seed) => Jpeg(side, side, seed);

    public static byte[] Jpeg(int width, int height, int seed) =>
        ImageCodec.EncodeJpeg(Picture(width, height, seed, grain: 6), quality: 90);

    /// <summary>A JPEG of the photograph with its colour planes sampled as given, or of its grey alone.</summary>
    public static byte[] Jpeg(int width, int height, int seed, SKJpegEncoderDownsample sampling, bool grey = false)
    {
        PixelImage picture = Picture(width, height, seed, grain: 6);
        byte[] pixels = grey ? [.. picture.Pixels.Select(pixel => pixel.G)] : picture.Bytes.ToArray();
        var info = new SKImageInfo(width, height, grey ? SKColorType.Gray8 : SKColorType.Rgba8888, grey ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using SKData data = bitmap.PeekPixels().Encode(new SKJpegEncoderOptions(90, sampling, SKJpegEncoderAlphaOption.Ignore))!;
        return data.ToArray();
    }

    /// <summary>An 8-bit RGB PNG of <paramref name="side"/>² without alpha, as most tools write a photograph; 2048² is about 3.6 MB.</summary>
    public static byte[] RgbPng(int side, int seed)
    {
        PixelImage picture = Picture(side, side, seed, grain: 1);
        using var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            byte[] row = new byte[1 + side * 3], previous = new byte[side * 3];
            for (int y = side - 1; y >= 0; y--)
            {
                row[0] = PngUpFilter;
                Span<Color32> pixels = picture.Row(y);
                for (int x = 0; x < side; x++)
                {
                    Span<byte> rgb = row.AsSpan(1 + x * 3, 3);
                    (rgb[0], rgb[1], rgb[2]) = (pixels[x].R, pixels[x].G, pixels[x].B);
                }

                for (int i = 0; i < previous.Length; i++)
                    (row[1 + i], previous[i]) = ((byte)(row[1 + i] - previous[i]), row[1 + i]);
                zlib.Write(row);
            }
        }

        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, side);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), side);
        (header[8], header[9]) = (8, PngRgb);
        return
        [
            0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10,
            .. CraftedImages.Chunk("IHDR", header), .. CraftedImages.Chunk("IDAT", packed.ToArray()), .. CraftedImages.Chunk("IEND", []),
        ];
    }

    private static PixelImage Picture(int width, int height, int seed, int grain)
    {
        var picture = new PixelImage(width, height);
        float scale = 8f / Math.Max(width, height);
        picture.Fill((x, y) =>
        {
            float u = x * scale, v = y * scale;
            float shape = Wave(u, v, seed) + 0.5f * Wave(3.1f * u, 2.7f * v, seed + 1) + 0.25f * Wave(9.3f * u, 8.9f * v, seed + 2);
            int noise = (int)(Hash(x, y, seed) % (uint)(2 * grain + 1)) - grain;
            return new Color32(
                Channel(128 + 70 * shape + noise),
                Channel(110 + 60 * Wave(v, u, seed + 3) + noise),
                Channel(90 + 50 * shape - 30 * Wave(u, v, seed + 4) + noise),
                255);
        });
        return picture;
    }

    private static float Wave(float u, float v, int seed) =>
        MathF.Sin(u * (1.3f + 0.1f * seed) + MathF.Cos(v * 0.7f + seed)) * MathF.Cos(v * (1.1f + 0.05f * seed) - u * 0.3f);

    private static byte Channel(float value) => (byte)Math.Clamp((int)value, 0, 255);

    private static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 0x9E3779B1u ^ (uint)y * 0x85EBCA77u ^ (uint)seed * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        return h ^ (h >> 12);
    }
}
