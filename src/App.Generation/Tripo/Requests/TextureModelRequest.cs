/*
 * Asks for a new texture on an existing model; CreateTextureAsync and the catalog both check its
 * two flags, and the catalog also wants at least one part name.
 */
using System.Text.Json.Serialization;

namespace Velk.App.Generation.Tripo;

public sealed class TextureModelRequest
{
    /// <summary>File token or task id of the model.</summary>
    public string? Input { get; set; }

    public string Model { get; set; } = TripoModels.Texture;

    [JsonPropertyName("texture_quality")]
    public string Quality { get; set; } = TripoModels.StandardQuality;

    public bool Pbr { get; set; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string[]? PartNames { get; set; }

    [JsonPropertyName("texture_prompt")]
    public TexturePrompt? Prompt { get; set; }

    /// <summary>
    /// Internal, so the serializer skips both checks; a null Prompt counts as blank text and gives
    /// false.
    /// </summary>
    internal bool HasInputAndPrompt => !string.IsNullOrWhiteSpace(Input) && !string.IsNullOrWhiteSpace(Prompt?.Text);
    internal bool IsStandard => Model == TripoModels.Texture && Quality == TripoModels.StandardQuality;
}
