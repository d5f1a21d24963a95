namespace Velk.App.UI;

/// <summary>The state texts of the records on disk. While a task is polled, its state is the service's own status text.</summary>
public static class AiTaskState
{
    public const string Preparing = "preparing";
    public const string Exporting = "exporting";
    public const string Uploading = "uploading";

    /// <summary>Saved before the creation call. The service may have charged for the task, so it is never sent again.</summary>
    public const string SubmitUnknown = "submit_unknown";

    public const string Queued = "queued";
    public const string Downloading = "downloading";
    public const string Validating = "validating";
    public const string Ready = "ready";
    public const string Incompatible = "incompatible";
    public const string Failed = "failed";
    public const string Interrupted = "interrupted";

    /// <summary>Whether the service has already told how the task ended: it succeeded (what follows is ours), or it failed.</summary>
    public static bool HasVerdict(string state) => state is Downloading or Validating or Ready or Incompatible or Failed;
}
