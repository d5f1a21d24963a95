using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Velk.Core.Mesh.IO;

namespace Velk.Platform.Imaging;

/// <summary>
/// What the walk of an image's own structure found, before any library decodes it: its size, the progressive scans of a
/// JPEG, the bytes left out, the bytes to hand the decoder, or a refusal for the user.
/// </summary>
public sealed record ImageStructure(int Width, int Height, int Scans, long LeftOutBytes, string? Refusal)
{
    /// <summary>
    /// What a progressive JPEG may cost, in pixels times scans: a normal progressive file (about ten scans) of the largest
    /// side, with room. Each scan runs over every block of the image, however few bytes it takes.
    /// </summary>
    public const long MaxScanWork = 20L * ImageCodec.DefaultMaxSide * ImageCodec.DefaultMaxSide;

    private const int PngChunkFraming = 12;
    private const int PngHeaderLength = 13;
    private const int PngHeaderStart = 16;
    private const int PngBitDepth = 8, PngColourType = 9, PngInterlace = 12, PngRgba = 6;
    private const int PngMaxPaletteLength = 256 * 3;
    private const int PngMaxTransparencyLength = 256;
    private const int PngMaxSignificantBitsLength = 4;
    private const byte PngAncillaryBit = 0x20;
    private const int JpegSignatureLength = 2;
    private const int JpegMinFrameLength = 8;
    private const double HundredMillion = 1e8;
    private const long MaxInflation = 1032;
    private const string Damaged = "文件已损坏，请用其他软件重新导出";
    private const int JpegBlockSide = 8;

    // Each 8×8 block of a component at the frame's full sampling takes at least a bit in some scan of a Huffman-coded
    // JPEG (two in a sequential one): coded data of less than a bit for every eight such blocks cannot be the image its
    // frame claims. Arithmetic coding may take less, so it is not judged.
    private const int BlocksPerCodedByte = 64;

    // What changes the pixels when decoding without colour management: the header, palette, transparency and data; and the
    // significant bits, which change none but which our own encoder writes, so that our own files reach the decoder as they are.
    private static readonly uint Header = Tag("IHDR"u8), Palette = Tag("PLTE"u8), Transparency = Tag("tRNS"u8),
        SignificantBits = Tag("sBIT"u8), Data = Tag("IDAT"u8), End = Tag("IEND"u8);

    /// <summary>
    /// The refusal of a well-formed image that would cost more than its pixels warrant; null for bytes that are broken or
    /// no image, which callers name in their own words.
    /// </summary>
    public string? CostRefusal => Costly ? Refusal : null;

    private bool Costly { get; init; }

    /// <summary>
    /// An 8-bit RGBA PNG, not interlaced, of the kind this program writes: its header, significant bits and data alone, up
    /// to an end chunk that ends the file.
    /// </summary>
    public bool IsPlainRgbaPng { get; private init; }

    /// <summary>Walks the bytes once, in time at most linear in their length; nothing is inflated.</summary>
    public static ImageStructure Walk(ReadOnlySpan<byte> bytes) => ImageCodec.MediaTypeOf(bytes) switch
    {
        "image/png" => WalkPng(bytes),
        "image/jpeg" => WalkJpeg(bytes),
        _ => Refused("不是 PNG 或 JPEG 图像"),
    };

    /// <summary>
    /// The bytes the decoder is handed: the image's own when nothing was left out. Gathered here, not in the walk, as most
    /// walks only ask whether the image is refused.
    /// </summary>
    internal ReadOnlySpan<byte> DecoderBytes(ReadOnlySpan<byte> original)
    {
        if (Kept is null)
            return original;
        var copy = new byte[original.Length - LeftOutBytes];
        int to = 0;
        foreach (Range range in Kept)
        {
            original[range].CopyTo(copy.AsSpan(to));
            to += range.GetOffsetAndLength(original.Length).Length;
        }

        return copy;
    }

    private Range[]? Kept { get; init; }

    private static ImageStructure Refused(string refusal) => new(0, 0, 0, 0, refusal);

    private static uint Tag(ReadOnlySpan<byte> type) => BinaryPrimitives.ReadUInt32BigEndian(type);

    private static string Name(uint tag)
    {
        Span<byte> type = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(type, tag);
        return Encoding.ASCII.GetString(type);
    }

