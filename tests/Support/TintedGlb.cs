/*
 * Writes a binary glTF file with one node, mesh and material for each triangle, while all meshes
 * read the same vertices. Build lays out the buffer first, vertices and then images, because the
 * JSON needs the offsets and the final length. Repeat fills the JSON arrays and Material writes
 * each material; Gradient makes images that can be passed in.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Imaging;

namespace Velk.Tests.Support;

/// <summary>
/// One textured triangle for each material, side by side, the materials sharing the images by turns, each tinting them
/// unless they are untinted.
/// </summary>
public static class TintedGlb
{
    private const int Row = 16;

    /// <param name="distinctTints">Each material tints with a factor of its own, else all with one.</param>
    /// <param name="untinted">The materials have no colour factor.</param>
    public static byte[] Build(int materials, IReadOnlyList<byte[]> images, bool distinctTints = true, bool untinted = false)
    {
        // Nine floats of position take 36 bytes and six of UV take 24, the lengths of the first
        // two views. The images therefore start at byte 60.
        float[] vertices = [0, 0, 0, 1, 0, 0, 0, 1, 0, /* UVs */ 0, 1, 1, 1, 0, 0];
        List<byte> data = [.. MemoryMarshal.AsBytes(vertices.AsSpan())];
        var views = new StringBuilder("""{"buffer": 0, "byteLength": 36}, {"buffer": 0, "byteOffset": 36, "byteLength": 24}""");
        foreach (byte[] image in images)
        {
            // The offset is the buffer's length before the image is added. Image i becomes view i
            // + 2, after the two vertex views.
            views.Append(CultureInfo.InvariantCulture, $$""", {"buffer": 0, "byteOffset": {{data.Count}}, "byteLength": {{image.Length}}}""");
            data.AddRange(image);
            // Pads to a multiple of four: at 65 bytes, −65 & 3 is 3, which gives 68. The view's
            // length leaves the padding out.
            data.AddRange(new byte[-data.Count & 3]);
        }

        int textures = images.Count;
        // Material i takes texture i modulo the number of images, so there must be an image if
        // there are materials. Distinct tints spread red from 0.5 to just under 1: four materials
        // get 0.5, 0.625, 0.75 and 0.875.
        string json = $$"""
            {
              "asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [{{Repeat(materials, i => $"{i}")}}]}],
              "nodes": [{{Repeat(materials, i => $$"""{"mesh": {{i}}, "translation": [{{i % Row}}, {{i / Row}}, 0]}""")}}],
              "meshes": [{{Repeat(materials, i => $$"""{"primitives": [{"attributes": {"POSITION": 0, "TEXCOORD_0": 1}, "material": {{i}}}]}""")}}],
              "materials": [{{Repeat(materials, i => Material(i % textures, untinted ? null : distinctTints ? 0.5 + i / (2.0 * materials) : 0.8))}}],
              "textures": [{{Repeat(textures, i => $$"""{"source": {{i}}}""")}}],
              "images": [{{Repeat(textures, i => $$"""{"bufferView": {{i + 2}}, "mimeType": "{{MediaType(images[i])}}"}""")}}],
              "accessors": [
                {"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]},
                {"bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC2"}],
              "bufferViews": [{{views}}],
              "buffers": [{"byteLength": {{data.Count}}}]
            }
            """;
        return GlbFile.Assemble(json, [.. data]);
    }

    /// <summary>A gradient PNG of this side, other for each index, that compresses well.</summary>
    public static byte[] Gradient(int side, int index = 0)
    {
        var image = new PixelImage(side, side);
        // Red and green rise by one every four pixels and start again at 1024. Blue wraps too:
        // index 7 gives 259, stored as 3.
        image.Fill((x, y) => new Color32((byte)(x >> 2), (byte)(y >> 2), (byte)(37 * index), 255));
        return ImageCodec.EncodePng(image);
    }

    private static string Repeat(int count, Func<int, string> item) =>
        string.Join(", ", Enumerable.Range(0, count).Select(item));

    /// <summary>
    /// Whatever lacks the PNG signature is declared a JPEG.
    /// </summary>
    private static string MediaType(byte[] image) => image.AsSpan().StartsWith(PngFormat.Signature) ? "image/png" : "image/jpeg";

    /// <summary>
    /// Null leaves the colour factor out altogether. Only red differs between tints.
    /// </summary>
    private static string Material(int texture, double? red) =>
        "{\"pbrMetallicRoughness\": {\"baseColorTexture\": {\"index\": " + texture.ToString(CultureInfo.InvariantCulture) + "}"
        + (red is { } r ? ", \"baseColorFactor\": [" + r.ToString(CultureInfo.InvariantCulture) + ", 0.8, 0.8, 1]" : "") + "}}";
}
