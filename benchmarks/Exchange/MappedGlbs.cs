using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Velk.Tests.Support;

namespace Velk.Benchmarks;

/// <summary>
/// Textured models shaped like those that users bring from elsewhere: a scanned helmet of five maps, a scene of many small
/// textures, a set of large PNG maps. Each part is a sphere with normals and UVs; the pictures compress as photographs do.
/// </summary>
internal static class MappedGlbs
{
    private const int Float = 5126, UnsignedInt = 5125;

    /// <summary>What a part's material asks for: images by index, or -1 for none. Each part has a mesh and a material of its own.</summary>
    private sealed record Maps(int Colour, int MetallicRoughness = -1, int Normal = -1, int Occlusion = -1, int Emissive = -1);

    /// <summary>One part of about 46,000 triangles whose five maps are 2048² JPEGs.</summary>
    public static byte[] Helmet() => Build(
        parts: 1, segments: 160, rings: 145, [.. Enumerable.Range(0, 5).Select(seed => PhotoImages.Jpeg(2048, seed))], _ => new Maps(0, 1, 2, 3, 4));

    /// <summary>Sixty parts of 960 triangles, each with a colour map of 256² of its own, as RGB PNGs.</summary>
    public static byte[] SmallTextures() => Build(
        parts: 60, segments: 24, rings: 20, [.. Enumerable.Range(0, 60).Select(seed => PhotoImages.RgbPng(256, seed))], part => new Maps(part));

    /// <summary>One part whose colour, metallic-roughness and normal maps are 4096² RGB PNGs.</summary>
    public static byte[] LargePngSet() => Build(
        parts: 1, segments: 96, rings: 64, [.. Enumerable.Range(0, 3).Select(seed => PhotoImages.RgbPng(4096, seed))], _ => new Maps(0, 1, 2));

    private static byte[] Build(int parts, int segments, int rings, byte[][] images, Func<int, Maps> mapsOf)
    {
        (float[] positions, float[] normals, float[] uvs, uint[] indices) = Sphere(segments, rings);
        List<byte> data = [];
        var views = new List<string>();
        void View(ReadOnlySpan<byte> bytes)
        {
            views.Add($$"""{"buffer": 0, "byteOffset": {{data.Count}}, "byteLength": {{bytes.Length}}}""");
            data.AddRange(bytes);
            data.AddRange(new byte[-data.Count & 3]);
        }

        View(MemoryMarshal.AsBytes(positions.AsSpan()));
        View(MemoryMarshal.AsBytes(normals.AsSpan()));
        View(MemoryMarshal.AsBytes(uvs.AsSpan()));
        View(MemoryMarshal.AsBytes(indices.AsSpan()));
        foreach (byte[] image in images)
            View(image);

        int vertices = positions.Length / 3;
        string json = $$"""
            {
              "asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [{{Repeat(parts, i => $"{i}")}}]}],
              "nodes": [{{Repeat(parts, i => $$"""{"name": "part{{i}}", "mesh": {{i}}, "translation": [{{i % 10 * 2.5}}, {{i / 10 * 2.5}}, 0]}""")}}],
              "meshes": [{{Repeat(parts, i => $$"""{"primitives": [{"attributes": {"POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2}, "indices": 3, "material": {{i}}}]}""")}}],
              "materials": [{{Repeat(parts, i => Material(mapsOf(i)))}}],
              "textures": [{{Repeat(images.Length, i => $$"""{"source": {{i}}}""")}}],
              "images": [{{Repeat(images.Length, i => $$"""{"bufferView": {{i + 4}}, "mimeType": "{{(images[i][0] == 0x89 ? "image/png" : "image/jpeg")}}"}""")}}],
              "accessors": [
                {"bufferView": 0, "componentType": {{Float}}, "count": {{vertices}}, "type": "VEC3", "min": [-1, -1, -1], "max": [1, 1, 1]},
                {"bufferView": 1, "componentType": {{Float}}, "count": {{vertices}}, "type": "VEC3"},
                {"bufferView": 2, "componentType": {{Float}}, "count": {{vertices}}, "type": "VEC2"},
                {"bufferView": 3, "componentType": {{UnsignedInt}}, "count": {{indices.Length}}, "type": "SCALAR"}],
              "bufferViews": [{{string.Join(", ", views)}}],
              "buffers": [{"byteLength": {{data.Count}}}]
            }
            """;
        return GlbFile.Assemble(json, [.. data]);
    }

    private static string Material(Maps maps)
    {
        var text = new StringBuilder($$"""{"pbrMetallicRoughness": {"baseColorTexture": {"index": {{maps.Colour}}}""");
        if (maps.MetallicRoughness >= 0)
            text.Append(CultureInfo.InvariantCulture, $$""", "metallicRoughnessTexture": {"index": {{maps.MetallicRoughness}}}""");
        text.Append('}');
        if (maps.Normal >= 0)
            text.Append(CultureInfo.InvariantCulture, $$""", "normalTexture": {"index": {{maps.Normal}}}""");
        if (maps.Occlusion >= 0)
            text.Append(CultureInfo.InvariantCulture, $$""", "occlusionTexture": {"index": {{maps.Occlusion}}}""");
        if (maps.Emissive >= 0)
            text.Append(CultureInfo.InvariantCulture, $$""", "emissiveTexture": {"index": {{maps.Emissive}}}, "emissiveFactor": [1, 1, 1]""");
        return text.Append('}').ToString();
    }

    private static string Repeat(int count, Func<int, string> item) =>
        string.Join(", ", Enumerable.Range(0, count).Select(item));

    // A UV sphere with a seam, so that every vertex has one UV.
    private static (float[] Positions, float[] Normals, float[] Uvs, uint[] Indices) Sphere(int segments, int rings)
    {
        var positions = new List<float>();
        var uvs = new List<float>();
        for (int ring = 0; ring <= rings; ring++)
        {
            double v = (double)ring / rings, polar = Math.PI * v;
            for (int segment = 0; segment <= segments; segment++)
            {
                double u = (double)segment / segments, azimuth = 2 * Math.PI * u;
                positions.AddRange([(float)(Math.Sin(polar) * Math.Cos(azimuth)), (float)Math.Cos(polar), (float)(Math.Sin(polar) * Math.Sin(azimuth))]);
                uvs.AddRange([(float)u, (float)v]);
            }
        }

        var indices = new List<uint>();
        for (int ring = 0; ring < rings; ring++)
        {
            for (int segment = 0; segment < segments; segment++)
            {
                uint a = (uint)(ring * (segments + 1) + segment), b = a + 1, c = a + (uint)segments + 1, d = c + 1;
                if (ring > 0)
                    indices.AddRange([a, b, c]);
                if (ring < rings - 1)
                    indices.AddRange([b, d, c]);
            }
        }

        float[] points = [.. positions];
        return (points, [.. points], [.. uvs], [.. indices]);
    }
}
