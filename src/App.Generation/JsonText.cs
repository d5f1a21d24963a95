using System.Text.Json;

namespace Velk.App.Generation;

internal static class JsonText
{
    /// <summary>
    /// The members of a JSON object whose values are strings, trimmed; null when the text is not a JSON object.
    /// </summary>
    public static Dictionary<string, string>? ReadStrings(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var strings = new Dictionary<string, string>();
            foreach (JsonProperty member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.String)
                    strings[member.Name] = member.Value.GetString()!.Trim();
            }

            return strings;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}
