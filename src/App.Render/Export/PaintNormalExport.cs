/*
 * Merges a stored normal map with the normals of painted height by adding slopes. Combine decodes
 * its inputs, turns each pixel into x/z and y/z, scales only the stored map's slope, sums the two
 * and packs the result through FromSlope. PaintPbrExport also packs its height normals there, so
 * both share one encoding.
 */
using Velk.Core.Mesh;
using Velk.Platform;
using Velk.Platform.Imaging;

namespace Velk.App.Render;

public static class PaintNormalExport
{
    /// <summary>
    /// Floor for z before dividing, so a normal with z at or below zero still gives a finite slope.
    /// </summary>
    private const double MinZ = 0.0001;

    /// <summary>One normal map of strength 1 from a stored map at its strength and the normals of the painted height.</summary>
    public static byte[] Combine(byte[] originalPng, float scale, byte[]? heightNormalPng)
    {
        RequireFiniteScale(scale);
        PixelImage original = Decode(originalPng);
        PixelImage? height = heightNormalPng is null ? null : Decode(heightNormalPng);
        // The height map's size wins when there is one, so height is read pixel for pixel and only
        // the original is resampled.
        var output = new PixelImage((height ?? original).Width, (height ?? original).Height);
        output.Fill((x, y) =>
        {
            Double2 slope = Slope(Sample(original, (x + 0.5) / output.Width, (y + 0.5) / output.Height)) * scale;
            if (height is not null)
                slope += Slope(Unpack(height[x, y]));
            return FromSlope(slope.X, slope.Y);
        });
        return ImageCodec.EncodePng(output);
    }

    internal static void RequireFiniteScale(float scale)
    {
        if (!float.IsFinite(scale))
            throw new InvalidDataException("法线强度非法");
    }

    /// <summary>The pixel of the normal (x, y, 1).</summary>
    internal static Color32 FromSlope(double x, double y)
    {
        double length = Math.Sqrt(x * x + y * y + 1);
        return new Color32(Byte(x / length), Byte(y / length), Byte(1 / length), 255);
    }

    /// <summary>
    /// Zero gives 127.5, which rounds to the even 128, so a flat normal becomes (128, 128, 255).
    /// </summary>
    private static byte Byte(double signed) => (byte)Math.Clamp(Math.Round((signed * 0.5 + 0.5) * 255), 0, 255);

    private static Double3 Unpack(Color32 pixel) => new(pixel.R / 127.5 - 1, pixel.G / 127.5 - 1, pixel.B / 127.5 - 1);

    private static Double2 Slope(Double3 normal) => new Double2(normal.X, normal.Y) / Math.Max(normal.Z, MinZ);

    private static PixelImage Decode(byte[] png)
    {
        // Checked from the header, so an oversized image is refused before its pixels are decoded.
        if (!PaintPbrExport.TryReadSize(png, out long pixelCount) || pixelCount > PaintPbrExport.MaxPixels)
            throw new InvalidDataException("法线图超过尺寸/像素/编码预算或PNG头无效");
        return ImageCodec.Decode(png) ?? throw new InvalidDataException("法线PNG解码失败");
    }

    /// <summary>Bilinear, repeating at the edges.</summary>
    private static Double3 Sample(PixelImage image, double u, double v)
    {
        (int x0, int x1, double tx) = Neighbours(u, image.Width);
        (int y0, int y1, double ty) = Neighbours(v, image.Height);
        Double3 lower = Lerp(Unpack(image[x0, y0]), Unpack(image[x1, y0]), tx);
        Double3 upper = Lerp(Unpack(image[x0, y1]), Unpack(image[x1, y1]), tx);
        return Lerp(lower, upper, ty);
    }

    private static (int Low, int High, double Fraction) Neighbours(double coordinate, int size)
    {
        // Texel centres lie at half steps: size 2 and coordinate 0.125 give texel -0.25 and low
        // -1, hence neighbours 1 and 0 with fraction 0.75.
        double texel = size * coordinate - 0.5;
        int low = (int)Math.Floor(texel);
        return ((low + size) % size, (low + 1) % size, texel - low);
    }

    private static Double3 Lerp(Double3 a, Double3 b, double t) => a + (b - a) * t;
}
