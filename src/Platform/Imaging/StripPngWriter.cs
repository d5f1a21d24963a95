using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using Velk.Core.Mesh.IO;

namespace Velk.Platform.Imaging;

/// <summary>Fills one row of an image, rows in the order files keep them (row 0 at the top).</summary>
internal delegate void RowSource(int y, Span<Color32> row);

/// <summary>
/// Writes RGBA8 PNGs in strips of rows side by side. Each strip is filtered and deflated on its own and becomes one IDAT
/// chunk; the strips' pieces join into one zlib stream, as a sync flush ends each on a byte. The rows come from a source
/// and are never gathered into a copy of the whole image, and the same pixels always give the same bytes.
/// </summary>
internal static class StripPngWriter
{
    // A strip of about this many bytes before filtering: small enough that an 8192² image gives every core work, large
    // enough that restarting the deflater's window costs little in size.
    private const int StripBytes = 4 << 20;

    // Painted textures are flushed while the user waits: a cheap filter and a low level cost little in size.
    private const int ZlibLevel = 2;
    private const byte SubFilter = 1;
    private const uint AdlerModulus = 65521;
    private const int AdlerBlock = 5552;

    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10];

    // A zlib header that declares a 32 KiB window and a fast level; the sum of its two bytes' value is a multiple of 31.
    private static readonly byte[] ZlibHeader = [0x78, 0x5E];

    /// <summary>The PNG of a <paramref name="width"/> × <paramref name="height"/> image whose rows the source fills.</summary>
    /// <param name="fill">Called from several threads at once, each time with a row of its own.</param>
    public static byte[] Encode(int width, int height, RowSource fill)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        int rowsPerStrip = Math.Max(1, StripBytes / (width * Color32.Size));
        var strips = new Strip[(height + rowsPerStrip - 1) / rowsPerStrip];
        Parallel.For(0, strips.Length, index =>
        {
            int first = index * rowsPerStrip;
            strips[index] = Deflate(width, first, Math.Min(first + rowsPerStrip, height), fill, last: index == strips.Length - 1);
        });
        return Assemble(width, height, strips);
    }

    private readonly record struct Strip(byte[] Deflated, uint Adler, long Length);

    private static Strip Deflate(int width, int first, int end, RowSource fill, bool last)
    {
        var pixels = new Color32[width];
        var filtered = new byte[1 + width * Color32.Size];
        uint adler = 1;
        using var output = new MemoryStream();
        var deflater = new DeflateStream(output, new ZLibCompressionOptions { CompressionLevel = ZlibLevel }, leaveOpen: true);
        for (int y = first; y < end; y++)
        {
            fill(y, pixels);
            FilterSub(MemoryMarshal.AsBytes(pixels.AsSpan()), filtered);
            adler = Adler32(filtered, adler);
            deflater.Write(filtered);
        }

        // Only the image's last strip ends the stream; the others end on a byte with an empty stored block.
        if (last)
            deflater.Dispose();
        else
            deflater.Flush();
        byte[] deflated = output.ToArray();
        if (!last)
            deflater.Dispose();
        return new Strip(deflated, adler, (long)(end - first) * filtered.Length);
    }

    private static void FilterSub(ReadOnlySpan<byte> row, Span<byte> filtered)
    {
        filtered[0] = SubFilter;
        row[..Color32.Size].CopyTo(filtered[1..]);
        for (int i = Color32.Size; i < row.Length; i++)
            filtered[1 + i] = (byte)(row[i] - row[i - Color32.Size]);
    }

    private static byte[] Assemble(int width, int height, Strip[] strips)
    {
        uint adler = strips[0].Adler;
        for (int i = 1; i < strips.Length; i++)
            adler = CombineAdler32(adler, strips[i].Adler, strips[i].Length);

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        (header[8], header[9]) = (8, 6);
        WriteChunk(png, "IHDR"u8, header);
        WriteChunk(png, "IDAT"u8, [.. ZlibHeader, .. strips[0].Deflated]);
        foreach (Strip strip in strips.AsSpan(1))
            WriteChunk(png, "IDAT"u8, strip.Deflated);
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
            foreach (byte value in block)
            {
                a += value;
                b += a;
            }

            (a, b) = (a % AdlerModulus, b % AdlerModulus);
            data = data[block.Length..];
        }

        return a | (b << 16);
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
