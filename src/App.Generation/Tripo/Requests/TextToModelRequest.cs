/*
 * Holds the prompt and settings for making a model from text, which the provider posts without
 * passing them through the operation catalog.
 */
using System.Text.Json.Serialization;

namespace Velk.App.Generation.Tripo;

public class TextToModelRequest(string model, string prompt, bool texture, int? faceLimit = null)
{
    public string Model { get; set; } = model;
    public string Prompt { get; set; } = prompt;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? NegativePrompt { get; set; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? ModelSeed { get; set; }

    /// <summary>
    /// Null leaves the property out of the JSON, so no face limit is stated to the service.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? FaceLimit { get; set; } = faceLimit;

    public bool Texture { get; set; } = texture;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? TextureQuality { get; set; }
}
