/*
 * Carries one task from the form through submit, polling and capture to the dialog's lists, and
 * keeps it across restarts. Capture fills in the output fields, and the controller and workflow
 * decide from the computed members what may be refreshed, accepted or read. Members marked
 * JsonIgnore last only as long as the object, and the internal and explicitly implemented ones are
 * left out by the serializer's defaults.
 */
using System.Text.Json.Serialization;
using Velk.App.Generation.Tripo;

namespace Velk.App.UI;

/// <summary>One production task as "task.json" holds it, member by member in this order. An unset text is empty.</summary>
public sealed class AiProductionRecord : IAiTask
{
    /// <summary>
    /// Finds the record again after a reload has replaced the objects, and becomes the id of the
    /// animation asset made from it.
    /// </summary>
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    public string Created { get; set; } = "";
    public string Region { get; set; } = "";
    public string State { get; set; } = "";
    public string Message { get; set; } = "";
    /// <summary>
    /// Blank until the task has an id; refresh stays disabled until then.
    /// </summary>
    public string TaskId { get; set; } = "";
    public string ParentId { get; set; } = "";
    public string ParentTaskId { get; set; } = "";
    public string SourceGuid { get; set; } = "";
    public string SourceName { get; set; } = "";
    public string Fingerprint { get; set; } = "";
    /// <summary>
    /// A bare file name inside the record's folder, such as "result.glb"; OutputPath refuses one
    /// with a slash, backslash or colon.
    /// </summary>
    public string OutputFile { get; set; } = "";
    /// <summary>
    /// Hash of the result's bytes, checked before they are used. While it is empty, a capture
    /// downloads the model again.
    /// </summary>
    public string OutputHash { get; set; } = "";
    public string RequestJson { get; set; } = "";
    public string Model { get; set; } = "";
    public string Preset { get; set; } = "";
    public string RigType { get; set; } = "";
    public string RigSpec { get; set; } = "";
    public string Prompt { get; set; } = "";
    public string Granularity { get; set; } = "";
    public string CompletionMode { get; set; } = "";
    /// <summary>
    /// Gives the extension when the result is neither a GLB nor a zip bundle: "FBX" leads to
    /// ".fbx".
    /// </summary>
    public string Format { get; set; } = "";
    public string PartPrompt { get; set; } = "";
    public string SegmentationTaskId { get; set; } = "";
    public string ModelTaskId { get; set; } = "";

    /// <summary>Empty for the whole model.</summary>
    public string[] PartNames { get; set; } = [];

    public bool SmartImage { get; set; }

    /// <inheritdoc/>
    [JsonIgnore]
    public bool QueryFailing { get; set; }

    /// <inheritdoc/>
    [JsonIgnore]
    public int QueryWaitSec { get; set; }

    /// <inheritdoc/>
    [JsonIgnore]
    public bool Following { get; set; }

    /// <inheritdoc/>
    AiUnwritten IAiTask.Unwritten { get; } = new();

    /// <summary>The file tokens of hand-picked views, which serve one submit only.</summary>
    [JsonIgnore]
    public MultiviewInput[]? UploadedViews { get; set; }

    /// <summary>
    /// Its number is also the index in the dialog's operation list, so the enum and that list must
    /// keep the same order.
    /// </summary>
    public TripoOperation Operation { get; set; }
    /// <summary>
    /// An initial value also serves a loaded file that lacks the property.
    /// </summary>
    public int FaceLimit { get; set; } = TripoOperationCatalog.DefaultFaceLimit;
    public bool Pbr { get; set; }
    public bool Bake { get; set; } = true;
    public bool PackUv { get; set; }
    public bool Quad { get; set; }
    public bool Connectivity { get; set; } = true;
    /// <summary>
    /// Tells a cost not yet reported from a reported cost of 0.
    /// </summary>
    public bool HasCredits { get; set; }
    /// <summary>
    /// Riggable means something only when this is true; otherwise its false just says that no check
    /// has been captured.
    /// </summary>
    public bool HasRigCheck { get; set; }
    public bool Riggable { get; set; }
    public float Progress { get; set; }
    public float Credits { get; set; }

    internal bool HasTaskId => !string.IsNullOrWhiteSpace(TaskId);
    /// <summary>
    /// Looks at the name only, not at whether the file exists.
    /// </summary>
    internal bool HasOutput => !string.IsNullOrWhiteSpace(OutputFile);
    internal bool IsReady => State == AiTaskState.Ready;
    internal bool IsSegmentation => Operation is TripoOperation.Segment or TripoOperation.SmartSegment;
}
