using System.Buffers.Binary;

namespace Velk.Core.Mesh.IO;

/// <summary>
/// What every reader and writer of PNG here agrees on about the file's start: the signature and the header chunk that follows
/// it. The chunks' checksum is <see cref="Crc32"/>.
/// </summary>
public static class PngFormat
{
    /// <summary>The signature, the header chunk's length and type, and the size it begins with.</summary>
    public const int HeaderBytes = 24;

    public static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> HeaderChunkStart => "\0\0\0\rIHDR"u8;

    /// <summary>The size that the header gives; false when the bytes do not begin as a PNG or give no size.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < HeaderBytes || !data.StartsWith(Signature) || !data[Signature.Length..].StartsWith(HeaderChunkStart))
            return false;
        width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        return width > 0 && height > 0;
    }
}
