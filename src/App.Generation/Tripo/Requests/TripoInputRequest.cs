namespace Velk.App.Generation.Tripo;

public class TripoInputRequest
{
    /// <summary>File token of an upload, or the id of an earlier task.</summary>
    public string? Input { get; set; }
}
