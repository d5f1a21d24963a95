using System.Buffers.Text;
using System.Text.Json;

namespace Velk.Platform.Gltf;

/// <summary>
/// What a GLB asks for that the reader does not do, found in its JSON before anything is parsed. The texts are for the user.
/// </summary>
internal static class GlbRefusal
{
    private const string DataScheme = "data:";
    private const string Base64Marker = ";base64";
    private const int ShownLength = 60;
    private const int ShownExtensions = 4;

    // The extensions that the reader takes in, or whose loss the import names. A file that requires any other is refused.
    private static readonly HashSet<string> ReadExtensions =
    [
        "KHR_materials_unlit", "KHR_texture_transform", "KHR_mesh_quantization", "KHR_materials_emissive_strength",
        "KHR_materials_pbrSpecularGlossiness", "KHR_materials_clearcoat", "KHR_materials_sheen", "KHR_materials_specular",
        "KHR_materials_transmission", "KHR_materials_ior", "KHR_texture_basisu", "EXT_texture_webp",
    ];

    /// <summary>Null when nothing is refused, and for JSON that does not read, which the parser then reports.</summary>
    public static string? Of(ReadOnlySpan<byte> glb)
    {
        if (GlbContainer.JsonLength(glb, glb.Length) is not { } length
            || Read(glb.Slice(GlbContainer.JsonOffset, length)) is not { } declared)
            return null;
        string[] unread =
        [
            .. (declared.ExtensionsRequired ?? []).Select(name => name ?? "").Where(name => !ReadExtensions.Contains(name))
                .Distinct(),
        ];
        if (unread.Length > 0)
            return $"需要不支持的扩展：{Listed(unread)}";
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

    private sealed record Declarations(string?[]? ExtensionsRequired, Resource?[]? Buffers, Resource?[]? Images);

    private sealed record Resource(string? Uri);
}
