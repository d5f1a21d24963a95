/*
 * Turns a model's glTF materials into engine materials in two stages, so that decoding can run off
 * the main thread. The constructor decodes the images and packs the PBR maps as plain pixel data;
 * Upload then walks that result and creates one Material per source and one Texture per distinct
 * image. The indexer finds a material only after Upload has created it, so Upload has to finish
 * before the stage draws. PlannedPixels needs no instance and lets a caller weigh the cost
 * beforehand. A primitive without a material goes through OrPlain, so that building and lookup use
 * the same key.
 */
using Velk.App.Render;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Gltf;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;

namespace Velk.App.UI;

/// <summary>
/// A previewed model's materials. The constructor decodes their images and is safe on any thread; an image that cannot be
/// shown is left out, where an import would have to refuse it.
/// </summary>
internal sealed class PreviewMaterials : IDisposable
{
    private readonly Dictionary<GltfMaterial, Map[]> _maps = [];
    /// <summary>
    /// Keyed by array reference, the default for byte[], so two equal copies of an image are
    /// decoded separately. A null value still counts as a hit, so an image for which Decode gave
    /// null is not tried again.
    /// </summary>
    private readonly Dictionary<byte[], PixelImage?> _images = [];

    // Materials that differ only in name share one packed map, as an import's share one PNG.
    private readonly Dictionary<(PixelImage? Map, float Metallic, float Roughness), PixelImage> _packed = [];
    private readonly Dictionary<GltfMaterial, Material> _materials = [];
    private readonly Dictionary<PixelImage, Texture> _textures = [];

    /// <summary>
    /// One shader slot: Property takes the texture, and Switch, where there is one, names the float
    /// that turns it on. Upload skips a slot whose Image is null and so leaves its switch
    /// untouched.
    /// </summary>
    private sealed record Map(string Property, string? Switch, PixelImage? Image, GltfTexture? Sampling);

    public PreviewMaterials(GltfModel model, CancellationToken ct)
    {
        var primitives = model.MeshNodes.SelectMany(node => node.Mesh!);
        foreach (GltfMaterial source in primitives.Select(primitive => OrPlain(primitive.Material)).Distinct())
        {
            ct.ThrowIfCancellationRequested();
            // The slot is decoded first because its image is only the input of Packed, which also
            // builds a map from the factors alone. A material without a metallic-roughness image
            // therefore still gets this slot.
            Map packed = Decode("_PbrTex", "_UsePaintPbr", source.MetallicRoughnessTexture);
            _maps[source] =
            [
                Decode(Material.MainTextureProperty, null, source.BaseColorTexture),
                packed with { Image = Packed(source, packed.Image) },
                Decode("_PaintNormalTex", "_UsePaintNormal", source.NormalTexture),
                Decode("_OcclusionTex", "_UseOcclusion", source.OcclusionTexture),
                Decode("_PaintEmissionTex", "_UsePaintEmissionTex", source.EmissiveTexture),
            ];
        }
    }

    public Material this[GltfMaterial? source] => _materials[OrPlain(source)];

    /// <summary>
    /// What decoding the model's maps would hold, before any of it is decoded: each image once, and each packed PBR map that
    /// a material's own factors make of one.
    /// </summary>
    public static long PlannedPixels(GltfModel model)
    {
        // The same selection as in the constructor; the two have to change together, or the
        // estimate no longer matches what is decoded.
        var materials = model.MeshNodes.SelectMany(node => node.Mesh!).Select(primitive => OrPlain(primitive.Material)).Distinct();
        var images = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        var packed = new HashSet<(byte[]?, float, float)>();
        long pixels = 0;
        foreach (GltfMaterial source in materials)
        {
            GltfTextureUse?[] uses = [source.BaseColorTexture, source.MetallicRoughnessTexture, source.NormalTexture,
                source.OcclusionTexture, source.EmissiveTexture];
            // A texture on another UV set is not counted, because Decode leaves it out too.
            foreach (var use in uses.Where(use => use is { UvSet: 0 }))
            {
                if (images.Add(use!.Texture.Bytes)) pixels += PixelsOf(use.Texture.Bytes);
            }
            byte[]? map = source.MetallicRoughnessTexture is { UvSet: 0 } mr ? mr.Texture.Bytes : null;
            // A packed map is a second picture beside its source. One 1024×1024 map used by two
            // materials of different roughness counts 1,048,576 pixels three times: once decoded
            // and twice packed. Without a map the factors count as one pixel.
            if (packed.Add((map, source.Metallic, source.Roughness))) pixels += map is null ? 1 : PixelsOf(map);
        }
        return pixels;
    }

