using System.Buffers.Binary;

namespace Velk.Platform.Gltf;

/// <summary>The frame of a GLB file: a header, then chunks, of which the first is JSON.</summary>
public static class GlbContainer
{
    /// <summary>The file's header and the first chunk's; the JSON follows.</summary>
    public const int JsonOffset = FileHeaderBytes + ChunkHeaderBytes;

    private const int FileHeaderBytes = 12;
    private const int ChunkHeaderBytes = 8;

    public static bool HasHeader(ReadOnlySpan<byte> glb) =>
        glb.Length >= FileHeaderBytes && glb.StartsWith("glTF"u8) && Word(glb, 4) == 2;

    public static long DeclaredLength(ReadOnlySpan<byte> header) => Word(header, 8);

    /// <summary>The length of the JSON chunk, or null when a file of this length cannot begin with one like this.</summary>
    public static int? JsonLength(ReadOnlySpan<byte> header, long fileLength) =>
        header.Length >= JsonOffset && header[16..].StartsWith("JSON"u8)
        && Word(header, FileHeaderBytes) <= Math.Min(fileLength - JsonOffset, int.MaxValue)
            ? (int)Word(header, FileHeaderBytes)
            : null;

    /// <summary>The file's v points down.</summary>
    internal static Vector2 FlipV(Vector2 uv) => new(uv.X, 1 - uv.Y);

    /// <summary>The parser allocates whatever a chunk declares, so the lengths are checked before it sees them.</summary>
    internal static void RequireWholeChunks(ReadOnlySpan<byte> glb)
    {
        if (!HasHeader(glb) || DeclaredLength(glb) > glb.Length)
            throw new InvalidDataException("The header is wrong or the file is cut short.");
        for (long offset = FileHeaderBytes; offset + ChunkHeaderBytes <= glb.Length;)
        {
            offset += ChunkHeaderBytes + Word(glb, (int)offset);
            if (offset > glb.Length)
                throw new InvalidDataException("A chunk reaches beyond the file.");
        }
    }

    private static long Word(ReadOnlySpan<byte> bytes, int offset) => BinaryPrimitives.ReadUInt32LittleEndian(bytes[offset..]);
}
