/*
 * Mirrors the service's answer about one task; Status stays raw text until TripoJson.ParseStatus
 * maps it, and absent nullable members stay null.
 */
namespace Velk.App.Generation.Tripo;

public sealed class TaskData
{
    public string? TaskId { get; set; }
    public string? Status { get; set; }

    /// <summary>In percent.</summary>
    public float Progress { get; set; }

    public TaskOutput? Output { get; set; }
    public int? ErrorCode { get; set; }
    public string? ErrorMessage { get; set; }
    public float? CreditsConsumed { get; set; }
    public TaskInput? Input { get; set; }
}
