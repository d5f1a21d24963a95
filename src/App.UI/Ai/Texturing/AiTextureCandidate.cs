using System.Text.Json.Serialization;

namespace Velk.App.UI;

/// <summary>One texture request as "candidate.json" holds it, member by member in this order. An unset text is empty.</summary>
public sealed class AiTextureCandidate : IAiTask
{
    public string Id { get; set; } = "";
    public string Region { get; set; } = "";
    public string TaskId { get; set; } = "";
    public string Prompt { get; set; } = "";
    public string SourceGuid { get; set; } = "";
    public string Fingerprint { get; set; } = "";
    public string Created { get; set; } = "";
    public string State { get; set; } = "";
    public string Message { get; set; } = "";
    public float Progress { get; set; }
    public float Credits { get; set; }
    public bool Compatible { get; set; }
    public bool HasCredits { get; set; }
    public bool RequestedPbr { get; set; }
    public bool HasEmission { get; set; }
    public float NormalScale { get; set; } = 1;
    public float[] EmissionFactor { get; set; } = [];
    public string OutputHash { get; set; } = "";

    // A channel without a hash is absent, whatever file of its name lies in the folder.
    public string BaseHash { get; set; } = "";
    public string PbrHash { get; set; } = "";
    public string NormalHash { get; set; } = "";
    public string AoHash { get; set; } = "";
    public string EmissionHash { get; set; } = "";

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

    internal bool HasTaskId => !string.IsNullOrWhiteSpace(TaskId);
    /// <summary>The service may or may not have made, and charged for, the task; nothing tells which.</summary>
    internal bool CreateOutcomeUnknown => !HasTaskId && State == AiTaskState.SubmitUnknown;

    internal bool CanApply => Compatible && State == AiTaskState.Ready;
}
