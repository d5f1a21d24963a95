/*
 * Carries the values of a mesh completion; the catalog accepts only the default model, with
 * ai_completion or quick_cap as the mode.
 */
using System.Text.Json.Serialization;

namespace Velk.App.Generation.Tripo;

public sealed class CompleteRequest : TripoInputRequest
{
    public string Model { get; set; } = TripoModels.Complete;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string[]? PartNames { get; set; }

    [JsonPropertyName("completion_mode")]
    public string Mode { get; set; } = "ai_completion";
}
