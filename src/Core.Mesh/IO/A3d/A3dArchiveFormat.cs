/*
 * Fixes the entry names, limits and JSON settings of a project archive. Entry names carry the
 * object's index, so object 2 has mesh_2.bin and tex_base_2.png, and TextureEntries pairs such
 * names with the textures an object holds. ManifestType is built once from CreateSerializer and is
 * what the reader deserializes the manifest with.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Velk.Core.Mesh.IO;

/// <summary>The layout of a project file: a zip of a JSON manifest, one mesh entry for each object, PNGs and GLBs.</summary>
public static partial class A3dArchiveFormat
{
    /// <summary>
    /// The newest version the reader accepts; a manifest that declares a higher one is refused with
    /// A3dVersionNewerException.
    /// </summary>
    public const int SchemaVersion = 10;
    public const string ManifestEntry = "manifest.json";
    public const string ReferenceImageEntry = "reference.png";
    /// <summary>
    /// 4 MiB, or 4,194,304 bytes, passed as the limit when the manifest entry is read.
    /// </summary>
    public const int MaxManifestBytes = 4 << 20;

    public static readonly long[] EmptySeams = [];

    internal static JsonTypeInfo<ArchiveScene> ManifestType { get; } =
        (JsonTypeInfo<ArchiveScene>)CreateSerializer().GetTypeInfo(typeof(ArchiveScene));

    public static string MeshEntryName(int objectIndex) => $"mesh_{objectIndex}.bin";

    public static string TextureEntryName(int objectIndex) => $"tex_{objectIndex}.png";

    public static string BaseTextureEntryName(int objectIndex) => $"tex_base_{objectIndex}.png";

    public static string StrokeTextureEntryName(int objectIndex) => $"tex_stroke_{objectIndex}.png";

    public static string PbrTextureEntryName(int objectIndex) => $"tex_pbr_{objectIndex}.png";

    public static string NormalTextureEntryName(int objectIndex) => $"tex_normal_{objectIndex}.png";

    public static string OcclusionTextureEntryName(int objectIndex) => $"tex_occlusion_{objectIndex}.png";

    public static string EmissionTextureEntryName(int objectIndex) => $"tex_emission_{objectIndex}.png";

    /// <summary>
    /// Each call returns a fresh instance. The camel-case policy writes SchemaVersion as
    /// schemaVersion, the spelling the reader uses when it looks keys up in the raw JSON, so
    /// changing the policy would break those lookups. The relaxed encoder leaves text such as
    /// Chinese names readable instead of escaping it.
    /// </summary>
    public static JsonSerializerOptions CreateSerializer() => new()
    {
        TypeInfoResolver = ManifestContext.Default,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        // A stray NaN in a transform must not make the project unsavable.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Compares both ends by ordinal, so case matters; the part between them is not examined.
    /// </summary>
    internal static bool IsMeshEntry(string name) =>
        name.StartsWith("mesh_", StringComparison.Ordinal) && name.EndsWith(".bin", StringComparison.Ordinal);

    /// <summary>The textures that an object has, with their entry names, in container order.</summary>
    internal static IEnumerable<(string Name, ArchiveTexture Texture)> TextureEntries(ArchiveObject obj, int objectIndex)
    {
        (Func<int, string> Name, ArchiveTexture? Texture)[] slots =
        [
            (TextureEntryName, obj.Texture),
            (BaseTextureEntryName, obj.BaseTexture),
            (StrokeTextureEntryName, obj.StrokeTexture),
            (PbrTextureEntryName, obj.PbrTexture),
            (NormalTextureEntryName, obj.NormalTexture),
            (OcclusionTextureEntryName, obj.OcclusionTexture),
            (EmissionTextureEntryName, obj.Emission?.Texture),
        ];
        // Empty slots are dropped before names are formed. An object at index 2 with just a main
        // and a normal texture yields tex_2.png, then tex_normal_2.png.
        return slots.Where(slot => slot.Texture is not null).Select(slot => (slot.Name(objectIndex), slot.Texture!));
    }

    [JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Metadata)]
    [JsonSerializable(typeof(ArchiveScene))]
    private sealed partial class ManifestContext : JsonSerializerContext;
}
