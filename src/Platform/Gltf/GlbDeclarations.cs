using System.Buffers.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Velk.Platform.Gltf;

/// <summary>
/// What a GLB's JSON declares that decides, before anything is parsed, whether and how the reader takes the file in: the
/// extensions it requires or uses, and where its data lies. The texts are for the user.
/// </summary>
internal sealed class GlbDeclarations
{
    private const string DataScheme = "data:";
    private const string Base64Marker = ";base64";
    private const string RequiredKey = "extensionsRequired";
    private const int ShownLength = 60;
    private const int ShownExtensions = 4;

    // The parser spends some microseconds and a kilobyte on each object it reads, whatever the object holds.
    private const int MaxObjects = 100_000;

    private static readonly GlbDeclarations Unread = new(null);

    private readonly Declarations? _declared;

    private GlbDeclarations(Declarations? declared)
    {
        _declared = declared;
        Refusal = declared is null ? null : RefusalOf(declared);
    }

    /// <summary>Null when nothing is refused, and for JSON that does not read, which the parser then reports.</summary>
    public string? Refusal { get; }

    /// <summary>What the file declares that the reader leaves out, each loss once, in the order declared.</summary>
    public IEnumerable<string> Losses =>
        Declared.Select(GlbExtensions.LossOf).OfType<string>().Distinct();

    /// <summary>
    /// Takes the accepted names that the parser does not know off the required list, as it would otherwise refuse them.
    /// Null when the JSON may be parsed as it stands.
    /// </summary>
    public JsonFilterCallback? JsonFilter =>
        (_declared?.ExtensionsRequired ?? []).All(name => name is not null && GlbExtensions.IsLinked(name))
            ? null
            : LinkedOnly;

    /// <summary>The names of the extensions that the material of this index declares.</summary>
    public IEnumerable<string> MaterialExtensions(int index) =>
        _declared?.Materials?.ElementAtOrDefault(index)?.Extensions is { ValueKind: JsonValueKind.Object } extensions
            ? extensions.EnumerateObject().Select(extension => extension.Name)
            : [];

    private IEnumerable<string> Declared =>
        (_declared?.ExtensionsRequired ?? []).Concat(_declared?.ExtensionsUsed ?? []).OfType<string>();

    public static GlbDeclarations Of(ReadOnlySpan<byte> glb) =>
        GlbContainer.JsonLength(glb, glb.Length) is { } length
            ? new GlbDeclarations(Read(glb.Slice(GlbContainer.JsonOffset, length)))
            : Unread;

    private static string? RefusalOf(Declarations declared)
    {
        string[] unread =
        [
            .. (declared.ExtensionsRequired ?? []).Select(name => name ?? "").Where(name => !GlbExtensions.MayBeRequired(name))
                .Distinct(),
        ];
        if (unread.Length > 0)
            return $"需要不支持的扩展：{Listed(unread)}";
        if (declared.ObjectCount > MaxObjects)
            return $"声明的节点、网格、访问器等超过 {MaxObjects} 个";
        if (WithoutPlainImage(declared) is { } format)
            return $"需要不支持的扩展：{format}，贴图没有可用的 PNG/JPEG 备用图";
        foreach (string? uri in (declared.Buffers ?? []).Concat(declared.Images ?? []).Select(resource => resource?.Uri))
        {
            if (uri is null)
                continue;
            if (!uri.StartsWith(DataScheme, StringComparison.OrdinalIgnoreCase))
                return $"数据在 GLB 之外的文件 {Shown(uri)} 中；不读取 GLB 旁边的文件";
            if (!Decodes(uri))
                return "内嵌数据（data URI）无法解码";
        }

        return null;
    }

    // A texture in a format that cannot be decoded here is only usable through its plain image, the texture's own source.
    private static string? WithoutPlainImage(Declarations declared) =>
        (declared.Textures ?? []).Where(texture => texture?.Source is null or { ValueKind: JsonValueKind.Null })
            .Select(texture => texture?.Extensions)
            .SelectMany(extensions => GlbExtensions.ImageFormats.Where(
                format => extensions is { ValueKind: JsonValueKind.Object } found && found.TryGetProperty(format, out _)))
            .FirstOrDefault();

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

    private static string LinkedOnly(string json)
    {
        JsonObject root = JsonNode.Parse(json)!.AsObject();
        JsonNode[] linked =
            [.. root[RequiredKey]!.AsArray().Where(name => GlbExtensions.IsLinked((string)name!)).Select(name => name!.DeepClone())];
        root.Remove(RequiredKey);
        if (linked.Length > 0)
            root[RequiredKey] = new JsonArray(linked);
        return root.ToJsonString();
    }

    // Only a Base64 payload is judged; other forms are left to the parser.
    private static bool Decodes(string uri)
    {
        int comma = uri.IndexOf(',');
        if (comma < 0)
            return false;
        return !uri.AsSpan(0, comma).EndsWith(Base64Marker, StringComparison.OrdinalIgnoreCase)
            || Base64.IsValid(uri.AsSpan(comma + 1));
    }

    // The names come from the file, which may make them as long and as many as it likes.
    private static string Listed(string[] names) =>
        string.Join("、", names.Take(ShownExtensions).Select(Shown)) + (names.Length > ShownExtensions ? "…" : "");

    private static string Shown(string text)
    {
        string plain = string.Concat(text.Select(c => char.IsControl(c) ? '?' : c));
        return plain.Length <= ShownLength ? plain : plain[..ShownLength] + "…";
    }

    private sealed record Declarations(
        string?[]? ExtensionsUsed, string?[]? ExtensionsRequired, Resource?[]? Buffers, Resource?[]? Images,
        TextureDeclaration?[]? Textures, MaterialDeclaration?[]? Materials, JsonElement? Nodes, JsonElement? Meshes,
        JsonElement? Accessors, JsonElement? BufferViews, JsonElement? Animations)
    {
        public long ObjectCount =>
            new[] { Nodes, Meshes, Accessors, BufferViews, Animations }
                .Sum(list => list is { ValueKind: JsonValueKind.Array } array ? (long)array.GetArrayLength() : 0)
            + (Buffers?.Length ?? 0) + (Images?.Length ?? 0) + (Textures?.Length ?? 0) + (Materials?.Length ?? 0);
    }

    private sealed record Resource(string? Uri);

    private sealed record TextureDeclaration(JsonElement? Source, JsonElement? Extensions);

    private sealed record MaterialDeclaration(JsonElement? Extensions);
}
