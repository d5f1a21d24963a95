using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using SharpGLTF.Validation;
using Velk.Core.Mesh.IO;
using TargetMaterial = SharpGLTF.Schema2.Material;

namespace Velk.Platform.Gltf;

/// <summary>
/// Writes static triangle meshes, each on a top-level node, as one GLB with its images inside. Safe on any thread.
/// </summary>
public sealed class GlbWriter
{
    private readonly ModelRoot _root = ModelRoot.CreateModel();
    private readonly Dictionary<GltfMaterial, TargetMaterial> _materials = [];

    // One buffer for all geometry: given several, the library copies the whole model twice to merge them.
    private readonly byte[] _geometry;
    private int _geometryUsed;

    private GlbWriter(int geometryBytes)
    {
        _root.Asset.Generator = "Korvane";
        _geometry = GC.AllocateUninitializedArray<byte>(geometryBytes);
    }

    public static void Write(IEnumerable<GltfNode> nodes, Stream stream)
    {
        GltfNode[] all = [.. nodes];
        var writer = new GlbWriter(all.SelectMany(node => node.Mesh ?? []).Sum(ByteCount));
        Scene scene = writer._root.DefaultScene = writer._root.UseScene("scene");
        foreach (GltfNode node in all)
            writer.AddNode(scene, node);
        var settings = new WriteSettings { Validation = ValidationMode.Skip };
        if (!all.SelectMany(node => node.Mesh ?? []).Any(mesh => mesh.Material?.Unlit == true))
        {
            writer._root.WriteGLB(stream, settings);
            return;
        }

        var edited = new GlbJsonEditStream(stream, RequireUnlit);
        writer._root.WriteGLB(edited, settings);
        edited.Finish();
    }

