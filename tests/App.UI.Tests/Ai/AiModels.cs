/*
 * Builds the GLB models that the AI preview and production tests feed to the app, all in memory.
 * Square and Painted make the parts, and Glb writes them out as a file. Retextured reads such a
 * file back and returns the same shape in different form. SkinnedStrip is assembled by hand from
 * raw numbers and JSON, so its data and byte offsets must change together.
 */
using System.Runtime.InteropServices;
using Velk.Platform;
using Velk.Platform.Gltf;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

internal static class AiModels
{
    public static readonly Color32 Green = new(40, 200, 90, 255);

    public static GltfTextureUse Texture(byte[] png) => new(new GltfTexture(png));

    /// <summary>
    /// A full metal has no diffuse colour, so Metallic is 0 to let the green show.
    /// </summary>
    public static GltfMaterial Painted(int width = 8) =>
        new() { BaseColorTexture = Texture(Pictures.Png(Green, width, 8)), Metallic = 0 };

    /// <summary>A square that faces the front view.</summary>
    public static GltfPrimitive Square(GltfMaterial? material = null, bool uv = true) => new()
    {
        Positions = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)],
        Uvs = uv ? [new(0, 0), new(0, 1), new(1, 1), new(1, 0)] : [],
        Indices = [0, 1, 2, 0, 2, 3],
        Material = material,
    };

    /// <summary>A model as the service sends it: written by another program.</summary>
    public static byte[] Glb(params IEnumerable<GltfPrimitive> parts) =>
        GlbFile.FromElsewhere(GlbWriter.Write(parts.Select((part, i) => new GltfNode { Name = $"part{i}", Mesh = [part] })));

    /// <summary>What the texture service does: the same triangles in another material.</summary>
    public static byte[] Retextured(byte[] glb, GltfMaterial material, Func<Vector3, Vector3>? move = null)
    {
        // Single makes this fail unless the model has exactly one mesh node; of that mesh, the
        // first primitive is used.
        GltfNode node = GlbReader.Read(glb)!.MeshNodes.Single();
        GltfPrimitive mesh = node.Mesh![0];
        // The node's transform is baked into the positions before the optional move, while normals
        // are passed on as they are. The triangles come in reverse order with their corners kept:
        // 0 1 2, 0 2 3 becomes 0 2 3, 0 1 2. The facing stays the same, but code that matches
        // triangles by index finds the wrong ones.
        return Glb(new GltfPrimitive
        {
            Positions = [.. mesh.Positions.Select(p => Vector3.Transform(p, node.LocalToRoot)).Select(move ?? (p => p))],
            Normals = mesh.Normals,
            Uvs = mesh.Uvs,
            Indices = [.. mesh.Indices.Chunk(3).Reverse().SelectMany(triangle => triangle)],
            Material = material,
        });
    }

    /// <summary>
    /// An upright strip, 2 high, whose top follows a joint at half height. In one second "bend" turns that joint a quarter
    /// turn to the left, and "rise" lifts the root.
    /// </summary>
    public static byte[] SkinnedStrip()
    {
        // The sine and cosine of 45°, which make (0, 0, half, half) a quaternion for 90° about Z.
        float half = MathF.Sqrt(0.5f);
        // In order: positions, weights, two inverse bind matrices, key times, rotations,
        // translations. The second matrix moves down by 1 to cancel the joint's height, so the
        // rest pose leaves the strip unchanged.
        float[] floats =
        [
            -0.2f, 0, 0, 0.2f, 0, 0, -0.2f, 1, 0, 0.2f, 1, 0, -0.2f, 2, 0, 0.2f, 2, 0,
            .. Enumerable.Repeat<float[]>([1, 0, 0, 0], 6).SelectMany(weights => weights),
            1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -1, 0, 1,
            0, 1,
            0, 0, 0, 1, 0, 0, half, half,
            0, 0, 0, 0, 1, 0,
        ];
        // Four joint indices per vertex: the lower four vertices follow joint 0, and the last two,
        // at height 2, follow joint 1.
        byte[] joints = [.. new byte[16], 1, 0, 0, 0, 1, 0, 0, 0], indices = [0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5];
        // Offsets count bytes. The 18 position floats end at 72, the 24 weights at 168, the
        // matrices at 296, the times at 304, the rotations at 336 and the translations at 360.
        // Then 24 joint bytes reach 384 and 12 index bytes reach 396, the buffer's length.
        return GlbFile.Assemble("""
            {
              "asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0, 1]}],
              "nodes": [{"name": "strip", "mesh": 0, "skin": 0}, {"children": [2]}, {"translation": [0, 1, 0]}],
              "meshes": [{"primitives": [{"attributes": {"POSITION": 0, "WEIGHTS_0": 1, "JOINTS_0": 6}, "indices": 7}]}],
              "skins": [{"joints": [1, 2], "inverseBindMatrices": 2}],
              "animations": [
                {"name": "bend", "samplers": [{"input": 3, "output": 4}],
                 "channels": [{"sampler": 0, "target": {"node": 2, "path": "rotation"}}]},
                {"name": "rise", "samplers": [{"input": 3, "output": 5}],
                 "channels": [{"sampler": 0, "target": {"node": 1, "path": "translation"}}]}],
              "accessors": [
                {"bufferView": 0, "componentType": 5126, "count": 6, "type": "VEC3"},
                {"bufferView": 0, "byteOffset": 72, "componentType": 5126, "count": 6, "type": "VEC4"},
                {"bufferView": 0, "byteOffset": 168, "componentType": 5126, "count": 2, "type": "MAT4"},
                {"bufferView": 0, "byteOffset": 296, "componentType": 5126, "count": 2, "type": "SCALAR"},
                {"bufferView": 0, "byteOffset": 304, "componentType": 5126, "count": 2, "type": "VEC4"},
                {"bufferView": 0, "byteOffset": 336, "componentType": 5126, "count": 2, "type": "VEC3"},
                {"bufferView": 0, "byteOffset": 360, "componentType": 5121, "count": 6, "type": "VEC4"},
                {"bufferView": 0, "byteOffset": 384, "componentType": 5121, "count": 12, "type": "SCALAR"}],
              "bufferViews": [{"buffer": 0, "byteLength": 396}], "buffers": [{"byteLength": 396}]
            }
            """, [.. MemoryMarshal.AsBytes(floats.AsSpan()), .. joints, .. indices]);
    }
}
