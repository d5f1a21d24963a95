namespace Velk.App.Generation.Tripo;

/// <summary>The service's echo of what a task was asked.</summary>
public sealed class TaskInput
{
    public string? ModelVersion { get; set; }
    public string? Prompt { get; set; }
}
