namespace Velk.App.Generation.Tripo;

public interface IFileUploadTransport
{
    /// <summary>Uploads one file, whose extension picks the content type.</summary>
    /// <exception cref="ArgumentException">The file is empty, too large or of a type that the service does not take.</exception>
    Task<TripoHttpResponse> UploadFileAsync(string name, byte[] bytes, CancellationToken ct);
}
