/*
 * Fetches model bytes for ModelByteCache, which itself checks and keeps them.
 */
namespace Velk.App.Generation.Tripo;

public interface IModelDownloader
{
    Task<GeneratorResult<byte[]>> DownloadAsync(string? url, CancellationToken ct);
}
