using System.Buffers.Binary;

namespace Velk.Platform.Gltf;

/// <summary>The frame of a GLB file: a header, then chunks, of which the first is JSON in every file that keeps to the format.</summary>
public static class GlbContainer
{
    /// <summary>The file's header and the first chunk's; the JSON of every file this program writes follows.</summary>
    public const int JsonOffset = FileHeaderBytes + ChunkHeaderBytes;

    private const int FileHeaderBytes = 12;
    private const int ChunkHeaderBytes = 8;
    private const int WordBytes = 4;

    public static bool HasHeader(ReadOnlySpan<byte> glb) =>
        glb.Length >= FileHeaderBytes && glb.StartsWith("glTF"u8) && Word(glb, 4) == 2;

    public static long DeclaredLength(ReadOnlySpan<byte> header) => Word(header, 8);

    /// <summary>The file's v points down.</summary>
    internal static Vector2 FlipV(Vector2 uv) => new(uv.X, 1 - uv.Y);

    /// <inheritdoc cref="FindJson(Stream, out string?)"/>
    public static Range? FindJson(byte[] glb, out string? fault) => FindJson(new MemoryStream(glb, writable: false), out fault);

    /// <inheritdoc cref="FindJson(Stream, out string?)"/>
    public static Range? FindJson(Stream glb) => FindJson(glb, out _);

    /// <summary>
    /// Where the JSON chunk's content lies, found as the parser finds it: the one chunk of that type among the chunks within
    /// the declared length, wherever it stands, so that a chunk placed before it changes nothing of what is checked. Null
    /// when the header is wrong, a chunk reaches past the declared length or is not padded to whole words, or there is no
    /// JSON chunk or more than one; <paramref name="fault"/> then says which, in the user's words. Only the chunks' headers
    /// are read; the parser allocates whatever a chunk declares, so this walk runs before it.
    /// </summary>
    /// <param name="glb">A seekable stream at the file's start; its position is left anywhere.</param>
    public static Range? FindJson(Stream glb, out string? fault)
    {
        Span<byte> header = stackalloc byte[FileHeaderBytes];
        int read = glb.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        if ((fault = HeaderFault(header[..read], glb.Length)) is not null)
            return null;
        long end = DeclaredLength(header);
        Range? json = null;
        for (long offset = FileHeaderBytes, chunks = 1; offset < end; chunks++)
        {
            glb.Position = offset;
            Span<byte> chunkHeader = header[..ChunkHeaderBytes];
            if (glb.ReadAtLeast(chunkHeader, ChunkHeaderBytes, throwOnEndOfStream: false) < ChunkHeaderBytes
                || end - offset < ChunkHeaderBytes)
                return Faulted($"GLB 第 {chunks} 个数据块的块头在第 {offset:N0} 字节处被截断", out fault);
            if ((fault = ChunkFault(chunkHeader, chunks, offset, end)) is not null)
                return null;
            var chunk = ChunkAt(chunkHeader, offset, end)!.Value;
            offset = chunk.Content.End.Value;
            if (chunk.IsJson && json is not null)
                return Faulted("GLB 有不止一个 JSON 数据块，无法确定模型的结构", out fault);
            json = chunk.IsJson ? chunk.Content : json;
        }

        return json ?? Faulted("GLB 没有 JSON 数据块，读不到模型的结构", out fault);
    }

    /// <summary>Whether a file whose chunks <see cref="FindJson(byte[], out string?)"/> found whole has a binary chunk.</summary>
    public static bool HasBinaryChunk(ReadOnlySpan<byte> glb)
    {
        for (long offset = FileHeaderBytes; offset + ChunkHeaderBytes <= DeclaredLength(glb); offset += ChunkHeaderBytes + Word(glb, (int)offset))
        {
            if (glb[((int)offset + WordBytes)..].StartsWith("BIN\0"u8))
                return true;
        }

        return false;
    }

    private static string? HeaderFault(ReadOnlySpan<byte> header, long fileLength) => header switch
    {
        _ when header.Length < FileHeaderBytes || !header.StartsWith("glTF"u8) =>
            "不是 GLB 文件：开头没有 glTF 标记；请选择 .glb 格式的模型文件",
        _ when Word(header, 4) != 2 => $"GLB 的版本是 {Word(header, 4)}，只能导入 glTF 2.0 的 GLB；请在原程序中导出为 glTF 2.0",
        _ when DeclaredLength(header) > fileLength =>
            $"文件不完整：文件头声明 {DeclaredLength(header):N0} 字节，实际只有 {fileLength:N0} 字节；请重新下载或复制这个文件",
        _ => null,
    };

    // Each chunk holds whole words: the parser refuses one that does not.
    private static string? ChunkFault(ReadOnlySpan<byte> chunkHeader, long chunks, long offset, long end)
    {
        long length = Word(chunkHeader, 0);
        if (ChunkAt(chunkHeader, offset, end) is null)
            return Damaged($"GLB 第 {chunks} 个数据块（第 {offset:N0} 字节起）声明长 {length:N0} 字节，超出文件头声明的总长 {end:N0} 字节");
        return length % WordBytes == 0 ? null
            : Damaged($"GLB 第 {chunks} 个数据块（第 {offset:N0} 字节起）长 {length:N0} 字节，没有按 GLB 的要求补齐到 4 字节的整数倍");
    }

    /// <summary>A fault of a file that is damaged, with what the user can do about it.</summary>
    internal static string Damaged(string fault) => fault + "，文件已损坏；请重新下载或在原程序中重新导出";

    private static Range? Faulted(string fault, out string? said)
    {
        said = Damaged(fault);
        return null;
    }

    /// <summary>
    /// The JSON chunk's content in the output of a writer that puts it first, as every GLB writer does, from the file's
    /// first bytes: the chunk that <see cref="FindJson(Stream)"/> finds in such a file. Null until <paramref name="head"/>
    /// holds the header and the first chunk's.
    /// </summary>
    /// <exception cref="InvalidDataException">The first chunk is no JSON chunk within the declared length.</exception>
    public static Range? LeadingJson(ReadOnlySpan<byte> head)
    {
        if (head.Length < JsonOffset)
            return null;
        return HasHeader(head) && ChunkAt(head[FileHeaderBytes..JsonOffset], FileHeaderBytes, DeclaredLength(head)) is { IsJson: true } chunk
            ? chunk.Content
            : throw new InvalidDataException("GLB JSON 分块不完整");
    }

    // A chunk is its length and type, then that many bytes, all within the file's declared length.
    private static (Range Content, bool IsJson)? ChunkAt(ReadOnlySpan<byte> chunkHeader, long offset, long end)
    {
        long start = offset + ChunkHeaderBytes, stop = start + Word(chunkHeader, 0);
        return stop <= end && stop <= int.MaxValue ? ((int)start..(int)stop, chunkHeader[4..].StartsWith("JSON"u8)) : null;
    }

    private static long Word(ReadOnlySpan<byte> bytes, int offset) => BinaryPrimitives.ReadUInt32LittleEndian(bytes[offset..]);
}
