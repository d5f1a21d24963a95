using System.Text;

namespace Velk.Tests.Support;

public static class GlbFile
{
    /// <summary>Frames a glTF document and its buffer, without the product's writer.</summary>
    public static byte[] Assemble(string json, byte[] data)
    {
        byte[] chunks = [.. Chunk("JSON", Encoding.UTF8.GetBytes(json), (byte)' '), .. Chunk("BIN\0", data, 0)];
        return [.. "glTF"u8, .. BitConverter.GetBytes(2), .. BitConverter.GetBytes(12 + chunks.Length), .. chunks];
    }

    private static byte[] Chunk(string type, byte[] content, byte padding)
    {
        byte[] padded = [.. content, .. Enumerable.Repeat(padding, -content.Length & 3)];
        return [.. BitConverter.GetBytes(padded.Length), .. Encoding.ASCII.GetBytes(type), .. padded];
    }
}
