using Velk.Core.Mesh.IO;
using Velk.Platform.Gltf;

namespace Velk.App.Render;

/// <summary>Turns paint channels into glTF materials, within one export's byte budget.</summary>
public sealed class PaintMaterialExport
{
    private long _encodedBytes;

    // Parts of one import share their images; each is checked and converted once, and its results shared in turn, so that
    // the writer stores each image once and an export costs in proportion to its objects.
    private readonly HashSet<byte[]> _checked = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<byte[], (byte[] MetallicRoughness, byte[]? HeightNormal)> _split = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(byte[] Normal, float Scale, byte[] Height), byte[]> _combined = [];

    /// <summary>What one object brings to an export; every image is a PNG.</summary>
    public sealed record Images(byte[] Color)
    {
        public byte[]? PackedPbr { get; init; }
        public byte[]? Normal { get; init; }
        public float NormalScale { get; init; } = 1;
        public byte[]? Occlusion { get; init; }
        public ArchiveEmission? Emission { get; init; }
        public ArchiveSurface? Surface { get; init; }
    }

    /// <param name="materialName">The material's name in the file.</param>
    /// <param name="name">What its images' names begin with.</param>
    /// <param name="images">Its channels.</param>
    /// <exception cref="InvalidDataException">An image is unusable or the budget is spent.</exception>
    public GltfMaterial ConvertMaterial(string materialName, string name, Images images)
    {
        Validate(images, name);
        (byte[]? metallicRoughness, byte[]? heightNormal) = images.PackedPbr is null ? default : Split(images.PackedPbr);
        byte[]? normal = images.Normal is not null && heightNormal is not null
            ? Combined(images.Normal, images.NormalScale, heightNormal)
            : images.Normal ?? heightNormal;
        ArchiveSurface surface = images.Surface ?? new ArchiveSurface();
        return new GltfMaterial
        {
            Name = materialName,
            BaseColorTexture = AddTexture(images.Color, name),
            Metallic = metallicRoughness is null ? 0 : 1,
            MetallicRoughnessTexture = AddTexture(metallicRoughness, $"{name}_metallic_roughness"),
            NormalTexture = AddTexture(normal, $"{name}_normal"),
            NormalScale = heightNormal is null ? images.NormalScale : 1,
            OcclusionTexture = AddTexture(images.Occlusion, $"{name}_occlusion"),
            EmissiveTexture = AddTexture(images.Emission?.Texture?.Bytes, $"{name}_emission"),
            EmissiveFactor = images.Emission is null ? Vector3.Zero : new Vector3(images.Emission.Factor),
            AlphaMode = (GltfAlphaMode)surface.AlphaMode,
            AlphaCutoff = surface.AlphaCutoff,
            DoubleSided = surface.DoubleSided,
            Unlit = surface.Unlit,
        };
    }

    internal static bool IsUsableColorPng(byte[]? png) =>
        A3dTextureFormat.TryReadPngSize(png, out int width, out int height)
        && Math.Max(width, height) <= A3dTextureFormat.MaxDimension;

    private void Validate(Images images, string name)
    {
        if (!IsUsableColorPng(images.Color))
            throw new InvalidDataException($"颜色贴图 PNG 头或尺寸无效：{name}");
        if (images.Color.Length > A3dTextureFormat.MaxEncodedBytes
            || _encodedBytes + images.Color.Length > A3dTextureFormat.MaxArchiveTextureBytes)
            throw new InvalidDataException("导出颜色贴图编码字节超过预算");
        images.Surface?.Validate();
        images.Emission?.Validate();
        if (images.Normal is not null)
            PaintNormalExport.RequireFiniteScale(images.NormalScale);
        foreach (byte[] png in new[] { images.Normal, images.Occlusion, images.Emission?.Texture?.Bytes }.OfType<byte[]>())
        {
            if (_checked.Add(png))
                A3dTextureFormat.CreatePng(png);
        }
    }

    private (byte[] MetallicRoughness, byte[]? HeightNormal) Split(byte[] packedPbr)
    {
        if (_split.TryGetValue(packedPbr, out var known))
            return known;
        PaintPbrExport.Convert(packedPbr, out byte[] metallicRoughness, out byte[]? heightNormal, forceNormal: false);
        return _split[packedPbr] = (metallicRoughness, heightNormal);
    }

    private byte[] Combined(byte[] normal, float scale, byte[] heightNormal)
    {
        if (!_combined.TryGetValue((normal, scale, heightNormal), out byte[]? combined))
            _combined[(normal, scale, heightNormal)] = combined = PaintNormalExport.Combine(normal, scale, heightNormal);
        return combined;
    }

    // Point filtering is the placeholder that GlbSamplerPolicy replaces.
    private GltfTextureUse? AddTexture(byte[]? png, string name)
    {
        if (png is null)
            return null;
        _encodedBytes += png.Length;
        if (_encodedBytes > A3dTextureFormat.MaxArchiveTextureBytes)
            throw new InvalidDataException("导出贴图编码总量超过 512MiB，请缩小范围或降低分辨率");
        return new GltfTextureUse(new GltfTexture(png) { Name = name, PointFiltered = true });
    }
}
