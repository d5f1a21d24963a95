using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Velk.Platform;
using Velk.Platform.Imaging;

namespace Velk.Tests.Support;

/// <summary>
/// A textured triangle at z = 2 that faces +z, assembled without our writer. Its texture is red above and blue below.
/// </summary>
public static class HandMadeGlb
{
    public static readonly Color32 Top = new(200, 100, 50, 255);
    public static readonly Color32 Bottom = new(0, 0, 255, 1);

    /// <param name="edits">Pairs of a path such as "nodes/0/scale" and the JSON to put there.</param>
    public static byte[] Build(params string[] edits) =>
        Build(ImageCodec.EncodePng(new PixelImage(1, 2) { [0, 0] = Bottom, [0, 1] = Top }), edits);

    /// <summary>The triangle with <paramref name="png"/> as the image of its buffer, which may be any encoded image.</summary>
    public static byte[] Build(byte[] png, params string[] edits)
    {
        float[] vertices = [0, 0, 2, 3, 0, 2, 0, 1, 2, /* UVs */ 0, 1, 1, 1, 0, 0];
        byte[] data = [.. MemoryMarshal.AsBytes(vertices.AsSpan()), .. png];
        JsonNode root = JsonNode.Parse($$$"""
            {
              "asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0]}],
              "extensionsUsed": ["KHR_texture_transform", "KHR_materials_clearcoat"],
              "nodes": [{"name": "sail", "mesh": 0}],
              "meshes": [{"primitives": [{"attributes": {"POSITION": 0, "TEXCOORD_0": 1}, "material": 0}]}],
              "materials": [{"pbrMetallicRoughness": {"baseColorTexture": {"index": 0}} }],
              "textures": [{"source": 0, "sampler": 0}], "samplers": [{}], "images": [{"bufferView": 2, "mimeType": "image/png"}],
              "accessors": [
                {"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 2], "max": [3, 1, 2]},
                {"bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC2"}],
              "bufferViews": [
                {"buffer": 0, "byteLength": 36}, {"buffer": 0, "byteOffset": 36, "byteLength": 24},
                {"buffer": 0, "byteOffset": 60, "byteLength": {{{png.Length}}}}],
              "buffers": [{"byteLength": {{{data.Length}}}}]
            }
            """)!;
        foreach (string[] edit in edits.Chunk(2))
            Set(root, edit[0].Split('/'), JsonNode.Parse(edit[1]));
        return GlbFile.Assemble(root.ToJsonString(), data);
    }

    private static void Set(JsonNode node, string[] path, JsonNode? value)
    {
        foreach (string step in path[..^1])
            node = (int.TryParse(step, out int index) ? node[index] : node[step])!;
        node[path[^1]] = value;
    }
}
