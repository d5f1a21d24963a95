using System.Text.Json;
using SharpGLTF.Schema2;

namespace Velk.Platform.Gltf;

/// <summary>
/// What a GLB's JSON declares that decides, before anything is parsed, whether and how the reader takes the file in: the
/// extensions it requires or uses, and where its data lies. The texts are for the user.
/// </summary>
internal sealed partial class GlbDeclarations
{
    private readonly Declarations? _declared;

    private GlbDeclarations(Declarations? declared, string? refusal, GlbDamage? damage)
    {
        _declared = declared;
        Refusal = refusal ?? RefusalOf(declared);
        Damage = damage;
    }

    /// <summary>Why the file is refused, for the user; null when nothing is.</summary>
    public string? Refusal { get; }

    /// <summary>
    /// Why the frame or the JSON does not read, or the data that the JSON declares is missing; the file is then not parsed,
    /// since nothing of it could be counted. Null when it reads.
    /// </summary>
    public GlbDamage? Damage { get; }

    /// <summary>What the file declares that the reader leaves out, each loss once, in the order declared.</summary>
    public IEnumerable<string> Losses =>
        Declared.Select(GlbExtensions.LossOf).OfType<string>().Distinct();

    /// <summary>
    /// Mends what the parser would refuse of a file that is read here (see <see cref="Mended"/>). Null when the JSON may be
    /// parsed as it stands.
    /// </summary>
    public JsonFilterCallback? JsonFilter => NeedsMending(_declared) ? Mended : null;

    /// <summary>The names of the extensions that the material of this index declares.</summary>
    public IEnumerable<string> MaterialExtensions(int index) =>
        _declared?.Materials?.ElementAtOrDefault(index)?.Extensions is { ValueKind: JsonValueKind.Object } extensions
            ? extensions.EnumerateObject().Select(extension => extension.Name)
            : [];

    private IEnumerable<string> Declared =>
        (_declared?.Required ?? []).Concat(_declared?.Used ?? []).OfType<string>();

    /// <summary>Reads what the JSON declares, after counting what the parser would make of it.</summary>
    public static GlbDeclarations Of(byte[] glb)
    {
        if (GlbContainer.FindJson(glb, out string? fault) is not { } chunk)
            return new GlbDeclarations(null, null, GlbDamage.Of(fault!));
        ReadOnlySpan<byte> json = glb.AsSpan()[chunk];
        if (GlbJsonCount.Of(json, out string? unreadable) is not { } count)
            return new GlbDeclarations(null, null, GlbDamage.Of(unreadable!));
        string? refusal = count.Refusal(dataBytes: glb.Length - json.Length);
        if (refusal is null && count.NotText(json) is { } notText)
            return new GlbDeclarations(null, null, GlbDamage.Of(notText));
        Declarations? declared = refusal is null ? Read(json[..count.Length]) : null;
        return new GlbDeclarations(declared, refusal, WithoutItsData(declared, glb));
    }

    // The first buffer, when it names no file, is the binary chunk, which the parser cannot do without.
    private static GlbDamage? WithoutItsData(Declarations? declared, byte[] glb) =>
        declared?.Buffers is [{ Uri: null }, ..] && !GlbContainer.HasBinaryChunk(glb)
            ? GlbDamage.Of(GlbContainer.Damaged("GLB 没有二进制数据块（BIN），网格和贴图的数据都不在文件中"))
            : null;

    private static Declarations? Read(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            return JsonSerializer.Deserialize<Declarations>(ref reader, JsonSerializerOptions.Web);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // A list item that is not a text, or null, names nothing.
    private static string?[] NamesOf(JsonElement? list) =>
        list is { ValueKind: JsonValueKind.Array } array
            ? [.. array.EnumerateArray().Select(item => item.ValueKind == JsonValueKind.String ? item.GetString() : null)]
            : [];

    private sealed record Declarations(
        JsonElement? ExtensionsUsed, JsonElement? ExtensionsRequired, Resource?[]? Buffers, Resource?[]? Images,
        TextureDeclaration?[]? Textures, MaterialDeclaration?[]? Materials)
    {
        public string?[] Used { get; } = NamesOf(ExtensionsUsed);
        public string?[] Required { get; } = NamesOf(ExtensionsRequired);
    }

    private sealed record Resource(string? Uri);

    private sealed record TextureDeclaration(JsonElement? Source, JsonElement? Extensions);

    private sealed record MaterialDeclaration(JsonElement? Extensions);
}