    private static ImageStructure WalkPng(ReadOnlySpan<byte> bytes)
    {
        int at = PngFormat.Signature.Length;
        var kept = new List<Range> { 0..at };
        bool sawData = false, ownChunksOnly = true;
        long dataBytes = 0;
        // A file that stops after its data, without the end chunk, decodes, so it is taken as it is.
        uint tag = 0;
        for (; tag != End && !(sawData && at == bytes.Length);)
        {
            if (ReadChunk(bytes, at, out tag) is { } broken)
                return Refused(broken);
            int end = at + PngChunkFraming + BinaryPrimitives.ReadInt32BigEndian(bytes[at..]);
            if (kept.Count == 1 && (tag != Header || end - at != PngChunkFraming + PngHeaderLength))
                return Refused("PNG 首块不是图像头（IHDR），文件已损坏");
            if (Keeps(tag, bytes[at..end], out string? refusal))
                kept.Add(at..end);
            else if (refusal is not null)
                return Refused(refusal);
            sawData |= tag == Data;
            dataBytes += tag == Data ? end - at - PngChunkFraming : 0;
            ownChunksOnly &= tag == Header || tag == SignificantBits || tag == Data || tag == End;
            at = end;
        }

        int width = BinaryPrimitives.ReadInt32BigEndian(bytes[16..]), height = BinaryPrimitives.ReadInt32BigEndian(bytes[20..]);
        if (width <= 0 || height <= 0)
            return Refused("PNG 图像头的尺寸无效，文件已损坏");
        if (!sawData)
            return Refused("PNG 没有图像数据（IDAT），文件已损坏");
        if (PngDataTooShort(bytes[PngHeaderStart..], width, height, dataBytes) is { } lie)
            return new ImageStructure(width, height, 0, 0, lie) { Costly = true };
        bool plain = ownChunksOnly && tag == End && at == bytes.Length && IsPlainRgbaHeader(bytes[PngHeaderStart..]);
        return Walked(bytes, kept, width, height, scans: 0) with { IsPlainRgbaPng = plain };
    }

    // Deflate makes at most 1,032 bytes of each byte it reads (a length of 258 in two bits), so data that could not hold
    // the rows its header claims is refused before their pixels are allocated; the rows are counted without their filter
    // bytes, which only adds room. An unknown colour type is left to the decoder, which refuses it.
    private static string? PngDataTooShort(ReadOnlySpan<byte> header, int width, int height, long dataBytes)
    {
        int channels = header[PngColourType] switch { 0 or 3 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
        long rowBytes = ((long)width * channels * header[PngBitDepth] + 7) / 8;
        long most = (dataBytes + 1) * MaxInflation;
        return rowBytes * height <= most ? null : string.Create(CultureInfo.InvariantCulture,
            $"PNG 图像头声明 {width}×{height}，图像数据却只有 {dataBytes:N0} 字节，解压后最多 {most:N0} 字节，装不下这样大的图所需的 "
            + $"{rowBytes * height:N0} 字节；{Damaged}");
    }

    private static bool IsPlainRgbaHeader(ReadOnlySpan<byte> header) =>
        header[PngBitDepth] == 8 && header[PngColourType] == PngRgba && header[PngInterlace] == 0;

    /// <summary>Null when a whole chunk of a valid type starts at <paramref name="at"/>; else the refusal.</summary>
    private static string? ReadChunk(ReadOnlySpan<byte> bytes, int at, out uint tag)
    {
        tag = 0;
        if (bytes.Length - at < PngChunkFraming)
            return "PNG 文件不完整，请用其他软件重新导出";
        uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
        ReadOnlySpan<byte> type = bytes.Slice(at + 4, 4);
        foreach (byte letter in type)
        {
            if (letter is not ((>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z')))
                return "PNG 数据块类型无效，文件已损坏";
        }

        tag = Tag(type);
        return length > int.MaxValue || length > bytes.Length - at - PngChunkFraming
            ? $"PNG 数据块 {Name(tag)} 长度 {length} 超出文件，文件不完整或已损坏"
            : null;
    }

    // The decoder is handed what it would have read: a broken chunk of the image's own refuses the file in words, and a
    // palette, transparency or significant bits out of shape, a broken ancillary chunk and every chunk it passes over are
    // left out, as it leaves them. The data's checksums the decoder checks as it reads them, so the walk only steps over
    // the data, and costs the number of chunks.
    private static bool Keeps(uint tag, ReadOnlySpan<byte> chunk, out string? refusal)
    {
        refusal = null;
        if (!HasItsShape(tag, chunk.Length - PngChunkFraming))
            return false;
        if (tag == Data || Crc32.Compute(chunk[4..^4]) == BinaryPrimitives.ReadUInt32BigEndian(chunk[^4..]))
            return true;
        if ((tag >> 24 & PngAncillaryBit) == 0)
            refusal = $"PNG 数据块 {Name(tag)} 的校验和不符，文件已损坏；请用其他软件重新导出";
        return false;
    }

    // Only the chunks that change the pixels, and our own encoder's significant bits, have a shape to keep.
    private static bool HasItsShape(uint tag, int length) =>
        tag == Header || tag == Data
        || (tag == Palette && length <= PngMaxPaletteLength && length % 3 == 0)
        || (tag == Transparency && length <= PngMaxTransparencyLength)
        || (tag == SignificantBits && length <= PngMaxSignificantBitsLength)
        || (tag == End && length == 0);

    private static ImageStructure WalkJpeg(ReadOnlySpan<byte> bytes)
    {
        var kept = new List<Range> { 0..JpegSignatureLength };
        int at = JpegSignatureLength, width = 0, height = 0, scans = 0;
        long codedBytes = 0;
        bool arithmetic = false;
        while (true)
        {
            // Stray bytes before a marker are skipped, as decoders do.
            int start = bytes[at..].IndexOf((byte)0xFF) is var stray and >= 0 ? at + stray : bytes.Length;
            at = start;
            while (at < bytes.Length && bytes[at] == 0xFF)
                at++;
            // A file that stops after a scan, without the end marker, decodes as far as it goes, so it is taken as it is.
            if (at >= bytes.Length && scans > 0)
                break;
            if (at >= bytes.Length)
                return Refused("JPEG 数据不完整，文件已损坏");
            byte marker = bytes[at++];
            if (marker == 0xD9)
            {
                kept.Add(start..at);
                break;
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
                continue;
            int length = bytes.Length - at < 2 ? 0 : BinaryPrimitives.ReadUInt16BigEndian(bytes[at..]);
            if (length < 2 || length > bytes.Length - at)
                return Refused("JPEG 数据段长度超出文件，文件不完整或已损坏");
            int end = at + length;
            if (IsFrame(marker))
            {
                if (width > 0 || length < JpegMinFrameLength)
                    return Refused("JPEG 帧头重复或不完整，文件已损坏");
                (height, width) = (BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 3)..]), BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 5)..]));
                if (width == 0 || height == 0)
                    return Refused("JPEG 帧头的尺寸为 0（高度写在图像末尾的文件不受支持），请另存为普通 JPEG 或 PNG");
                arithmetic = marker >= 0xC9;
            }

            if (marker == 0xDA)
            {
                if (width == 0)
                    return Refused("JPEG 在帧头之前开始扫描，文件已损坏");
                scans++;
                int coded = end;
                end = EndOfScan(bytes, end);
                codedBytes += end - coded;
            }

            if (!IsLeftOut(marker))
                kept.Add(start..end);
            at = end;
        }

