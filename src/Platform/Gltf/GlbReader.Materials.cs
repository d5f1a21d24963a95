/*
 * Converts materials, textures and images to plain data. ReadModel fills _model.Textures through
 * ReadTexture before it reads meshes; ReadMaterial then runs for each primitive that has a
 * material and links its channels to those entries by index. Materials and image bytes are cached
 * per source object, so users of one source share one result.
 */
using SharpGLTF.Schema2;
using SourceImage = SharpGLTF.Schema2.Image;
using SourceMaterial = SharpGLTF.Schema2.Material;
using SourceTexture = SharpGLTF.Schema2.Texture;

namespace Velk.Platform.Gltf;

public sealed partial class GlbReader
{
    private readonly Dictionary<SourceMaterial, GltfMaterial> _materials = [];
    private readonly Dictionary<SourceImage, byte[]> _images = [];

    private GltfMaterial ReadMaterial(SourceMaterial source)
    {
        if (_materials.TryGetValue(source, out GltfMaterial? known))
            return known;
        // Diffuse, the colour channel of specular-glossiness materials, wins over BaseColor; with
        // neither, the colour is white.
        MaterialChannel? color = source.FindChannel("Diffuse") ?? source.FindChannel("BaseColor");
        MaterialChannel? metallicRoughness = source.FindChannel("MetallicRoughness");
        MaterialChannel? normal = source.FindChannel("Normal");
        MaterialChannel? occlusion = source.FindChannel("Occlusion");
        MaterialChannel? emissive = source.FindChannel("Emissive");
        return _materials[source] = new GltfMaterial
        {
            Name = source.Name,
            BaseColor = ((Color)(color?.Color ?? Vector4.One)).ToSrgb(),
            BaseColorTexture = ReadTextureUse(color),
            Metallic = metallicRoughness?.GetFactor("MetallicFactor") ?? 1,
            Roughness = metallicRoughness?.GetFactor("RoughnessFactor") ?? 1,
            MetallicRoughnessTexture = ReadTextureUse(metallicRoughness),
            NormalTexture = ReadTextureUse(normal),
            NormalScale = normal?.GetFactor("NormalScale") ?? 1,
            OcclusionTexture = ReadTextureUse(occlusion),
            OcclusionStrength = occlusion?.GetFactor("OcclusionStrength") ?? 1,
            EmissiveTexture = ReadTextureUse(emissive),
            EmissiveFactor = emissive?.Color.AsVector3() ?? Vector3.Zero,
            AlphaMode = source.Alpha switch
            {
                AlphaMode.MASK => GltfAlphaMode.Mask,
                AlphaMode.BLEND => GltfAlphaMode.Blend,
                _ => GltfAlphaMode.Opaque,
            },
            AlphaCutoff = source.AlphaCutoff,
            DoubleSided = source.DoubleSided,
            Unlit = source.Unlit,
            HasOtherShading = _declared.MaterialExtensions(source.LogicalIndex).Any(GlbExtensions.IsOtherShading),
        };
    }

    private GltfTextureUse? ReadTextureUse(MaterialChannel? channel)
    {
        if (channel is not { Texture: { } texture } source)
            return null;
        // The index holds because ReadModel adds one entry per logical texture, in the library's
        // order.
        var use = new GltfTextureUse(_model.Textures[texture.LogicalIndex]) { UvSet = source.TextureCoordinate };
        // UVs are stored with v flipped, so the offset has to follow: 1 - (s(1 - v) + o) = sv + (1
        // - s - o). A file scale of 0.5 with offset 0 thus becomes offset 0.5. The transform's own
        // UV set, if given, replaces the channel's.
        return source.TextureTransform is not { } transform ? use : use with
        {
            UvSet = transform.TextureCoordinateOverride ?? use.UvSet,
            Scale = transform.Scale,
            Offset = new Vector2(transform.Offset.X, 1 - transform.Scale.Y - transform.Offset.Y),
            Rotation = transform.Rotation,
        };
    }

    // The fallback is the plain PNG or JPEG of a texture whose primary image is in a GPU format.
    private GltfTexture ReadTexture(SourceTexture source) => new(ReadImage(source.FallbackImage ?? source.PrimaryImage))
    {
        Name = source.Name,
        Repeats = source.Sampler is null or { WrapS: TextureWrapMode.REPEAT, WrapT: TextureWrapMode.REPEAT },
        PointFiltered = source.Sampler?.MagFilter == TextureInterpolationFilter.NEAREST,
    };

    private byte[] ReadImage(SourceImage? image)
    {
        // A texture without an image keeps its place in the list with no bytes, so later indices
        // do not shift.
        if (image is null)
            return [];
        if (!_images.TryGetValue(image, out byte[]? bytes))
        {
            ReadOnlyMemory<byte> content = image.Content.Content;
            // Charged before the copy and once per image, one unit a byte, so an image beyond the
            // remaining allowance throws before its array is made.
            Spend(content.Length);
            _images[image] = bytes = content.ToArray();
        }

        return bytes;
    }
}
