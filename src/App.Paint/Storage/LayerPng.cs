using System.Runtime.InteropServices;
using Velk.Platform;
using Velk.Platform.Imaging;

namespace Velk.App.Paint;

/// <summary>
/// The PNG of one paint layer, kept as bands of rows that are each deflated on their own, one data chunk a band. The PNG's
/// length is then the sum of its bands' chunks and a fixed frame, so the exact length after a stroke costs deflating the
/// bands whose pixels changed, not the whole picture; the file saved is the same bytes.
/// </summary>
internal sealed class LayerPng
{
    private const int BandRows = 32;

    // A band's chunk frame, the compressor's closing bits and its sync flush, with room to spare.
    private const int BandFraming = StripPngWriter.ChunkFraming + 32;

    private readonly int _width;
    private readonly int _height;
    private readonly StripPngWriter.Strip[] _bands;
    private Color32[]? _pixels;

    public LayerPng(int width, int height)
    {
        (_width, _height) = (width, height);
        _bands = new StripPngWriter.Strip[(height + BandRows - 1) / BandRows];
    }

    /// <summary>
    /// The most that a layer of this size can take, whatever its pixels. Deflate codes a byte in at most 9 bits (a fixed-code
    /// literal) and a block costs a few bytes more, so a band's compressed bytes stay below an eighth and a sixty-fourth more
    /// than its filtered rows, with room for its block ends, its sync flush and its chunk's frame.
    /// </summary>
    public static long Bound(int width, int height)
    {
        long bound = StripPngWriter.FrameBytes + StripPngWriter.StreamHeaderLength;
        for (int top = 0; top < height; top += BandRows)
        {
            long raw = (long)Math.Min(BandRows, height - top) * (4L * width + 1);
            bound += raw + ((raw + 7) / 8) + ((raw + 63) / 64) + BandFraming;
        }

        return bound;
    }

    /// <summary>The exact length of <see cref="ToPng"/>.</summary>
    public long Length { get; private set; }

    /// <summary>
    /// Takes the layer's pixels, row 0 at the bottom, and deflates again the bands that changed. It keeps the pixels, which
    /// must not be written into afterwards.
    /// </summary>
    public void Update(PixelImage image)
    {
        if ((image.Width, image.Height) != (_width, _height))
            throw new ArgumentException("图层尺寸与编码缓存不符");
        Color32[] pixels = image.Pixels;
        Parallel.For(0, _bands.Length, band =>
        {
            if (_pixels is null || !RowsOf(_pixels, band).SequenceEqual(RowsOf(pixels, band)))
                _bands[band] = Deflate(pixels, band);
        });
        _pixels = pixels;
        Length = StripPngWriter.Length(_bands);
    }

    public byte[] ToPng() => StripPngWriter.Assemble(_width, _height, _bands);

    // The band's rows in the order the file keeps them: the top row of the picture first.
    private ReadOnlySpan<byte> RowsOf(Color32[] pixels, int band)
    {
        int top = band * BandRows, rows = Math.Min(BandRows, _height - top);
        return MemoryMarshal.AsBytes(pixels.AsSpan((_height - top - rows) * _width, rows * _width));
    }

    private StripPngWriter.Strip Deflate(Color32[] pixels, int band)
    {
        int top = band * BandRows, end = Math.Min(top + BandRows, _height);
        return StripPngWriter.Deflate(_width, top, end, (y, row) => pixels.AsSpan((_height - 1 - y) * _width, _width).CopyTo(row),
            last: band == _bands.Length - 1);
    }
}
