/*
 * Names the results of TripoJson.ParseStatus; Unknown is also the default value.
 */
namespace Velk.App.Generation.Tripo;

public enum TripoTaskStatus
{
    Unknown,
    Queued,
    Running,
    Success,
    Failed,
    Cancelled,
}
