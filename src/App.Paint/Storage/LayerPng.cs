using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Imaging;

namespace Velk.App.Paint;

/// <summary>
/// The PNG of one paint layer, kept as bands of rows that are each compressed on their own, one data chunk a band. The PNG's
/// length is then the sum of its bands' chunks and a fixed frame, so the exact length after a stroke costs compressing the
/// bands whose pixels changed, not the whole picture; the file saved is the same bytes.
/// </summary>
internal sealed class LayerPng
{
    private const int BandRows = 32;
    private const int ChunkFrame = 12;
    private const uint AdlerBase = 65521;
    private const byte SubFilter = 1;

    // A band's chunk frame, the compressor's closing bits and its sync flush, with room to spare.
    private const int BandFraming = ChunkFrame + 32;

    // Signature and header chunk, the chunk that opens the stream, the chunk that ends it with its checksum, and the end chunk.
    private const int FrameBytes = 8 + (ChunkFrame + 13) + (ChunkFrame + 2) + (ChunkFrame + 6) + ChunkFrame;

    // A painted texture is flushed while the user waits: a low level costs little in size.
    private static readonly ZLibCompressionOptions Compression = new() { CompressionLevel = 2 };

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // The stream header, and a final empty block after the last band's sync flush.
    private static ReadOnlySpan<byte> StreamStart => [0x78, 0x01];
    private static ReadOnlySpan<byte> StreamEnd => [0x03, 0x00];

    private readonly int _width;
    private readonly int _height;
    private readonly byte[][] _chunks;
    private readonly uint[] _adlers;
    private Color32[]? _pixels;
    private long _chunkBytes;

    public LayerPng(int width, int height)
    {
        (_width, _height) = (width, height);
        int bands = (height + BandRows - 1) / BandRows;
        (_chunks, _adlers) = (new byte[bands][], new uint[bands]);
    }

    /// <summary>
    /// The most that a layer of this size can take, whatever its pixels. Deflate codes a byte in at most 9 bits (a fixed-code
    /// literal) and a block costs a few bytes more, so a band's compressed bytes stay below an eighth and a sixty-fourth more
    /// than its filtered rows, with room for its block ends, its sync flush and its chunk's frame.
    /// </summary>
    public static long Bound(int width, int height)
    {
        long bound = FrameBytes;
        for (int top = 0; top < height; top += BandRows)
        {
            long raw = (long)Math.Min(BandRows, height - top) * (4L * width + 1);
            bound += raw + ((raw + 7) / 8) + ((raw + 63) / 64) + BandFraming;
        }

        return bound;
    }

    /// <summary>The exact length of <see cref="ToPng"/>.</summary>
    public long Length => FrameBytes + _chunkBytes;

    /// <summary>
    /// Takes the layer's pixels, row 0 at the bottom, and compresses again the bands that changed. It keeps the pixels, which
    /// must not be written into afterwards.
    /// </summary>
    public void Update(PixelImage image)
    {
        if ((image.Width, image.Height) != (_width, _height))
            throw new ArgumentException("图层尺寸与编码缓存不符");
        Color32[] pixels = image.Pixels;
        Parallel.For(0, _chunks.Length, band =>
        {
            if (_pixels is null || !RowsOf(_pixels, band).SequenceEqual(RowsOf(pixels, band)))
                (_chunks[band], _adlers[band]) = Compress(pixels, band);
        });
        _pixels = pixels;
        _chunkBytes = _chunks.Sum(chunk => (long)chunk.Length);
    }

    public byte[] ToPng()
    {
        var png = new MemoryStream((int)Length);
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, _width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], _height);
        // Eight bits a channel, RGBA, deflate, adaptive filters, no interlace.
        ReadOnlySpan<byte> format = [8, 6, 0, 0, 0];
        format.CopyTo(header[8..]);
        png.Write(Chunk("IHDR"u8, header));
        png.Write(Chunk("IDAT"u8, StreamStart));
        foreach (byte[] chunk in _chunks)
            png.Write(chunk);
        Span<byte> end = stackalloc byte[6];
        StreamEnd.CopyTo(end);
        BinaryPrimitives.WriteUInt32BigEndian(end[2..], StreamChecksum());
        png.Write(Chunk("IDAT"u8, end));
        png.Write(Chunk("IEND"u8, []));
        return png.ToArray();
    }

    // The band's rows in the order the file keeps them: the top row of the picture first.
    private ReadOnlySpan<byte> RowsOf(Color32[] pixels, int band)
    {
        int top = band * BandRows, rows = Math.Min(BandRows, _height - top);
        return MemoryMarshal.AsBytes(pixels.AsSpan((_height - top - rows) * _width, rows * _width));
    }

    private (byte[] Chunk, uint Adler) Compress(Color32[] image, int band)
    {
        ReadOnlySpan<byte> pixels = MemoryMarshal.AsBytes(image.AsSpan());
        int stride = 4 * _width;
        int top = band * BandRows, rows = Math.Min(BandRows, _height - top);
        byte[] raw = new byte[rows * (stride + 1)];
        for (int row = 0; row < rows; row++)
            FilterSub(pixels.Slice((_height - 1 - top - row) * stride, stride), raw.AsSpan(row * (stride + 1), stride + 1));

        var data = new MemoryStream();
        byte[] compressed;
        using (var deflate = new DeflateStream(data, Compression, leaveOpen: true))
        {
            deflate.Write(raw);
            // A sync flush ends the band on a byte with the stream still open, so bands compressed apart join into one;
            // what closing the stream adds after it is not kept.
            deflate.Flush();
            compressed = data.ToArray();
        }

        return (Chunk("IDAT"u8, compressed), Adler(raw));
    }

    private static void FilterSub(ReadOnlySpan<byte> row, Span<byte> filtered)
    {
        filtered[0] = SubFilter;
        row[..4].CopyTo(filtered[1..]);
        for (int i = 4; i < row.Length; i++)
            filtered[i + 1] = (byte)(row[i] - row[i - 4]);
    }

    private uint StreamChecksum()
    {
        uint adler = 1;
        int stride = 4 * _width + 1;
        for (int band = 0; band < _adlers.Length; band++)
            adler = CombineAdler(adler, _adlers[band], (long)Math.Min(BandRows, _height - band * BandRows) * stride);
        return adler;
    }

    private static uint Adler(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        // 5552 bytes is the most that can be summed before the sums must be reduced.
        for (; !data.IsEmpty; data = data[Math.Min(5552, data.Length)..])
        {
            foreach (byte value in data[..Math.Min(5552, data.Length)])
            {
                a += value;
                b += a;
            }

            (a, b) = (a % AdlerBase, b % AdlerBase);
        }

        return (b << 16) | a;
    }

    // The checksum of two pieces from the checksums of each and the length of the second.
    private static uint CombineAdler(uint first, uint second, long secondLength)
    {
        ulong remainder = (ulong)(secondLength % AdlerBase);
        ulong a = (first & 0xFFFF) + (second & 0xFFFF) + AdlerBase - 1;
        ulong b = (remainder * (first & 0xFFFF) % AdlerBase) + (first >> 16) + (second >> 16) + AdlerBase - remainder;
        return (uint)((b % AdlerBase) << 16) | (uint)(a % AdlerBase);
    }

    private static byte[] Chunk(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        byte[] chunk = new byte[ChunkFrame + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        type.CopyTo(chunk.AsSpan(4));
        data.CopyTo(chunk.AsSpan(8));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32.Compute(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }
}
