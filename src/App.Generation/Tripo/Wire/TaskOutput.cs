using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Velk.App.Generation.Tripo;

/// <summary>The results of a task. Its addresses are fetched without the API key.</summary>
public sealed class TaskOutput
{
    public bool? Riggable { get; set; }
    public string? RigType { get; set; }
    public string? FrontViewUrl { get; set; }
    public string? LeftViewUrl { get; set; }
    public string? BackViewUrl { get; set; }
    public string? RightViewUrl { get; set; }

    [JsonPropertyName("seg_model_url")]
    public string? SegmentModelUrl { get; set; }

    [JsonPropertyName("seg_task_id")]
    public string? SegmentTaskId { get; set; }

    public string? ModelTaskId { get; set; }
    public string? MaskUrl { get; set; }

    /// <summary>Part descriptions, in whatever shape the service chose.</summary>
    [JsonPropertyName("prompt")]
    public JsonNode? PartPrompt { get; set; }

    public string? ModelUrl { get; set; }
    public string? Model { get; set; }
    public string? RenderedImageUrl { get; set; }

    [JsonIgnore]
    public string? ResolvedModelUrl => string.IsNullOrEmpty(ModelUrl) ? Model : ModelUrl;
}
