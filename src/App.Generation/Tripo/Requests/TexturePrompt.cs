/*
 * Describes the wanted texture; Text must not be blank, while StyleImage is optional.
 */
using System.Text.Json.Serialization;

namespace Velk.App.Generation.Tripo;

public sealed class TexturePrompt
{
    public string? Text { get; set; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public TextureStyleImage? StyleImage { get; set; }
}
