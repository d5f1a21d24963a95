using System.Buffers.Text;
using System.Globalization;
using System.Text;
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

    // The parser makes an object of about a kilobyte, in about two microseconds, for each object or list of the JSON, and
    // keeps each number or text in a few dozen bytes. A real model needs few of either for its size: our own exports and
    // other tools' scenes take one object or list for every 90 bytes of the file and one value for every 30, and even the JSON
    // of the smallest parts alone one for every 45 and every 15. So a file may have one for every 48 and every 8 of its bytes
    // beyond an allowance for small files: its parse then costs a few times what a real file of its size does at most, and a
    // list of empty objects (3 bytes each) or of bare numbers (2 bytes) is refused before the parser sees it.
    private const long BaseObjects = 100_000;
    private const int BytesPerObject = 48;
    private const long BaseValues = 1_000_000;
    private const int BytesPerValue = 8;
    private const string OtherList = "其它声明";

    private static readonly Dictionary<string, string> ListNames = new()
    {
        ["accessors"] = "访问器", ["animations"] = "动画", ["buffers"] = "缓冲区", ["bufferViews"] = "缓冲视图",
        ["cameras"] = "相机", ["images"] = "图像", ["materials"] = "材质", ["meshes"] = "网格", ["nodes"] = "节点",
        ["samplers"] = "采样器", ["scenes"] = "场景", ["skins"] = "蒙皮", ["textures"] = "贴图", ["extensions"] = "扩展",
        ["extras"] = "附加数据",
    };

    // The data URI types of images that the parser takes; it refuses the file for any other.
    private static readonly string[] ParsedImageTypes = ["image/png", "image/jpeg", "image/ktx2", "image/webp"];

    private readonly Declarations? _declared;

    private GlbDeclarations(Declarations? declared, string? refusal, string? damage)
    {
        _declared = declared;
        Refusal = refusal ?? RefusalOf(declared);
        Damage = damage;
    }

    /// <summary>Why the file is refused, for the user; null when nothing is.</summary>
    public string? Refusal { get; }

    /// <summary>
    /// Why the frame or the JSON does not read, for the log; the file is then not parsed, since nothing of it could be
    /// counted. Null when it reads.
    /// </summary>
    public string? Damage { get; }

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

    /// <summary>Reads what the JSON declares, after counting what the parser would make of it.</summary>
    public static GlbDeclarations Of(ReadOnlySpan<byte> glb)
    {
        if (GlbContainer.FindJson(glb) is not { } chunk)
            return new GlbDeclarations(null, null, "The header or the chunks are wrong, or there is no one JSON chunk.");
        ReadOnlySpan<byte> json = glb[chunk];
        if (JsonCount.Of(json, out string? unreadable) is not { } count)
            return new GlbDeclarations(null, null, unreadable);
        string? refusal = count.Refusal(glb.Length);
        return new GlbDeclarations(refusal is null ? Read(json[..count.Length]) : null, refusal, null);
    }

    private static string? RefusalOf(Declarations? declared)
    {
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

    // The parser reads the first value of the chunk and no further, so padding or anything else after it is left out here too.
    private static string Mended(string json)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        JsonObject root = JsonNode.Parse(ref reader)!.AsObject();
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

    /// <summary>
    /// The objects, lists and other values of the JSON's first value, which is all the parser reads, counted in one pass over
    /// it: each under the top-level list it lies in, or under extras wherever those stand.
    /// </summary>
    private sealed class JsonCount
    {
        private readonly Dictionary<string, (long Objects, long Values)> _byList = [];
        private long _objects, _values;

        /// <summary>The bytes of the first value.</summary>
        public int Length { get; private set; }

        /// <summary>Null, with the reason for the log, when the JSON does not read up to the end of its first value.</summary>
        public static JsonCount? Of(ReadOnlySpan<byte> json, out string? unreadable)
        {
            unreadable = null;
            var count = new JsonCount();
            try
            {
                count.Read(new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth }));
                return count;
            }
            catch (JsonException e)
            {
                unreadable = $"The JSON does not read: {e.Message}";
                return null;
            }
        }

        /// <summary>Too many objects or values for a file of this size, in words; null when within.</summary>
        public string? Refusal(long fileBytes)
        {
            (long objects, long values) = (BaseObjects + fileBytes / BytesPerObject, BaseValues + fileBytes / BytesPerValue);
            string size = string.Create(CultureInfo.InvariantCulture, $"{fileBytes / 1048576.0:0.#} MB");
            if (_objects > objects)
            {
                (string list, long most) = Largest(entry => entry.Objects);
                return $"文件声明的对象过多：{Named(list)}有 {most} 个，对象和列表共 {_objects} 个，超过 {size} 的文件可有的 {objects} 个；请删去多余的{Plain(list)}后重新导出，或把模型拆成几个文件";
            }

            if (_values > values)
            {
                (string list, long most) = Largest(entry => entry.Values);
                return $"文件声明的数值过多：{Named(list)}中有 {most} 个，数值和文字共 {_values} 个，超过 {size} 的文件可有的 {values} 个；请删去多余的{Plain(list)}后重新导出，或把模型拆成几个文件";
            }

            return null;
        }

        private static string Named(string list) => ListNames.TryGetValue(list, out string? name) ? $"{name}（{list}）" : OtherList;

        private static string Plain(string list) => ListNames.GetValueOrDefault(list, OtherList);

        private (string List, long Count) Largest(Func<(long Objects, long Values), long> count) =>
            _byList.Select(entry => (entry.Key, count(entry.Value))).MaxBy(entry => entry.Item2);

        private void Read(Utf8JsonReader reader)
        {
            string list = "";
            int extras = -1;
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        if (extras >= 0 && reader.CurrentDepth <= extras)
                            extras = -1;
                        if (reader.CurrentDepth == 1)
                            list = ListNames.ContainsKey(reader.GetString()!) ? reader.GetString()! : OtherList;
                        if (extras < 0 && reader.ValueTextEquals("extras"u8))
                            extras = reader.CurrentDepth;
                        continue;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        if (extras >= 0 && reader.CurrentDepth < extras)
                            extras = -1;
                        break;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        Add(extras >= 0 ? "extras" : list, objects: 1, values: 0);
                        continue;
                    default:
                        Add(extras >= 0 ? "extras" : list, objects: 0, values: 1);
                        break;
                }

                if (reader.CurrentDepth == 0)
                    break;
            }

            Length = (int)reader.BytesConsumed;
        }

        private void Add(string list, long objects, long values)
        {
            (long o, long v) = _byList.GetValueOrDefault(list);
            _byList[list] = (o + objects, v + values);
            (_objects, _values) = (_objects + objects, _values + values);
        }
    }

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
