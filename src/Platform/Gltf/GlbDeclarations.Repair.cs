using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velk.Platform.Imaging;

namespace Velk.Platform.Gltf;

// What the parser would refuse of a file that is read here, mended in its JSON before the parse.
internal sealed partial class GlbDeclarations
{
    private const string DataScheme = "data:";
    private const string Base64Marker = ";base64";
    private const string RequiredKey = "extensionsRequired";
    private const int SniffedChars = 12;
    private const int SniffedBytes = SniffedChars / 4 * 3;

    // The data URI types of images that the parser takes; it refuses the file for any other.
    private static readonly string[] ParsedImageTypes = ["image/png", "image/jpeg", "image/ktx2", "image/webp"];

    private static bool NeedsMending(Declarations? declared) =>
        !(declared?.Required ?? []).All(name => name is not null && GlbExtensions.IsLinked(name))
        || (declared?.Images ?? []).Any(image => IsUnparsedDataUri(image?.Uri));

    /// <summary>
    /// Takes the accepted names that the parser does not know off the required list, and gives each image whose data URI
    /// names a type it does not take its plain type, or no data where it is not a PNG or JPEG, which cannot be decoded here
    /// anyway. The parser reads the first value of the chunk and no further, so padding or anything else after it is left
    /// out here too.
    /// </summary>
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
}
