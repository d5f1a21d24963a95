using System.Buffers.Binary;

namespace Velk.Platform.Gltf;

/// <summary>The frame of a GLB file: a header, then chunks, of which the first is JSON in every file that keeps to the format.</summary>
public static class GlbContainer
{
    /// <summary>The file's header and the first chunk's; the JSON follows.</summary>
    public const int JsonOffset = FileHeaderBytes + ChunkHeaderBytes;

    private const int FileHeaderBytes = 12;
    private const int ChunkHeaderBytes = 8;

    public static bool HasHeader(ReadOnlySpan<byte> glb) =>
        glb.Length >= FileHeaderBytes && glb.StartsWith("glTF"u8) && Word(glb, 4) == 2;

    public static long DeclaredLength(ReadOnlySpan<byte> header) => Word(header, 8);

    /// <summary>
    /// The length of a JSON chunk that comes first, as in every file this program writes, or null when a file of this length
    /// cannot begin with one like this.
    /// </summary>
    public static int? JsonLength(ReadOnlySpan<byte> header, long fileLength) =>
        header.Length >= JsonOffset && header[16..].StartsWith("JSON"u8)
        && Word(header, FileHeaderBytes) <= Math.Min(fileLength - JsonOffset, int.MaxValue)
            ? (int)Word(header, FileHeaderBytes)
            : null;

    /// <summary>The file's v points down.</summary>
    internal static Vector2 FlipV(Vector2 uv) => new(uv.X, 1 - uv.Y);

    /// <summary>
    /// The JSON chunk's content, found as the parser finds it: the one chunk of that type among the chunks within the declared
    /// length, wherever it stands, so that a chunk placed before it changes nothing of what is checked. Null when the header
    /// is wrong, a chunk reaches past the declared length, or there is no JSON chunk or more than one; the parser allocates
    /// whatever a chunk declares, so this walk runs before it.
    /// </summary>
    public static Range? FindJson(ReadOnlySpan<byte> glb)
    {
        if (!HasHeader(glb) || DeclaredLength(glb) > glb.Length)
            return null;
        long end = DeclaredLength(glb);
        Range? json = null;
        for (long offset = FileHeaderBytes; offset < end;)
        {
            if (offset + ChunkHeaderBytes > end)
                return null;
            long length = Word(glb, (int)offset);
            long start = offset + ChunkHeaderBytes;
            offset = start + length;
            if (offset > end)
                return null;
            if (glb[(int)(start - 4)..].StartsWith("JSON"u8))
            {
                if (json is not null)
                    return null;
                json = (int)start..(int)offset;
            }
        }

        return json;
    }

    private static long Word(ReadOnlySpan<byte> bytes, int offset) => BinaryPrimitives.ReadUInt32LittleEndian(bytes[offset..]);
}
