/*
 * Splits a mesh into parts, tuned by granularity and connectivity or guided by a mask image, but
 * not both.
 */
using System.Text.Json.Serialization;

namespace Velk.App.Generation.Tripo;

public sealed class SegmentRequest : TripoInputRequest
{
    /// <summary>
    /// This version takes none of the three optional values; setting one means switching to
    /// SegmentV2.
    /// </summary>
    public string Model { get; set; } = TripoModels.SegmentV1;

    [JsonPropertyName("segmentation_granularity"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Granularity { get; set; }

    [JsonPropertyName("split_by_connectivity"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? Connectivity { get; set; }

    /// <summary>File token of a mask image.</summary>
    [JsonPropertyName("ref_image"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? ReferenceImage { get; set; }
}
