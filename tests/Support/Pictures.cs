/*
 * Encodes small test images as PNG, either in one colour, square unless a height is given, or from
 * a function of the pixel's position.
 */
using Velk.Platform;
using Velk.Platform.Imaging;

namespace Velk.Tests.Support;

/// <summary>Small PNG files.</summary>
public static class Pictures
{
    public static byte[] Png(Color32 color, int width = 8, int? height = null) =>
        ImageCodec.EncodePng(new PixelImage(width, height ?? width, color));

    public static byte[] Png(Func<int, int, Color32> pixel, int width = 8, int height = 8)
    {
        var image = new PixelImage(width, height);
        // Pixels are stored row by row: with a width of 8, index 9 is x 1, y 1.
        for (int i = 0; i < image.Pixels.Length; i++) image.Pixels[i] = pixel(i % width, i / width);
        return ImageCodec.EncodePng(image);
    }
}
