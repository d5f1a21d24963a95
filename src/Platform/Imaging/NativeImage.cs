using System.Runtime.InteropServices;
using SkiaSharp;

namespace Velk.Platform.Imaging;

/// <summary>Changes a row of pixels in place.</summary>
public delegate void RowRewrite(Span<Color32> row);

/// <summary>
/// RGBA8 pixels with straight alpha in native memory, rows in the order files keep them. Its memory goes when it is
/// disposed rather than when the collector comes round, so that work through large images one after another holds one at
/// a time. Decoded as <see cref="ImageCodec"/> decodes. Its rows may be read from several threads, but it is made and
/// let go on one.
/// </summary>
public sealed unsafe class NativeImage : IDisposable
{
    private Color32* _pixels;

    private NativeImage(int width, int height)
    {
        (Width, Height) = (width, height);
        _pixels = (Color32*)NativeMemory.Alloc((nuint)width * (nuint)height, (nuint)sizeof(Color32));
    }

    ~NativeImage() => Free();

    public int Width { get; }
    public int Height { get; }

    /// <summary>Null when the bytes are not a whole PNG or JPEG, or a side is longer than <paramref name="maxSide"/>.</summary>
    public static NativeImage? Decode(ReadOnlySpan<byte> bytes, int maxSide = ImageCodec.DefaultMaxSide)
    {
        using SKCodec? codec = ImageCodec.Open(bytes, maxSide);
        if (codec is null)
            return null;
        var image = new NativeImage(codec.Info.Width, codec.Info.Height);
        if (codec.GetPixels(image.Info, (nint)image._pixels) == SKCodecResult.Success)
            return image;
        image.Dispose();
        return null;
    }

    public static NativeImage Plain(int width, int height, Color32 fill)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var image = new NativeImage(width, height);
        for (int y = 0; y < height; y++)
            image.Row(y).Fill(fill);
        return image;
    }

    /// <summary>
    /// The PNG of the pixels after <paramref name="rewrite"/>, which works row by row on copies: the image stays as it is,
    /// and no copy of the whole of it is made.
    /// </summary>
    public byte[] EncodePng(RowRewrite? rewrite)
    {
        ObjectDisposedException.ThrowIf(_pixels is null, this);
        return StripPngWriter.Encode(Width, Height, (y, row) =>
        {
            Row(y).CopyTo(row);
            rewrite?.Invoke(row);
        });
    }

    /// <summary>Row <paramref name="y"/> as stored, row 0 at the top, as RGBA bytes.</summary>
    public ReadOnlySpan<byte> RowBytes(int y)
    {
        ObjectDisposedException.ThrowIf(_pixels is null, this);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)y, (uint)Height, nameof(y));
        return MemoryMarshal.AsBytes(Row(y));
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private SKImageInfo Info => new(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    private Span<Color32> Row(int y) => new(_pixels + (long)y * Width, Width);

    private void Free()
    {
        NativeMemory.Free(_pixels);
        _pixels = null;
    }
}
