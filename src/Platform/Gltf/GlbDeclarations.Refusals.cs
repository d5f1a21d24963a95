using System.Buffers.Text;
using System.Globalization;
using System.Text.Json;

namespace Velk.Platform.Gltf;

// Why a file that reads is still refused, in the user's words, naming what the file itself says.
internal sealed partial class GlbDeclarations
{
    private const int ShownLength = 60;
    private const int ShownExtensions = 4;
    private const string MissingName = "（缺少名称）";
    private const string EmptyText = "（空）";
    private const string BlankText = "（空白）";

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
}