        if (width == 0)
            return Refused("JPEG 没有帧头，文件已损坏");
        return (ScanWorkRefusal(width, height, scans) ?? (arithmetic ? null : JpegDataTooShort(width, height, codedBytes))) is { } refusal
            ? new ImageStructure(width, height, scans, 0, refusal) { Costly = true }
            : Walked(bytes, kept, width, height, scans);
    }

    private static string? ScanWorkRefusal(int width, int height, int scans)
    {
        long work = (long)width * height * scans;
        return work <= MaxScanWork ? null : string.Create(CultureInfo.InvariantCulture,
            $"JPEG 分 {scans} 遍渐进扫描，{width}×{height} 的图每遍都要走过全部像素，共约 {work / HundredMillion:F1} 亿像素次，"
            + $"超过 {MaxScanWork / HundredMillion:F1} 亿的上限（常见的渐进式 JPEG 约 10 遍）；请另存为普通 JPEG 或 PNG 后再导入");
    }

    private static string? JpegDataTooShort(int width, int height, long codedBytes)
    {
        long blocks = (long)((width + JpegBlockSide - 1) / JpegBlockSide) * ((height + JpegBlockSide - 1) / JpegBlockSide);
        return codedBytes * BlocksPerCodedByte >= blocks ? null : string.Create(CultureInfo.InvariantCulture,
            $"JPEG 帧头声明 {width}×{height}，编码数据却只有 {codedBytes:N0} 字节，装不下这样大的图的 {blocks:N0} 个 8×8 块；{Damaged}");
    }

    // Start of frame: every C0 to CF but the tables (C4, CC) and the extension (C8).
    private static bool IsFrame(byte marker) => marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);

    // Comments and application data other than JFIF (APP0) and Adobe (APP14), which tell the colour transform: we decode
    // without colour management or rotation, so profiles, EXIF and the rest change nothing.
    private static bool IsLeftOut(byte marker) => marker is 0xFE or (>= 0xE1 and <= 0xED) or 0xEF;

    // The coded data runs to the first marker that is neither a stuffed byte nor a restart.
    private static int EndOfScan(ReadOnlySpan<byte> bytes, int at)
    {
        while (true)
        {
            int next = bytes[at..].IndexOf((byte)0xFF);
            if (next < 0 || at + next + 1 >= bytes.Length)
                return bytes.Length;
            at += next + 1;
            if (bytes[at] is not (0x00 or 0xFF or (>= 0xD0 and <= 0xD7)))
                return at - 1;
        }
    }

    private static ImageStructure Walked(ReadOnlySpan<byte> bytes, List<Range> kept, int width, int height, int scans)
    {
        long keptBytes = 0;
        foreach (Range range in kept)
            keptBytes += range.GetOffsetAndLength(bytes.Length).Length;
        long leftOut = bytes.Length - keptBytes;
        return leftOut == 0
            ? new ImageStructure(width, height, scans, 0, null)
            : new ImageStructure(width, height, scans, leftOut, null) { Kept = [.. kept] };
    }
}
