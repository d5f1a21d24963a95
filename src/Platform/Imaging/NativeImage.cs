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
public sealed unsafe partial class NativeImage : IDisposable
{
    private Color32* _pixels;

    // Rows in bands with room between them, as a decode in bands leaves them; 0 for rows one after another.
    private int _bandRows, _slotRows, _leadRows;

    private NativeImage(int width, int height, long memoryRows = 0)
    {
        (Width, Height) = (width, height);
        nuint bytes = (nuint)width * (nuint)Math.Max(height, memoryRows) * (nuint)sizeof(Color32);
        _large = bytes >= (nuint)FreeAsideBytes;
        _pixels = (Color32*)(_large ? NativeMemory.AlignedAlloc(bytes, HugePage) : NativeMemory.Alloc(bytes));
        // Large pages: the decoders' threads then fault in a few hundred pages at once, not tens of thousands.
        if (_large && OperatingSystem.IsLinux())
            _ = Advise(_pixels, bytes, AdviseHugePages);
    }

    // Aligned to large pages, and given back aside; a small image comes from the allocator's own reuse.
    private readonly bool _large;

    private const int HugePage = 2 << 20;
    private const int AdviseHugePages = 14;

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int Advise(void* address, nuint length, int advice);

    ~NativeImage() => Free();

    public int Width { get; }
    public int Height { get; }

    /// <summary>Whether the rows were decoded in bands, which lie with room between them.</summary>
    internal bool InBands => _bandRows != 0;

    /// <summary>Null when the bytes are not a whole PNG or JPEG, or a side is longer than <paramref name="maxSide"/>.</summary>
    /// <remarks>
    /// A large JPEG of one scan is decoded by the system's decoder in bands side by side where no other decode shares the
    /// cores (<see cref="JpegBands"/>), else whole on one core by it: its vector code is faster than the 2D library's
    /// bands below. Without it, or where it declines the image, a large JPEG of one scan is decoded in the 2D library's
    /// bands, each by a codec of its own that skips the rows above its band: skipping reads the coded data without
    /// transforming it, and the rows come out as a whole decode gives them.
    /// </remarks>
    public static NativeImage? Decode(ReadOnlySpan<byte> bytes, int maxSide = ImageCodec.DefaultMaxSide) =>
        Decode(bytes, maxSide, Environment.ProcessorCount);

    /// <summary>
    /// As <see cref="Decode(ReadOnlySpan{byte}, int)"/>, in bands for at most <paramref name="cores"/>, as many as the
    /// caller leaves it of the cores; 1 decodes on one core.
    /// </summary>
    public static NativeImage? Decode(ReadOnlySpan<byte> bytes, int maxSide, int cores)
    {
        Interlocked.Increment(ref s_decoding);
        try
        {
            return DecodeOn(bytes, maxSide, Math.Min(cores, FreeCores()));
        }
        finally
        {
            Interlocked.Decrement(ref s_decoding);
        }
    }

    // Decodes under way, which share the cores: images decoded side by side keep them busy without bands, whose extra
    // rows and pass over the codes would then only add work.
    private static int s_decoding;

    private static int FreeCores() => Environment.ProcessorCount / Math.Max(Volatile.Read(ref s_decoding), 1);

    /// <summary>As <see cref="Decode(ReadOnlySpan{byte}, int, int)"/>, whatever other decodes are under way.</summary>
    internal static NativeImage? DecodeOn(ReadOnlySpan<byte> bytes, int maxSide, int cores)
    {
        using SKCodec? codec = ImageCodec.Open(bytes, maxSide, out SKData? data, out ImageStructure walked);
        using (data)
        {
            if (codec is null)
                return null;
            bool jpeg = codec.EncodedFormat == SKEncodedImageFormat.Jpeg;
            JpegBands? banded = jpeg ? JpegBands.Plan(data!.AsSpan(), codec.Info.Width, codec.Info.Height, cores) : null;
            var image = new NativeImage(codec.Info.Width, codec.Info.Height, banded?.MemoryRows ?? 0);
            if (banded is not null && image.DecodeBanded(banded, data!))
                return image;
            if (jpeg && image.DecodeVectored(data!))
                return image;
            int bands = walked.Scans == 1 ? BandsOf(image.Height) : 1;
            if ((bands > 1 && image.DecodeBands(data!, bands)) || image.DecodeWhole(codec))
                return image;
            image.Dispose();
            return null;
        }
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
        return StripPngWriter.Encode(Width, Height, (y, row) => CopyRow(y, row, rewrite));
    }

