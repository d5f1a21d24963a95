/*
 * Makes a sample animation whose hash and length match its bytes.
 */
using System.Buffers.Binary;
using Velk.Core.Mesh.IO;

namespace Velk.Tests.Support;

public static class ArchiveSamples
{
    public static ArchiveAnimation Animation(int id = 0xAB)
    {
        // Five bytes and 19 zeros make 24, the length then written at offset 8.
        byte[] glb = [.. "glTF\u0002"u8, .. new byte[19]];
        BinaryPrimitives.WriteInt32LittleEndian(glb.AsSpan(8), glb.Length);
        return new ArchiveAnimation
        {
            Id = $"{id:x32}", Name = "走路", Region = "domestic", TaskId = "task", Preset = "walk",
            Hash = A3dTextureFormat.ComputeHash(glb), ByteLength = glb.Length, Bytes = glb,
        };
    }
}
