/*
 * Segments an image or a model at coarse, medium or fine granularity.
 */
using System.Text.Json.Serialization;

namespace Velk.App.Generation.Tripo;

public sealed class SmartSegmentRequest : TripoInputRequest
{
    /// <summary>
    /// With the default "model", Validate throws until Transform holds 16 finite values; "image"
    /// may leave it null.
    /// </summary>
    [JsonPropertyName("seg_type")]
    public string SegmentType { get; set; } = "model";

    public string Granularity { get; set; } = "medium";

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Hint { get; set; }

    /// <summary>The 16 values of a 4×4 matrix.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float[]? Transform { get; set; }
}
