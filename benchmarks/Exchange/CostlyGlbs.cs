using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using Velk.Core.Mesh.IO;
using Velk.Tests.Support;

namespace Velk.Benchmarks;

/// <summary>Small GLB files that ask for far more work than their bytes: large textures, and long lists in the JSON.</summary>
internal static class CostlyGlbs
{
    public const int LargeSide = 8192;

    /// <summary>
    /// One textured triangle for each of <paramref name="materials"/> materials, which share <paramref name="textures"/>
    /// images of 8192² by turns. Each material tints with the same factor unless <paramref name="distinctTints"/>.
    /// <paramref name="image"/> makes image i in place of a plain PNG; <paramref name="untinted"/> leaves the colour factor out.
    /// </summary>
    public static byte[] Tinted(
        int materials, int textures, bool distinctTints = false, Func<int, byte[]>? image = null, bool untinted = false) =>
        TintedGlb.Build(materials, [.. Enumerable.Range(0, textures).Select(image ?? LargePng)], distinctTints, untinted);

    /// <summary>The road's list, of this many entries, put into the textured triangle.</summary>
    public static byte[] Listing(string road, int entries) => road switch
    {
        "samplers" or "scenes" or "cameras" or "skins" or "unknown" =>
            HandMadeGlb.Build(road == "unknown" ? "VENDOR_list" : road, $"[{Entries(entries, Entry(road))}]"),
        "scene nodes" => HandMadeGlb.Build("scenes/0/nodes", $"[{Entries(entries, "0")}]"),
        "primitives" => HandMadeGlb.Build(
            "meshes/0/primitives", $"[{Entries(entries, """{"attributes": {"POSITION": 0}}""")}]"),
        "channels" => HandMadeGlb.Build(
            "animations", $$"""[{"samplers": [{"input": 1, "output": 0}], "channels": [{{Entries(entries, """{"sampler": 0, "target": {"node": 0, "path": "translation"}}""")}}]}]"""),
        "extras" => HandMadeGlb.Build("nodes/0/extras", $"[{Entries(entries, "0")}]"),
        _ => throw new ArgumentException(road),
    };

    /// <summary>
    /// The textured triangle's node followed by <paramref name="nodes"/> empty ones, with <paramref name="zeros"/> zeros after
    /// its data that its buffer declares as its own.
    /// </summary>
    public static byte[] EmptyNodes(int nodes, int zeros)
    {
        string list = $$"""[{"name": "sail", "mesh": 0},{{Entries(nodes, "{}")}}]""";
        return GlbFile.WithZerosAfterData(HandMadeGlb.Build("nodes", list), zeros);
    }

    /// <summary>The same file with its BIN chunk before its JSON chunk, which the parser takes all the same.</summary>
    public static byte[] BinFirst(byte[] glb)
    {
        int jsonEnd = 20 + BitConverter.ToInt32(glb, 12);
        byte[] chunks = [.. glb[jsonEnd..], .. glb[12..jsonEnd]];
        return [.. glb[..12], .. chunks];
    }

    private static string Entry(string road) => road switch
    {
        "cameras" => """{"type": "perspective", "perspective": {"yfov": 1, "znear": 0.1}}""",
        "skins" => """{"joints": [0]}""",
        _ => "{}",
    };

    private static string Entries(int count, string entry)
    {
        var text = new StringBuilder(count * (entry.Length + 1));
        for (int i = 0; i < count; i++)
            text.Append(i == 0 ? "" : ",").Append(entry);
        return text.ToString();
    }

    // Rows that repeat for 32 rows, stored as PNG's "up" filter at the smallest size: a few hundred kilobytes, as a file
    // of broad flat areas would be. Each index gives other colours.
    private static byte[] LargePng(int index)
    {
        using var pixels = new MemoryStream();
        using (var zlib = new ZLibStream(pixels, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            byte[] row = new byte[1 + LargeSide * 4];
            for (int y = 0; y < LargeSide; y++)
            {
                Array.Clear(row);
                row[0] = PngUpFilter;
                for (int x = 0; y % 32 == 0 && x < LargeSide; x++)
                    (row[1 + x * 4], row[2 + x * 4], row[3 + x * 4], row[4 + x * 4]) =
                        ((byte)(y == 0 ? x >> 5 : 0), (byte)(y == 0 ? 37 * index : 8), (byte)(y == 0 ? (x >> 6) + index : 0), (byte)(y == 0 ? 255 : 0));
                zlib.Write(row);
            }
        }

        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, LargeSide);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), LargeSide);
        (header[8], header[9]) = (8, 6);
        return [.. PngFormat.Signature, .. PngChunk("IHDR", header), .. PngChunk("IDAT", pixels.ToArray()), .. PngChunk("IEND", [])];
    }

    private const byte PngUpFilter = 2;

    private static byte[] PngChunk(string type, byte[] content)
    {
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. content];
        byte[] chunk = new byte[content.Length + 12];
        BinaryPrimitives.WriteInt32BigEndian(chunk, content.Length);
        typed.CopyTo(chunk, 4);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(chunk.Length - 4), Crc32.Compute(typed));
        return chunk;
    }

}
