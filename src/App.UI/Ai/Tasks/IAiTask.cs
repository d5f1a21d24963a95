namespace Velk.App.UI;

/// <summary>What production records and texture candidates have in common. An unset text is empty.</summary>
internal interface IAiTask
{
    string Id { get; }
    string Created { get; }
    string TaskId { get; }
    string State { get; set; }
    string Message { get; set; }
    float Progress { get; set; }
    float Credits { get; set; }
    bool HasCredits { get; set; }

    /// <summary>The last query of a running poll met trouble. Never saved: after a restart nothing is retrying.</summary>
    bool QueryFailing { get; set; }

    /// <summary>The wait in seconds that the service asked for with that trouble; 0 for none. Never saved.</summary>
    int QueryWaitSec { get; set; }

    /// <summary>A run of this program follows the task now. Never saved: after a restart nothing does.</summary>
    bool Following { get; set; }

    /// <summary>What of the task could not be written yet. Never saved.</summary>
    AiUnwritten Unwritten { get; }
}