    // The library lists unlit as used only. A reader that cannot honour it would light a surface meant to show its colour as
    // painted, so the file requires it.
    private static string RequireUnlit(string json)
    {
        const string Unlit = "KHR_materials_unlit";
        JsonNode root = JsonNode.Parse(json)!;
        if (root["extensionsRequired"] is not JsonArray required)
            root["extensionsRequired"] = required = [];
        if (!required.Any(name => (string?)name == Unlit))
            required.Add(Unlit);
        return root.ToJsonString(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    public static byte[] Write(params IEnumerable<GltfNode> nodes)
    {
        using var stream = new MemoryStream();
        Write(nodes, stream);
        return stream.ToArray();
    }

    private static int ByteCount(GltfPrimitive mesh) =>
        checked(sizeof(float) * (3 * (mesh.Positions.Length + mesh.Normals.Length) + 2 * mesh.Uvs.Length + mesh.Indices.Length));

    // The format demands unit normals, also on degenerate faces.
    private static Vector3 ToFileNormal(Vector3 normal) =>
        normal.LengthSquared() is > 1e-30f and < float.MaxValue ? Handedness.Convert(Vector3.Normalize(normal)) : Vector3.UnitY;

    // A mirroring scale stays on the node: readers reverse the winding under it themselves.
    private void AddNode(Scene scene, GltfNode source)
    {
        Node node = scene.CreateNode(source.Name);
        if (!source.LocalMatrix.IsIdentity)
        {
            Quaternion rotation = Handedness.Convert(Quaternion.Normalize(source.Rotation));
            node.LocalTransform = new AffineTransform(source.Scale, rotation, Handedness.Convert(source.Position));
        }

        if (source.Mesh is null)
            return;
        node.Mesh = _root.CreateMesh(source.Name);
        foreach (GltfPrimitive primitive in source.Mesh)
            FillPrimitive(node.Mesh.CreatePrimitive(), primitive);
    }

    private void FillPrimitive(MeshPrimitive target, GltfPrimitive source)
    {
        AddAttribute(target, "POSITION", source.Positions, Handedness.Convert, DimensionType.VEC3);
        AddAttribute(target, "NORMAL", source.Normals, ToFileNormal, DimensionType.VEC3);
        AddAttribute(target, "TEXCOORD_0", source.Uvs, GlbContainer.FlipV, DimensionType.VEC2);

        BufferView view = AddView(source.Indices.Length, BufferMode.ELEMENT_ARRAY_BUFFER, out Span<int> indices);
        source.Indices.CopyTo(indices);
        Handedness.ReverseTriangles(indices);
        Accessor accessor = _root.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        target.SetIndexAccessor(accessor);
        if (source.Material is { } material)
            target.Material = _materials.GetValueOrDefault(material) ?? AddMaterial(material);
    }

    private void AddAttribute<T>(MeshPrimitive target, string name, T[] values, Func<T, T> convert, DimensionType dimensions)
        where T : struct
    {
        if (values.Length == 0)
            return;
        BufferView view = AddView(values.Length, BufferMode.ARRAY_BUFFER, out Span<T> converted);
        for (int i = 0; i < values.Length; i++)
            converted[i] = convert(values[i]);
        Accessor accessor = _root.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(dimensions, EncodingType.FLOAT));
        target.SetVertexAccessor(name, accessor);
    }

    private BufferView AddView<T>(int count, BufferMode use, out Span<T> content) where T : struct
    {
        var bytes = new ArraySegment<byte>(_geometry, _geometryUsed, count * Unsafe.SizeOf<T>());
        _geometryUsed += bytes.Count;
        content = MemoryMarshal.Cast<byte, T>(bytes.AsSpan());
        return _root.UseBufferView(bytes, target: use);
    }

    private TargetMaterial AddMaterial(GltfMaterial source)
    {
        TargetMaterial material = _materials[source] = _root.CreateMaterial(source.Name);
        if (source.Unlit)
            material.InitializeUnlit();
        else
            material.InitializePBRMetallicRoughness();
        material.DoubleSided = source.DoubleSided;
        material.Alpha = source.AlphaMode switch
        {
            GltfAlphaMode.Mask => AlphaMode.MASK,
            GltfAlphaMode.Blend => AlphaMode.BLEND,
            _ => AlphaMode.OPAQUE,
        };
        if (source.AlphaMode == GltfAlphaMode.Mask)
            material.AlphaCutoff = source.AlphaCutoff;

        MaterialChannel color = Channel(material, "BaseColor", source.BaseColorTexture);
        color.Color = source.BaseColor.ToLinear();
        MaterialChannel emissive = Channel(material, "Emissive", source.EmissiveTexture);
        emissive.Color = new Vector4(source.EmissiveFactor, 1);
        MaterialChannel metallicRoughness = Channel(material, "MetallicRoughness", source.MetallicRoughnessTexture);
        metallicRoughness.SetFactor("MetallicFactor", source.Metallic);
        metallicRoughness.SetFactor("RoughnessFactor", source.Roughness);
        if (source.NormalTexture is not null)
            Channel(material, "Normal", source.NormalTexture).SetFactor("NormalScale", source.NormalScale);
        if (source.OcclusionTexture is not null)
            Channel(material, "Occlusion", source.OcclusionTexture).SetFactor("OcclusionStrength", source.OcclusionStrength);
        return material;
    }

    private MaterialChannel Channel(TargetMaterial material, string key, GltfTextureUse? use)
    {
        MaterialChannel channel = material.FindChannel(key)!.Value;
        if (use?.Texture is not { } texture)
            return channel;
        var image = _root.UseImage(new MemoryImage(texture.Bytes));
        image.Name ??= texture.Name;
        TextureWrapMode wrap = texture.Repeats ? TextureWrapMode.REPEAT : TextureWrapMode.CLAMP_TO_EDGE;
        TextureSampler sampler = texture.PointFiltered
            ? _root.UseTextureSampler(wrap, wrap, TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST)
            : _root.UseTextureSampler(wrap, wrap, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        channel.SetTexture(use.UvSet, _root.UseTexture(image, sampler));
        return channel;
    }
}
