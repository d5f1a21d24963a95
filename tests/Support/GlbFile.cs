using System.Globalization;
using System.Runtime.InteropServices;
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

    /// <summary>Our writer's file as another program would have written it: with another generator, of the same length.</summary>
    public static byte[] FromElsewhere(byte[] glb)
    {
        byte[] ours = Encoding.UTF8.GetBytes("\"generator\":\"Korvane\""), theirs = Encoding.UTF8.GetBytes("\"generator\":\"Service\"");
        int at = glb.AsSpan().IndexOf(ours);
        byte[] copy = [.. glb];
        theirs.CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// The file assembled here with <paramref name="zeros"/> zeros after its data, which its one buffer declares as its own.
    /// </summary>
    public static byte[] WithZerosAfterData(byte[] glb, int zeros)
    {
        int jsonLength = BitConverter.ToInt32(glb, 12);
        string json = Encoding.UTF8.GetString(glb, 20, jsonLength).TrimEnd(' ');
        byte[] data = glb[(28 + jsonLength)..];
        const string Buffer = "\"buffers\":[{\"byteLength\":";
        int at = json.IndexOf(Buffer, StringComparison.Ordinal) + Buffer.Length;
        json = json[..at] + (data.Length + zeros).ToString(CultureInfo.InvariantCulture) + json[json.IndexOf('}', at)..];
        return Assemble(json, [.. data, .. new byte[zeros]]);
    }

    /// <summary>A triangle whose node the clip "walk" moves along x, one unit a key, with the keys at these times.</summary>
    public static byte[] Animated(params float[] times)
    {
        float[] floats = [0, 0, 0, 1, 0, 0, 0, 1, 0, .. times, .. times.SelectMany((_, i) => new float[] { i, 0, 0 })];
        return Assemble($$$"""
            {
              "asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0]}],
              "nodes": [{"name": "walker", "mesh": 0}],
              "meshes": [{"primitives": [{"attributes": {"POSITION": 0}}]}],
              "animations": [{"name": "walk", "samplers": [{"input": 1, "output": 2}],
                "channels": [{"sampler": 0, "target": {"node": 0, "path": "translation"}}]}],
              "accessors": [
                {"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3"},
                {"bufferView": 0, "byteOffset": 36, "componentType": 5126, "count": {{{times.Length}}}, "type": "SCALAR"},
                {"bufferView": 0, "byteOffset": {{{36 + times.Length * 4}}}, "componentType": 5126, "count": {{{times.Length}}},
                 "type": "VEC3"}],
              "bufferViews": [{"buffer": 0, "byteLength": {{{floats.Length * 4}}}}], "buffers": [{"byteLength": {{{floats.Length * 4}}}}]
            }
            """, MemoryMarshal.AsBytes(floats.AsSpan()).ToArray());
    }

    private static byte[] Chunk(string type, byte[] content, byte padding)
    {
        byte[] padded = [.. content, .. Enumerable.Repeat(padding, -content.Length & 3)];
        return [.. BitConverter.GetBytes(padded.Length), .. Encoding.ASCII.GetBytes(type), .. padded];
    }
}
