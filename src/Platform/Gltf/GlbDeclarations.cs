using System.Buffers.Text;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Velk.Platform.Imaging;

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
    private const int SniffedChars = 12;
    private const int SniffedBytes = SniffedChars / 4 * 3;
    private const int ShownLength = 60;
    private const int ShownExtensions = 4;
    private const string MissingName = "（缺少名称）";
    private const string EmptyText = "（空）";
    private const string BlankText = "（空白）";

    // Deeper than any glTF document goes.
    private const int MaxDepth = 64;

    // The parser spends some microseconds and up to a kilobyte on each object or list it reads, whatever it holds and
    // wherever it stands. A number, text or flag costs it a few bytes: a node's matrix of sixteen about what one object does.
    private const int MaxEntries = 100_000;
    private const int ValuesPerEntry = 16;

    // The data URI types of images that the parser takes; it refuses the file for any other.
    private static readonly string[] ParsedImageTypes = ["image/png", "image/jpeg", "image/ktx2", "image/webp"];

    private static readonly GlbDeclarations Unread = new(null, 0);

    private readonly Declarations? _declared;

    private GlbDeclarations(Declarations? declared, double entries)
    {
        _declared = declared;
        Refusal = RefusalOf(declared, entries);
    }

    /// <summary>Null when nothing is refused, and for JSON that does not read, which the parser then reports.</summary>
    public string? Refusal { get; }

    /// <summary>What the file declares that the reader leaves out, each loss once, in the order declared.</summary>
    public IEnumerable<string> Losses =>
        Declared.Select(GlbExtensions.LossOf).OfType<string>().Distinct();

    /// <summary>
    /// Mends what the parser would refuse of a file that is read here: takes the accepted names that it does not know off the
    /// required list, and gives each image whose data URI names a type it does not take its plain type, or no data where it
    /// is not a PNG or JPEG, which cannot be decoded here anyway. Null when the JSON may be parsed as it stands.
    /// </summary>
    public JsonFilterCallback? JsonFilter =>
        (_declared?.Required ?? []).All(name => name is not null && GlbExtensions.IsLinked(name))
        && !(_declared?.Images ?? []).Any(image => IsUnparsedDataUri(image?.Uri))
            ? null
            : Mended;

    /// <summary>The names of the extensions that the material of this index declares.</summary>
    public IEnumerable<string> MaterialExtensions(int index) =>
        _declared?.Materials?.ElementAtOrDefault(index)?.Extensions is { ValueKind: JsonValueKind.Object } extensions
            ? extensions.EnumerateObject().Select(extension => extension.Name)
            : [];

    private IEnumerable<string> Declared =>
        (_declared?.Required ?? []).Concat(_declared?.Used ?? []).OfType<string>();

    public static GlbDeclarations Of(ReadOnlySpan<byte> glb)
    {
        if (GlbContainer.JsonLength(glb, glb.Length) is not { } length)
            return Unread;
        ReadOnlySpan<byte> json = glb.Slice(GlbContainer.JsonOffset, length);
        return EntriesOf(json) is { } entries ? new GlbDeclarations(entries > MaxEntries ? null : Read(json), entries) : Unread;
    }

    private static string? RefusalOf(Declarations? declared, double entries)
    {
        if (entries > MaxEntries)
            return $"声明超过 {MaxEntries} 项：对象和列表各算一项，每 {ValuesPerEntry} 个数值或文字算一项；请精简或拆分模型";
        if (declared is null)
            return null;
        string?[] unread = [.. declared.Required.Where(name => name is null || !GlbExtensions.MayBeRequired(name))];
        if (unread.Length > 0)
            return $"需要不支持的扩展：{Listed(unread)}";
        if (WithoutPlainImage(declared) is { } format)
            return $"需要不支持的扩展：{format}，贴图没有可用的 PNG/JPEG 备用图";
        if (UndecodedPlainImage(declared) is { } type)
            return $"需要不支持的贴图格式：{Shown(type)}，贴图没有可用的 PNG/JPEG 备用图";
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

    /// <summary>
    /// The data URI type of a texture's own source where that is neither taken by the parser nor a PNG or JPEG: the
    /// parse would be left with no data for the image that the texture is read from.
    /// </summary>
    private static string? UndecodedPlainImage(Declarations declared) =>
        (declared.Textures ?? []).Select(texture => texture?.Source)
            .Select(source => source is { ValueKind: JsonValueKind.Number } index && index.TryGetInt32(out int i)
                ? declared.Images?.ElementAtOrDefault(i)?.Uri
                : null)
            .Where(uri => IsUnparsedDataUri(uri) && PlainImageType(uri!) is null)
            .Select(uri => DataUriType(uri!))
            .FirstOrDefault();

    /// <summary>
    /// The entries of the JSON, counted in one pass over all of it that stops once past the cap: every object and list at
    /// any depth, in any list or under any name, known or not, as one entry, and every other value as a sixteenth. Null for
    /// JSON that does not read, which the parser then reports.
    /// </summary>
    private static double? EntriesOf(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth });
        long containers = 0, values = 0;
        try
        {
            while (containers + values / ValuesPerEntry <= MaxEntries && reader.Read())
            {
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    containers++;
                else if (reader.TokenType is not (JsonTokenType.EndObject or JsonTokenType.EndArray or JsonTokenType.PropertyName))
                    values++;
            }
        }
        catch (JsonException)
        {
            return null;
        }

        return containers + values / (double)ValuesPerEntry;
    }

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

    private static string Mended(string json)
    {
        JsonObject root = JsonNode.Parse(json)!.AsObject();
        if (root[RequiredKey] is JsonArray required)
        {
            JsonNode[] linked =
                [.. required.Where(name => GlbExtensions.IsLinked((string)name!)).Select(name => name!.DeepClone())];
            root.Remove(RequiredKey);
            if (linked.Length > 0)
                root[RequiredKey] = new JsonArray(linked);
        }

        foreach (JsonObject image in (root["images"] as JsonArray ?? []).OfType<JsonObject>())
        {
            if (image["uri"] is not JsonValue value || !value.TryGetValue(out string? uri) || !IsUnparsedDataUri(uri))
                continue;
            if (PlainImageType(uri) is { } type)
                image["uri"] = $"{DataScheme}{type}{Base64Marker}{uri[uri.IndexOf(',')..]}";
            else
                image.Remove("uri");
        }

        return root.ToJsonString();
    }

    // The parser refuses a data URI of any other type, whatever the image is that the texture falls back to.
    private static bool IsUnparsedDataUri(string? uri)
    {
        return uri is not null && uri.StartsWith(DataScheme, StringComparison.OrdinalIgnoreCase)
            && !ParsedImageTypes.Contains(DataUriType(uri));
    }

    private static string DataUriType(string uri)
    {
        int end = uri.IndexOfAny([';', ','], DataScheme.Length);
        return uri[DataScheme.Length..(end < 0 ? uri.Length : end)];
    }

    /// <summary>The type of a Base64 payload that is a PNG or JPEG, by its first bytes; null for anything else.</summary>
    private static string? PlainImageType(string uri)
    {
        int comma = uri.IndexOf(',');
        Span<byte> start = stackalloc byte[SniffedBytes];
        if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(Base64Marker, StringComparison.OrdinalIgnoreCase)
            || uri.Length - comma - 1 < SniffedChars
            || !Convert.TryFromBase64Chars(uri.AsSpan(comma + 1, SniffedChars), start, out _))
            return null;
        return ImageCodec.MediaTypeOf(start);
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

    // The names come from the file, which may make them as long and as many as it likes, or leave them out.
    private static string Listed(IEnumerable<string?> names)
    {
        string[] shown = [.. names.Select(name => name is null ? MissingName : Shown(name)).Distinct()];
        return string.Join("、", shown.Take(ShownExtensions)) + (shown.Length > ShownExtensions ? "…" : "");
    }

    /// <summary>A text from the file as one line of bounded length, and named where it would show as nothing.</summary>
    private static string Shown(string text)
    {
        if (text.All(c => char.IsWhiteSpace(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format))
            return text.Length == 0 ? EmptyText : BlankText;
        string plain = string.Concat(text.Select(c => char.IsControl(c) ? '?' : c));
        return plain.Length <= ShownLength ? plain : plain[..ShownLength] + "…";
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
