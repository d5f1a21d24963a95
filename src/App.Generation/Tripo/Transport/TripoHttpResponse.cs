namespace Velk.App.Generation.Tripo;

/// <summary>What came back for one request, before it is read as an envelope.</summary>
public sealed class TripoHttpResponse
{
    /// <summary>0 when no status was received.</summary>
    public int HttpStatus { get; set; }

    public string? Body { get; set; }

    public int RetryAfterSec { get; set; } = -1;

    /// <summary>The request ended with neither a success nor an HTTP error status.</summary>
    public bool NetworkFailed { get; set; }

    /// <summary>Nothing was sent, because the service has no https address.</summary>
    public bool AddressMissing { get; set; }
}
