using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Net;

namespace Velk.App.Generation.Tripo;

/// <summary>Fetches a result file with a plain https GET, which never carries the API key.</summary>
public sealed class GlbDownloadService : IModelDownloader
{
    public const int DownloadTimeoutSec = 60;
    public const int MaxDownloadBytes = 512 << 20;

    private const string FailurePrefix = "GLB 下载失败：";
    private const string PartialPrefix = "korvane-download-";

    /// <summary>
    /// The answer goes to a file in the temporary folder and is read back only once it is whole, so that an answer that
    /// never ends, or one too large, is never held in memory.
    /// </summary>
    public async Task<GeneratorResult<byte[]>> DownloadAsync(string? url, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(url))
            return GeneratorResult<byte[]>.Fail(TripoErrors.ApiUnknown, "下载地址为空");
        if (HttpsAddress.Parse(url) is not { } address)
            return GeneratorResult<byte[]>.Fail(TripoErrors.ApiUnknown, FailurePrefix + "仅支持 https 地址");

        string partial = Path.Combine(
            Directory.CreateDirectory(Host.Current.Folders.Temp).FullName, AtomicFile.TemporaryName(PartialPrefix));
        try
        {
            WebResult result =
                await WebAccess.Current.DownloadAsync(address, partial, new WebLimits(DownloadTimeoutSec, MaxDownloadBytes), ct);
            if (result.Succeeded && await ReadBackAsync(partial) is { } bytes)
                return GeneratorResult<byte[]>.OkResult(bytes);
            result = result.Succeeded ? result with { Failure = WebFailure.Storage } : result;
            int code = result.Failure == WebFailure.None ? TripoErrors.Map(result.Status, businessCode: 0) : TripoErrors.NetworkError;
            Log.Warning($"[Generation] download of {address.GetLeftPart(UriPartial.Path)} failed: {result.ErrorText}");
            return GeneratorResult<byte[]>.Fail(code, FailurePrefix + result.ErrorText, result.RetryAfterSeconds ?? -1);
        }
        finally
        {
            AtomicFile.TryDelete(partial);
        }
    }

    /// <summary>Whether a file in the temporary folder is what a download cut short by a kill left.</summary>
    public static bool IsPartial(string name) => AtomicFile.IsTemporaryName(name, PartialPrefix);

    /// <summary>Null when the file that was just written cannot be read.</summary>
    private static async Task<byte[]?> ReadBackAsync(string path)
    {
        try
        {
            return await Task.Run(() => File.ReadAllBytes(path));
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[Generation] a download cannot be read back: {e.Message}");
            return null;
        }
    }
}
