using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Security.Cryptography;
using Velk.Core.Mesh.IO;

namespace Velk.Platform.Imaging;

/// <summary>Fills one row of an image, rows in the order files keep them (row 0 at the top).</summary>
public delegate void RowSource(int y, Span<Color32> row);

/// <summary>
/// Writes RGBA8 PNGs in strips of rows side by side. Each strip is filtered and deflated on its own and becomes one IDAT
/// chunk; the strips' pieces join into one zlib stream, as a sync flush ends each on a byte. The rows come from a source
/// and are never gathered into a copy of the whole image, and the same pixels always give the same bytes. A caller that
/// keeps strips may deflate them apart and assemble them again, as a paint layer does with the rows a stroke left alone.
/// </summary>
public static class StripPngWriter
{
    /// <summary>A chunk's length, type and checksum around its content.</summary>
    public const int ChunkFraming = 12;

    /// <summary>
    /// Every byte of the PNG but its strips' chunks: signature, header chunk, the chunk of the stream's checksum, and the
    /// end chunk.
    /// </summary>
    public const int FrameBytes = 8 + (ChunkFraming + HeaderLength) + (ChunkFraming + 4) + ChunkFraming;

    /// <summary>The zlib header, which the first strip's chunk holds before its deflated rows.</summary>
    public const int StreamHeaderLength = 2;

    private const int HeaderLength = 13;

    // A strip of about this many bytes before filtering: small enough that an 8192² image gives every core work, large
    // enough that restarting the deflater's window costs little in size.
    private const int StripBytes = 4 << 20;

    // Painted textures are flushed while the user waits: cheap filters and a low level cost little in size. Each row but a
    // strip's first takes the row above from it, which leaves photographs about a tenth smaller than the pixel before it
    // does, at the same cost; a higher level or a filter that weighs both costs a quarter to twice the time for 5 to 15 %.
    private const int ZlibLevel = 2;
    private const byte SubFilter = 1;
    private const byte UpFilter = 2;
    private const uint AdlerModulus = 65521;
    private const int AdlerBlock = 5552;

    // A zlib header that declares a 32 KiB window and a fast level; the sum of its two bytes' value is a multiple of 31.
    private static readonly byte[] ZlibHeader = [0x78, 0x5E];

    // A data chunk's length and type, and room for its checksum, around a strip's bytes.
    private static readonly byte[] ChunkStart = [0, 0, 0, 0, (byte)'I', (byte)'D', (byte)'A', (byte)'T'];
    private static readonly byte[] ChunkEnd = new byte[4];

