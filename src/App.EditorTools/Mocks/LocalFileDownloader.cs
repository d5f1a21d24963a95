using Velk.App.Generation.Tripo;

namespace Velk.App.EditorTools;

/// <summary>Takes a result's address as a path, which the studio's own downloader refuses to do.</summary>
internal sealed class LocalFileDownloader : IModelDownloader
{
    public Task<GeneratorResult<byte[]>> DownloadAsync(string? url, CancellationToken ct) => Task.FromResult(File.Exists(url)
        ? GeneratorResult<byte[]>.OkResult(File.ReadAllBytes(url))
        : GeneratorResult<byte[]>.Fail(TripoErrors.ApiUnknown, $"There is no file {url}."));
}
