/*
 * Answers HTTP requests from a local folder, so that code built on HttpClient can be run against
 * fixture files named through AddressOf.
 */
using System.Net;

namespace Velk.App.EditorTools;

/// <summary>Serves the files of one folder under https addresses, with no network.</summary>
internal sealed class FolderWebHandler(string folder) : HttpMessageHandler
{
    public static string AddressOf(string fileName) => $"https://smoke.invalid/{fileName}";

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        // Only the last segment of the address counts; host, directories and query play no part in
        // the lookup.
        string path = Path.Combine(folder, Path.GetFileName(request.RequestUri!.AbsolutePath));
        if (!File.Exists(path))
            return new HttpResponseMessage(HttpStatusCode.NotFound);
        return new HttpResponseMessage { Content = new ByteArrayContent(await File.ReadAllBytesAsync(path, ct)) };
    }
}
