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
    /// <summary>What the files this program writes name as their generator.</summary>
    public const string Generator = "Korvane";

    // How far from 1 the squared length of a normalised vector of floats may lie, its rounding aside.
    private const float UnitSlack = 1e-6f;

    private readonly ModelRoot _root = ModelRoot.CreateModel();
    private readonly Dictionary<GltfMaterial, TargetMaterial> _materials = [];

    // The library looks through every texture and image it holds for an equal one before it adds another, so each one of
    // ours is asked for once.
    private readonly Dictionary<(byte[] Bytes, bool Repeats, bool PointFiltered), Texture> _textures = [];

    private readonly GeometryViews _geometry;

    private GlbWriter(GltfPrimitive[] meshes)
    {
        _root.Asset.Generator = Generator;
        _geometry = new GeometryViews(_root, meshes);
    }

    public static void Write(IEnumerable<GltfNode> nodes, Stream stream)
    {
        GltfNode[] all = [.. nodes];
        var writer = new GlbWriter([.. all.SelectMany(node => node.Mesh ?? [])]);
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

    // The format demands unit normals, also on degenerate faces. One that is unit already is written as it is: normalising
    // it again may move it by a bit, and a file that is read and written again would then change.
    private static Vector3 ToFileNormal(Vector3 normal) => normal.LengthSquared() switch
    {
        var square when Math.Abs(square - 1) <= UnitSlack => Handedness.Convert(normal),
        > 1e-30f and < float.MaxValue => Handedness.Convert(Vector3.Normalize(normal)),
        _ => Vector3.UnitY,
    };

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
        AddAttribute(target, "POSITION", GeometryViews.Positions, source.Positions, Handedness.Convert, DimensionType.VEC3);
        AddAttribute(target, "NORMAL", GeometryViews.Normals, source.Normals, ToFileNormal, DimensionType.VEC3);
        AddAttribute(target, "TEXCOORD_0", GeometryViews.Uvs, source.Uvs, GlbContainer.FlipV, DimensionType.VEC2);

        (BufferView view, int offset) = _geometry.Take(GeometryViews.Indices, source.Indices.Length, out Span<int> indices);
        source.Indices.CopyTo(indices);
        Handedness.ReverseTriangles(indices);
        Accessor accessor = _root.CreateAccessor();
        accessor.SetIndexData(view, offset, indices.Length, IndexEncodingType.UNSIGNED_INT);
        target.SetIndexAccessor(accessor);
        if (source.Material is { } material)
            target.Material = _materials.GetValueOrDefault(material) ?? AddMaterial(material);
    }

    private void AddAttribute<T>(
        MeshPrimitive target, string name, int kind, T[] values, Func<T, T> convert, DimensionType dimensions)
        where T : struct
    {
        if (values.Length == 0)
            return;
        (BufferView view, int offset) = _geometry.Take(kind, values.Length, out Span<T> converted);
        for (int i = 0; i < values.Length; i++)
            converted[i] = convert(values[i]);
        Accessor accessor = _root.CreateAccessor();
        accessor.SetVertexData(view, offset, values.Length, new AttributeFormat(dimensions, EncodingType.FLOAT));
        target.SetVertexAccessor(name, accessor);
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
        if (use?.Texture is { } texture)
            channel.SetTexture(use.UvSet, TextureOf(texture));
        return channel;
    }

    private Texture TextureOf(GltfTexture texture)
    {
        var key = (texture.Bytes, texture.Repeats, texture.PointFiltered);
        if (_textures.TryGetValue(key, out Texture? known))
            return known;
        var image = _root.UseImage(new MemoryImage(texture.Bytes));
        image.Name ??= texture.Name;
        TextureWrapMode wrap = texture.Repeats ? TextureWrapMode.REPEAT : TextureWrapMode.CLAMP_TO_EDGE;
        TextureSampler sampler = texture.PointFiltered
            ? _root.UseTextureSampler(wrap, wrap, TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST)
            : _root.UseTextureSampler(wrap, wrap, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        return _textures[key] = _root.UseTexture(image, sampler);
    }
}