    /// <summary>
    /// As <see cref="EncodePng"/>, made on the threads of <see cref="AsideWork"/>; the image must live until the task ends.
    /// </summary>
    public Task<(byte[] Png, byte[]? Sha256)> EncodePngAside(RowRewrite? rewrite)
    {
        ObjectDisposedException.ThrowIf(_pixels is null, this);
        return StripPngWriter.EncodeAside(Width, Height, (y, row) => CopyRow(y, row, rewrite));
    }

    /// <summary>Row <paramref name="y"/> into <paramref name="row"/>, then rewritten there.</summary>
    internal void CopyRow(int y, Span<Color32> row, RowRewrite? rewrite)
    {
        Row(y).CopyTo(row);
        rewrite?.Invoke(row);
    }

    /// <summary>Row <paramref name="y"/> as stored, row 0 at the top, as RGBA bytes.</summary>
    public ReadOnlySpan<byte> RowBytes(int y)
    {
        ObjectDisposedException.ThrowIf(_pixels is null, this);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)y, (uint)Height, nameof(y));
        return MemoryMarshal.AsBytes(Row(y));
    }

    /// <summary>
    /// Lets the pixels go. A large image's memory is given back on a pool thread: unmapping hundreds of megabytes that
    /// many threads wrote takes tens of milliseconds that whoever waits on the disposer need not wait.
    /// </summary>
    public void Dispose()
    {
        if (_large && _pixels is not null)
        {
            Color32* pixels = _pixels;
            _pixels = null;
            ThreadPool.UnsafeQueueUserWorkItem(static pointer => NativeMemory.AlignedFree((void*)pointer), (nint)pixels, preferLocal: false);
        }

        Free();
        GC.SuppressFinalize(this);
    }

    private const long FreeAsideBytes = 64L << 20;

    private SKImageInfo Info => new(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    // A band's codec reads all the coded data above it: a band shorter than this would cost more in skipping than it
    // saves, and more bands than this add more reading than they take off the wait. An image of fewer rows is decoded whole.
    private const int MinBandRows = 256;
    private const int MaxBands = 8;

    private static int BandsOf(int height) => Math.Clamp(height / MinBandRows, 1, Math.Min(MaxBands, Environment.ProcessorCount));

    /// <summary>False when a band did not decode whole; the caller then decodes the image whole, which says why.</summary>
    private bool DecodeBands(SKData data, int bands)
    {
        int rows = (Height + bands - 1) / bands;
        var whole = new bool[bands];
        Parallel.For(0, bands, band =>
        {
            int first = band * rows, count = Math.Min(rows, Height - first);
            using SKCodec? codec = SKCodec.Create(data);
            whole[band] = codec is not null
                && codec.StartScanlineDecode(Info) == SKCodecResult.Success
                && (first == 0 || codec.SkipScanlines(first))
                && DecodeRows(codec, first, first + count);
        });
        return Array.TrueForAll(whole, done => done);
    }

    /// <summary>Rows <paramref name="first"/> to <paramref name="end"/> from a codec that stands at the first.</summary>
    private bool DecodeRows(SKCodec codec, int first, int end) =>
        codec.GetScanlines((nint)(_pixels + (long)first * Width), end - first, Width * sizeof(Color32)) == end - first;

    /// <summary>A JPEG whole on one core by the system's decoder, where it is installed and decodes it cleanly.</summary>
    private bool DecodeVectored(SKData data) => TurboJpeg.TryDecode(data.AsSpan(), _pixels, Width, Height);

    /// <summary>A JPEG in bands side by side by the system's decoder; where that fails, the rows are laid one after another again.</summary>
    private bool DecodeBanded(JpegBands bands, SKData data)
    {
        (_bandRows, _slotRows, _leadRows) = (bands.BandRows, bands.SlotRows, bands.LeadRows);
        if (bands.TryDecode(data.AsSpan(), _pixels))
            return true;
        (_bandRows, _slotRows, _leadRows) = (0, 0, 0);
        return false;
    }

    private bool DecodeWhole(SKCodec codec) => codec.GetPixels(Info, (nint)_pixels) == SKCodecResult.Success;

    private Span<Color32> Row(int y) => new(_pixels + MemoryRow(y) * Width, Width);

    private long MemoryRow(int y) => _bandRows == 0 ? y : (long)(y / _bandRows) * _slotRows + _leadRows + y % _bandRows;

    private void Free()
    {
        if (_large)
            NativeMemory.AlignedFree(_pixels);
        else
            NativeMemory.Free(_pixels);
        _pixels = null;
    }
}
