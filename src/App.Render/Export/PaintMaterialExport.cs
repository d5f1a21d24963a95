using Velk.Core.Mesh.IO;
using Velk.Platform.Gltf;

namespace Velk.App.Render;

/// <summary>Turns paint channels into glTF materials, within one export's byte budget.</summary>
public sealed class PaintMaterialExport
{
    private long _encodedBytes;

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
        byte[]? metallicRoughness = null;
        byte[]? heightNormal = null;
        if (images.PackedPbr is not null)
            PaintPbrExport.Convert(images.PackedPbr, out metallicRoughness, out heightNormal, forceNormal: false);
        byte[]? normal = images.Normal is not null && heightNormal is not null
            ? PaintNormalExport.Combine(images.Normal, images.NormalScale, heightNormal)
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
            A3dTextureFormat.CreatePng(png);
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
