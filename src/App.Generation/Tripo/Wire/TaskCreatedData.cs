/*
 * Carries the id of a newly created task, as TripoJson.ParseTaskCreated reads it.
 */
namespace Velk.App.Generation.Tripo;

public sealed class TaskCreatedData
{
    public string? TaskId { get; set; }
}
