namespace Velk.App.Generation.Tripo;

public interface IHttpTransport
{
    /// <summary>Sends a JSON request to a path below the service's base address; a null body sends none.</summary>
    Task<TripoHttpResponse> SendAsync(string method, string path, string? jsonBody, CancellationToken ct);

    /// <summary>The key that the requests carry, named by its last characters; null when there is none or it cannot be told.</summary>
    string? KeyShown => null;
}
