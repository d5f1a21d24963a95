using SkiaSharp;
using Velk.Core.Mesh.IO;

namespace Velk.Platform.Imaging;

/// <summary>
/// PNG and JPEG, unpremultiplied and without colour management or EXIF rotation. Safe on any thread. Every image reaches
/// the decoder through <see cref="ImageStructure.Walk"/>, which refuses what would cost more than its pixels and leaves out
/// the chunks and segments that change no pixel.
/// </summary>
public static class ImageCodec
{
    public const int DefaultMaxSide = 8192;

    /// <summary>Reads the size from the header without decoding.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        using SKCodec? codec = Open(bytes);
        (width, height) = codec is null ? (0, 0) : (codec.Info.Width, codec.Info.Height);
        return codec is not null;
    }

    /// <summary>Null when the bytes are not a whole PNG or JPEG, or a side is longer than <paramref name="maxSide"/>.</summary>
    public static unsafe PixelImage? Decode(ReadOnlySpan<byte> bytes, int maxSide = DefaultMaxSide)
    {
        using SKCodec? codec = Open(bytes, maxSide);
        if (codec is null)
            return null;
        var image = new PixelImage(codec.Info.Width, codec.Info.Height);
        fixed (Color32* pixels = image.Pixels)
        {
            if (codec.GetPixels(InfoOf(image), (nint)pixels) != SKCodecResult.Success)
                return null;
        }

        image.FlipRows();
        return image;
    }

    /// <summary>
    /// Why the bytes did not decode: <paramref name="failure"/>, the caller's text for bytes that do not decode, or the walk's
    /// own words for a well-formed image that it refused for what it would cost, or for a side longer than
    /// <paramref name="maxSide"/>.
    /// </summary>
    public static string Refusal(ReadOnlySpan<byte> bytes, string failure, int maxSide = DefaultMaxSide)
    {
        ImageStructure walked = ImageStructure.Walk(bytes);
        return walked.CostRefusal
            ?? (Math.Max(walked.Width, walked.Height) > maxSide
                ? $"图像 {walked.Width}×{walked.Height} 超过每边 {maxSide} 像素的上限；请缩小到每边 {maxSide} 像素以内后重新导出"
                : failure);
    }

    public static byte[] EncodePng(PixelImage image) =>
        StripPngWriter.Encode(image.Width, image.Height, (y, row) => image.Row(image.Height - 1 - y).CopyTo(row));

    public static byte[] EncodeJpeg(PixelImage image, int quality = 90) =>
        Encode(image, pixmap => pixmap.Encode(SKEncodedImageFormat.Jpeg, quality));

    private static unsafe byte[] Encode(PixelImage image, Func<SKPixmap, SKData?> encode)
    {
        var topDown = GC.AllocateUninitializedArray<Color32>(image.Pixels.Length);
        for (int y = 0; y < image.Height; y++)
            image.Row(image.Height - 1 - y).CopyTo(topDown.AsSpan(y * image.Width));
        fixed (Color32* pixels = topDown)
        {
            using var pixmap = new SKPixmap(InfoOf(image), (nint)pixels);
            return Encode(pixmap, encode);
        }
    }

    private static byte[] Encode(SKPixmap pixmap, Func<SKPixmap, SKData?> encode)
    {
        using SKData data = encode(pixmap) ?? throw new InvalidOperationException("The image could not be encoded.");
        return data.ToArray();
    }

    private static SKImageInfo InfoOf(PixelImage image) =>
        new(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    /// <summary>The codec of a PNG or JPEG whose sides are at most <paramref name="maxSide"/>, or null.</summary>
    internal static SKCodec? Open(ReadOnlySpan<byte> bytes, int maxSide = int.MaxValue)
    {
        // The codec keeps its own reference to the bytes, so this handle to them is let go at once.
        SKCodec? codec = Open(bytes, maxSide, out SKData? data, out _);
        data?.Dispose();
        return codec;
    }

    /// <summary>
    /// As <see cref="Open(ReadOnlySpan{byte}, int)"/>, with the bytes handed to the decoder, from which further codecs of
    /// the same image can be made, and what the walk found.
    /// </summary>
    internal static SKCodec? Open(ReadOnlySpan<byte> bytes, int maxSide, out SKData? data, out ImageStructure walked)
    {
        walked = ImageStructure.Walk(bytes);
        data = walked.Refusal is null ? SKData.CreateCopy(walked.DecoderBytes(bytes)) : null;
        SKCodec? codec = data is null ? null : SKCodec.Create(data);
        if (codec is not null && codec.Info.Width <= maxSide && codec.Info.Height <= maxSide)
            return codec;
        codec?.Dispose();
        data?.Dispose();
        data = null;
        return null;
    }

    /// <summary>The media type of a PNG or JPEG, by its first bytes; null for anything else.</summary>
    internal static string? MediaTypeOf(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith(PngFormat.Signature[..4]) ? "image/png" : bytes.StartsWith(JpegStart) ? "image/jpeg" : null;

    private static ReadOnlySpan<byte> JpegStart => [0xFF, 0xD8];
}
