using System.Buffers.Binary;

namespace Velk.Platform.Gltf;

/// <summary>The frame of a GLB file: a header, then chunks, of which the first is JSON in every file that keeps to the format.</summary>
public static class GlbContainer
{
    /// <summary>The file's header and the first chunk's; the JSON of every file this program writes follows.</summary>
    public const int JsonOffset = FileHeaderBytes + ChunkHeaderBytes;

    private const int FileHeaderBytes = 12;
    private const int ChunkHeaderBytes = 8;

    public static bool HasHeader(ReadOnlySpan<byte> glb) =>
        glb.Length >= FileHeaderBytes && glb.StartsWith("glTF"u8) && Word(glb, 4) == 2;

    public static long DeclaredLength(ReadOnlySpan<byte> header) => Word(header, 8);

    /// <summary>The file's v points down.</summary>
    internal static Vector2 FlipV(Vector2 uv) => new(uv.X, 1 - uv.Y);

    /// <inheritdoc cref="FindJson(Stream)"/>
    public static Range? FindJson(byte[] glb) => FindJson(new MemoryStream(glb, writable: false));

    /// <summary>
    /// Where the JSON chunk's content lies, found as the parser finds it: the one chunk of that type among the chunks within
    /// the declared length, wherever it stands, so that a chunk placed before it changes nothing of what is checked. Null
    /// when the header is wrong, a chunk reaches past the declared length, or there is no JSON chunk or more than one. Only
    /// the chunks' headers are read; the parser allocates whatever a chunk declares, so this walk runs before it.
    /// </summary>
    /// <param name="glb">A seekable stream at the file's start; its position is left anywhere.</param>
    public static Range? FindJson(Stream glb)
    {
        Span<byte> header = stackalloc byte[FileHeaderBytes];
        if (glb.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !HasHeader(header)
            || DeclaredLength(header) > glb.Length)
            return null;
        long end = DeclaredLength(header);
        Range? json = null;
        for (long offset = FileHeaderBytes; offset < end;)
        {
            glb.Position = offset;
            Span<byte> chunkHeader = header[..ChunkHeaderBytes];
            if (glb.ReadAtLeast(chunkHeader, ChunkHeaderBytes, throwOnEndOfStream: false) < ChunkHeaderBytes
                || ChunkAt(chunkHeader, offset, end) is not { } chunk)
                return null;
            offset = chunk.Content.End.Value;
            if (chunk.IsJson)
            {
                if (json is not null)
                    return null;
                json = chunk.Content;
            }
        }

        return json;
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
