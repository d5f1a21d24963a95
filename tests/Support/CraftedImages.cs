using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Imaging;

namespace Velk.Tests.Support;

/// <summary>Small images whose structure asks a decoder for far more than their pixels: long text, many scans.</summary>
public static class CraftedImages
{
    /// <summary>The grey that a JPEG of nothing but zero coefficients decodes to.</summary>
    public static readonly Color32 JpegGrey = new(128, 128, 128, 255);

    private const int PngHeaderEnd = 8 + 25;
    private const int BlockSide = 8;

    /// <summary>Our own PNG of a plain colour with a text chunk of <paramref name="textBytes"/> before its data.</summary>
    /// <param name="compressed">A zTXt chunk whose deflated text is small and inflates to the length asked.</param>
    public static byte[] TextPng(Color32 color, int textBytes, bool compressed = false)
    {
        byte[] png = Pictures.Png(color, 4);
        byte[] text = compressed ? [.. "Comment\0\0"u8, .. Deflated(textBytes)] : [.. "Comment\0"u8, .. new byte[textBytes].AsSpan()];
        if (!compressed)
            text.AsSpan("Comment\0"u8.Length).Fill((byte)'x');
        return [.. png.AsSpan(0, PngHeaderEnd), .. Chunk(compressed ? "zTXt" : "tEXt", text), .. png.AsSpan(PngHeaderEnd)];
    }

    /// <summary>A PNG chunk with its length and checksum.</summary>
    public static byte[] Chunk(string type, ReadOnlySpan<byte> content)
    {
        byte[] chunk = new byte[content.Length + 12];
        BinaryPrimitives.WriteInt32BigEndian(chunk, content.Length);
        Encoding.ASCII.GetBytes(type, chunk.AsSpan(4));
        content.CopyTo(chunk.AsSpan(8));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(chunk.Length - 4), Crc32.Compute(chunk.AsSpan(4, content.Length + 4)));
        return chunk;
    }

    /// <summary>
    /// A grey progressive JPEG of <paramref name="scans"/> scans: the DC scan, then each AC coefficient sent in two halves.
    /// Every scan covers every block of the image in a few bytes, as runs of empty blocks.
    /// </summary>
    public static byte[] ProgressiveJpeg(int width, int height, int scans)
    {
        var file = new List<byte> { 0xFF, 0xD8 };
        Segment(file, 0xDB, [0, .. Enumerable.Repeat((byte)1, 64)]);
        Segment(file, 0xC2, [8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0]);
        byte[] eobRuns = [0x00, 0x10, 0x20, 0x30, 0x40, 0x50, 0x60, 0x70, 0x80, 0x90, 0xA0, 0xB0, 0xC0, 0xD0, 0xE0];
        Segment(file, 0xC4, [0x00, 1, .. new byte[15], 0, 0x10, 0, 0, 0, (byte)eobRuns.Length, .. new byte[12], .. eobRuns]);
        int blocks = ((width + BlockSide - 1) / BlockSide) * ((height + BlockSide - 1) / BlockSide);
        for (int scan = 0; scan < scans; scan++)
        {
            int coefficient = 1 + ((scan - 1) / 2);
            (byte start, byte approximation) = scan == 0 ? ((byte)0, (byte)0) : ((byte)coefficient, (byte)(scan % 2 == 1 ? 0x01 : 0x10));
            Segment(file, 0xDA, [1, 1, 0x00, start, start, approximation]);
            file.AddRange(scan == 0 ? ZeroDcs(blocks) : EmptyRuns(blocks));
        }

        file.AddRange([0xFF, 0xD9]);
        return [.. file];
    }

    /// <summary>
    /// An RGBA PNG whose header claims <paramref name="side"/> pixels a side, with data of <paramref name="inflated"/> zero
    /// bytes deflated: far fewer than its rows need when the header lies.
    /// </summary>
    public static byte[] LyingPng(int side, int inflated)
    {
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, side);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), side);
        (header[8], header[9]) = (8, 6);
        return [.. Pictures.Png(JpegGrey, 1).AsSpan(0, 8), .. Chunk("IHDR", header), .. Chunk("IDAT", Deflated(inflated)),
            .. Chunk("IEND", [])];
    }

    /// <summary>A JPEG whose frame claims another size than its coded data was made for.</summary>
    public static byte[] Resized(byte[] jpeg, int width, int height)
    {
        byte[] copy = [.. jpeg];
        int frame = copy.AsSpan().IndexOf([(byte)0xFF, (byte)0xC2]) + 5;
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(frame), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(frame + 2), (ushort)width);
        return copy;
    }

    private static byte[] Deflated(int length)
    {
        using var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.SmallestSize))
            zlib.Write(new byte[length]);
        return packed.ToArray();
    }

    private static void Segment(List<byte> file, byte marker, byte[] content)
    {
        file.AddRange([0xFF, marker, (byte)((content.Length + 2) >> 8), (byte)(content.Length + 2)]);
        file.AddRange(content);
    }

    // Each block's DC difference is 0, the one code of the DC table: a single 0 bit.
    private static byte[] ZeroDcs(int blocks)
    {
        var bits = new BitWriter();
        for (int i = 0; i < blocks; i++)
            bits.Write(0, 1);
        return bits.Finish();
    }

    // The AC table gives EOBn the four-bit code n; EOBn with n extra bits skips 2^n plus those bits of blocks.
    private static byte[] EmptyRuns(int blocks)
    {
        var bits = new BitWriter();
        while (blocks > 0)
        {
            int run = Math.Min(blocks, (1 << 15) - 1), n = 31 - int.LeadingZeroCount(run);
            bits.Write(n, 4);
            bits.Write(run - (1 << n), n);
            blocks -= run;
        }

        return bits.Finish();
    }

    private sealed class BitWriter
    {
        private readonly List<byte> _bytes = [];
        private int _byte, _filled;

        public void Write(int value, int count)
        {
            for (int bit = count - 1; bit >= 0; bit--)
            {
                _byte = (_byte << 1) | ((value >> bit) & 1);
                if (++_filled == 8)
                    Flush();
            }
        }

        public byte[] Finish()
        {
            while (_filled != 0)
                Write(1, 1);
            return [.. _bytes];
        }

        private void Flush()
        {
            _bytes.Add((byte)_byte);
            if (_byte == 0xFF)
                _bytes.Add(0);
            (_byte, _filled) = (0, 0);
        }
    }
}