    /// <summary>Makes the materials on the main thread, one texture a frame, so that no frame uploads them all.</summary>
    public async Task Upload(CancellationToken ct)
    {
        foreach ((GltfMaterial source, Map[] maps) in _maps)
        {
            // Stored before its textures are set, so that Dispose also reaches a material whose
            // upload was cancelled halfway.
            Material material = _materials[source] = CreateMaterial(source);
            foreach (Map map in maps.Where(map => map.Image is not null))
            {
                // A texture that an earlier slot already made needs no upload, so it waits for no
                // frame.
                if (!_textures.ContainsKey(map.Image!))
                {
                    await Host.Current.Clock.NextFrame();
                    ct.ThrowIfCancellationRequested();
                }
                material.SetTexture(map.Property, TextureOf(map.Image!, map.Sampling));
                if (map.Switch is not null)
                    material.SetFloat(map.Switch, 1);
            }
        }
    }

    public void Dispose()
    {
        // Materials go before the textures they refer to. After a cancelled Upload this covers
        // what had been made by then.
        foreach (IDisposable resource in _materials.Values.Concat<IDisposable>(_textures.Values))
            resource.Dispose();
    }

    private static GltfMaterial OrPlain(GltfMaterial? source) => source ?? ExportService.ExportMaterial;

    /// <summary>
    /// The cast comes before the product, since 65536×65536 is 4,294,967,296 and overflows an int.
    /// An image whose size cannot be read adds nothing.
    /// </summary>
    private static long PixelsOf(byte[] image) => ImageCodec.TryReadSize(image, out int width, out int height) ? (long)width * height : 0;

    private static Material CreateMaterial(GltfMaterial source)
    {
        var material = Material.LoadOrFallBack("Materials/Paint-PBR", "Paint/PBR", out _);
        material.Color = source.BaseColor;
        material.SetFloat("_PaintNormalScale", source.NormalScale);
        material.SetVector("_PaintEmissionFactor", new Vector4(source.EmissiveFactor, 1));
        // The cutoff comes from the model and is clamped to the range 0 to 1, so 1.5 becomes 1.
        PaintSurfaceMaterial.Apply(material, new ArchiveSurface
        {
            AlphaMode = (int)source.AlphaMode,
            AlphaCutoff = Math.Clamp(source.AlphaCutoff, 0, 1),
            DoubleSided = source.DoubleSided,
            Unlit = source.Unlit,
        });
        return material;
    }

    private Map Decode(string property, string? @switch, GltfTextureUse? use)
    {
        PixelImage? image = null;
        if (use is { UvSet: 0, Texture.Bytes: var bytes } && !_images.TryGetValue(bytes, out image))
            image = _images[bytes] = ImageCodec.Decode(bytes);
        return new Map(property, @switch, image, use?.Texture);
    }

    private PixelImage Packed(GltfMaterial source, PixelImage? map)
    {
        var key = (map, source.Metallic, source.Roughness);
        if (!_packed.TryGetValue(key, out PixelImage? packed))
            _packed[key] = packed = ImportPbrCapture.Pack(source, map);
        return packed;
    }

    /// <summary>
    /// Without a sampler the texture repeats and filters bilinearly; clamping and point filtering
    /// need one that asks for them.
    /// </summary>
    private Texture TextureOf(PixelImage image, GltfTexture? sampling) => _textures.GetValueOrDefault(image)
        ?? (_textures[image] = new Texture(image)
        {
            Wrap = sampling is { Repeats: false } ? TextureWrap.Clamp : TextureWrap.Repeat,
            Filter = sampling is { PointFiltered: true } ? TextureFilter.Point : TextureFilter.Bilinear,
        });
}