    /// <summary>The PNG of a <paramref name="width"/> × <paramref name="height"/> image whose rows the source fills.</summary>
    /// <param name="fill">Called from several threads at once, each time with a row of its own.</param>
    public static byte[] Encode(int width, int height, RowSource fill)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        int rowsPerStrip = RowsPerStrip(width);
        var strips = new Strip[(height + rowsPerStrip - 1) / rowsPerStrip];
        Parallel.For(0, strips.Length, index =>
        {
            int first = index * rowsPerStrip;
            strips[index] = Deflate(width, first, Math.Min(first + rowsPerStrip, height), fill, last: index == strips.Length - 1);
        });
        return Assemble(width, height, strips);
    }

    /// <summary>
    /// As <see cref="Encode"/>, the same bytes, made strip by strip on the threads of <see cref="AsideWork"/>, with the file's
    /// SHA-256. The source must give its rows until the task ends.
    /// </summary>
    public static Task<(byte[] Png, byte[]? Sha256)> EncodeAside(int width, int height, RowSource fill)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        int rowsPerStrip = RowsPerStrip(width), count = (height + rowsPerStrip - 1) / rowsPerStrip;
        Task<Strip>[] strips = [.. Enumerable.Range(0, count).Select(index => AsideWork.Run(() =>
        {
            int first = index * rowsPerStrip;
            return Deflate(width, first, Math.Min(first + rowsPerStrip, height), fill, last: index == count - 1);
        }))];
        return Task.WhenAll(strips).ContinueWith(
            done => AsideWork.Run(() =>
            {
                byte[] png = Assemble(width, height, done.Result);
                return (png, (byte[]?)SHA256.HashData(png));
            }),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
    }

    /// <summary>The most that <see cref="Encode"/> can make of an image of this size, whatever its pixels.</summary>
    public static long LengthBound(int width, int height)
    {
        int rowsPerStrip = RowsPerStrip(width);
        long full = height / rowsPerStrip, rest = height % rowsPerStrip;
        long bound = FrameBytes + full * BoundOf((long)rowsPerStrip * RowBytes(width));
        return rest == 0 ? bound : bound + BoundOf(rest * RowBytes(width));
    }

    /// <summary>How many rows of this width each strip but the last holds.</summary>
    public static int RowsPerStrip(int width) => Math.Max(1, StripBytes / (width * Color32.Size));

    /// <summary>One strip's whole data chunk, the checksum of its filtered rows, and how many bytes those were.</summary>
    public readonly record struct Strip(byte[] Chunk, uint Adler, long Length);

    /// <summary>
    /// Filters and deflates rows <paramref name="first"/> to <paramref name="end"/> (exclusive, top first); only the
    /// image's <paramref name="last"/> strip ends the stream. The chunk is framed and summed here, beside the other strips.
    /// </summary>
    public static Strip Deflate(int width, int first, int end, RowSource fill, bool last)
    {
        // Deflated into a buffer of the pool that surely holds the strip, so that strips side by side neither grow
        // buffers nor leave them to the collector.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(checked((int)BoundOf((long)(end - first) * RowBytes(width))));
        try
        {
            return Deflate(width, first, end, fill, last, buffer);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // More than deflating can make of this many bytes: stored blocks add five bytes to every 16 KiB at most, and the flush
    // and the framing some more.
    private static long BoundOf(long filteredBytes) => filteredBytes + (filteredBytes >> 10) + 1024;

    // A row as filtered: its filter's byte, then its pixels.
    private static int RowBytes(int width) => 1 + width * Color32.Size;

    private static Strip Deflate(int width, int first, int end, RowSource fill, bool last, byte[] buffer)
    {
        var (pixels, above) = (new Color32[width], new Color32[width]);
        var filtered = new byte[RowBytes(width)];
        uint adler = 1;
        using var output = new MemoryStream(buffer);
        output.Write(ChunkStart);
        if (first == 0)
            output.Write(ZlibHeader);
        var deflater = new DeflateStream(output, new ZLibCompressionOptions { CompressionLevel = ZlibLevel }, leaveOpen: true);
        for (int y = first; y < end; y++)
        {
            fill(y, pixels);
            // A strip's first row refers to nothing above it, so that strips stay apart.
            if (y == first)
                FilterSub(MemoryMarshal.AsBytes(pixels.AsSpan()), filtered);
            else
                FilterUp(MemoryMarshal.AsBytes(pixels.AsSpan()), MemoryMarshal.AsBytes(above.AsSpan()), filtered);
            adler = Adler32(filtered, adler);
            deflater.Write(filtered);
            (pixels, above) = (above, pixels);
        }

        // Only the image's last strip ends the stream; the others end on a byte with an empty stored block.
        if (last)
            deflater.Dispose();
        else
            deflater.Flush();
        output.Write(ChunkEnd);
        // Every byte is copied in, so the collector need not clear it first.
        byte[] chunk = GC.AllocateUninitializedArray<byte>((int)output.Position);
        buffer.AsSpan(0, chunk.Length).CopyTo(chunk);
        if (!last)
            deflater.Dispose();
        BinaryPrimitives.WriteInt32BigEndian(chunk, chunk.Length - ChunkFraming);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(chunk.Length - 4), Crc32.Compute(chunk.AsSpan(4, chunk.Length - 8)));
        return new Strip(chunk, adler, (long)(end - first) * filtered.Length);
    }

    // Each byte less the same channel's byte of the pixel before it, many bytes at a time; a byte's difference wraps.
    private static void FilterSub(ReadOnlySpan<byte> row, Span<byte> filtered)
    {
        filtered[0] = SubFilter;
        Span<byte> differences = filtered[1..];
        row[..Color32.Size].CopyTo(differences);
        int i = Color32.Size;
        for (; i + Vector<byte>.Count <= row.Length; i += Vector<byte>.Count)
            (new Vector<byte>(row[i..]) - new Vector<byte>(row[(i - Color32.Size)..])).CopyTo(differences[i..]);
        for (; i < row.Length; i++)
            differences[i] = (byte)(row[i] - row[i - Color32.Size]);
    }

    // Each byte less the same byte of the row above, many bytes at a time; a byte's difference wraps.
    private static void FilterUp(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> filtered)
    {
        filtered[0] = UpFilter;
        Span<byte> differences = filtered[1..];
        int i = 0;
        for (; i + Vector<byte>.Count <= row.Length; i += Vector<byte>.Count)
            (new Vector<byte>(row[i..]) - new Vector<byte>(above[i..])).CopyTo(differences[i..]);
        for (; i < row.Length; i++)
            differences[i] = (byte)(row[i] - above[i]);
    }

    /// <summary>The exact length of what <see cref="Assemble"/> makes of these strips.</summary>
    public static long Length(ReadOnlySpan<Strip> strips)
    {
        long length = FrameBytes;
        foreach (Strip strip in strips)
            length += strip.Chunk.Length;
        return length;
    }

    /// <summary>The PNG of an image's strips, all of them in order from the top.</summary>
    public static byte[] Assemble(int width, int height, ReadOnlySpan<Strip> strips)
    {
        // Written straight into the file's array, so that no second copy of a large image's PNG is ever held. The strips are
        // copied side by side: the array is often memory the process has not touched yet, and its first touch costs more
        // than the copy.
        byte[] file = GC.AllocateUninitializedArray<byte>(checked((int)Length(strips)));
        byte[] head = Head(width, height);
        head.CopyTo(file, 0);
        var offsets = new long[strips.Length + 1];
        offsets[0] = head.Length;
        for (int i = 0; i < strips.Length; i++)
            offsets[i + 1] = offsets[i] + strips[i].Chunk.Length;
        Strip[] chunks = strips.ToArray();
        Parallel.For(0, chunks.Length, i => chunks[i].Chunk.CopyTo(file, offsets[i]));
        Tail(strips).CopyTo(file, offsets[^1]);
        return file;
    }

    /// <summary>What comes before the strips' chunks: the signature and the header chunk.</summary>
    public static byte[] Head(int width, int height)
    {
        using var png = new MemoryStream();
        png.Write(PngFormat.Signature);
        Span<byte> header = stackalloc byte[HeaderLength];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        (header[8], header[9]) = (8, 6);
        WriteChunk(png, "IHDR"u8, header);
        return png.ToArray();
    }

    /// <summary>What comes after the strips' chunks: the chunk of the stream's checksum, and the end chunk.</summary>
    public static byte[] Tail(ReadOnlySpan<Strip> strips)
    {
        uint adler = strips[0].Adler;
        for (int i = 1; i < strips.Length; i++)
            adler = CombineAdler32(adler, strips[i].Adler, strips[i].Length);
        using var png = new MemoryStream();
        Span<byte> sum = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(sum, adler);
        WriteChunk(png, "IDAT"u8, sum);
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> content)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, content.Length);
        png.Write(word);
        byte[] typed = [.. type, .. content];
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typed));
        png.Write(word);
    }

    private static uint Adler32(ReadOnlySpan<byte> data, uint adler)
    {
        (uint a, uint b) = (adler & 0xFFFF, adler >> 16);
        while (!data.IsEmpty)
        {
            ReadOnlySpan<byte> block = data[..Math.Min(AdlerBlock, data.Length)];
            int vectored = Vector256.IsHardwareAccelerated ? block.Length - block.Length % Vector256<byte>.Count : 0;
            if (vectored > 0)
                (a, b) = AdlerOfChunks(block[..vectored], a, b);
            foreach (byte value in block[vectored..])
            {
                a += value;
                b += a;
            }

            (a, b) = (a % AdlerModulus, b % AdlerModulus);
            data = data[block.Length..];
        }

        return a | (b << 16);
    }

    /// <summary>
    /// The byte-by-byte sums over whole chunks of 32 bytes, unreduced: each chunk adds 32 times the first sum before it and
    /// each byte times its distance from the chunk's end to the second. Within a block no lane nor the result overflows.
    /// </summary>
    private static (uint A, uint B) AdlerOfChunks(ReadOnlySpan<byte> chunks, uint a, uint b)
    {
        const int Width = 32;
        Vector256<ushort> lowWeights = Vector256.Create((ushort)32, 31, 30, 29, 28, 27, 26, 25, 24, 23, 22, 21, 20, 19, 18, 17);
        Vector256<ushort> highWeights = Vector256.Create((ushort)16, 15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1);
        Vector256<uint> sums = Vector256<uint>.Zero, earlier = Vector256<uint>.Zero, weighted = Vector256<uint>.Zero;
        for (int at = 0; at < chunks.Length; at += Width)
        {
            (Vector256<ushort> low, Vector256<ushort> high) = Vector256.Widen(Vector256.Create(chunks.Slice(at, Width)));
            earlier += sums;
            (Vector256<uint> sum0, Vector256<uint> sum1) = Vector256.Widen(low + high);
            sums += sum0 + sum1;
            (Vector256<uint> weighted0, Vector256<uint> weighted1) = Vector256.Widen((low * lowWeights) + (high * highWeights));
            weighted += weighted0 + weighted1;
        }

        ulong second = b + ((ulong)chunks.Length * a) + (Width * (ulong)Vector256.Sum(earlier)) + Vector256.Sum(weighted);
        return (a + Vector256.Sum(sums), (uint)second);
    }

    /// <summary>The checksum of two pieces in a row from the checksum of each and the second's length.</summary>
    private static uint CombineAdler32(uint first, uint second, long secondLength)
    {
        ulong remainder = (ulong)(secondLength % AdlerModulus);
        ulong a = first & 0xFFFF;
        ulong b = remainder * a % AdlerModulus;
        a += (second & 0xFFFF) + AdlerModulus - 1;
        b += (first >> 16) + (second >> 16) + AdlerModulus - remainder;
        a %= AdlerModulus;
        b %= AdlerModulus;
        return (uint)(a | (b << 16));
    }
}
