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
    /// never ends, or one too large, is never held in memory. Where that file cannot be written or read, the model is
    /// fetched again into memory within the same bound: a paid result is had even where the disk cannot take it.
    /// </summary>
    public async Task<GeneratorResult<byte[]>> DownloadAsync(string? url, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(url))
            return GeneratorResult<byte[]>.Fail(TripoErrors.ApiUnknown, "下载地址为空");
        if (HttpsAddress.Parse(url) is not { } address)
            return GeneratorResult<byte[]>.Fail(TripoErrors.ApiUnknown, FailurePrefix + "仅支持 https 地址");

        var limits = new WebLimits(DownloadTimeoutSec, MaxDownloadBytes);
        (byte[]? bytes, WebResult result) = await ThroughFileAsync(address, limits, ct);
        if (bytes is not null)
            return GeneratorResult<byte[]>.OkResult(bytes);
        Exception? trouble = result.StorageTrouble;
        if (result.Failure == WebFailure.Storage)
        {
            Log.Warning($"[Generation] a download cannot be written, so it is fetched into memory: {trouble?.Message}");
            result = await WebAccess.Current.GetAsync(address, limits, ct);
            if (result.Succeeded)
                return GeneratorResult<byte[]>.OkResult(result.Body);
        }

        int code = result.Failure == WebFailure.None ? TripoErrors.Map(result.Status, businessCode: 0) : TripoErrors.NetworkError;
        Log.Warning($"[Generation] download of {address.GetLeftPart(UriPartial.Path)} failed: {result.ErrorText}");
        return GeneratorResult<byte[]>.Fail(code, FailurePrefix + result.ErrorText + NotWritten(trouble), result.RetryAfterSeconds ?? -1);
    }

    /// <summary>What the user can do about the temporary file that could not be written, for a download that then failed.</summary>
    private static string NotWritten(Exception? trouble) =>
        trouble is not null && WriteAdvice.ForOwnFolder(trouble, Host.Current.Folders.Temp) is { } advice ? $"（临时文件无法写入：{advice}）" : "";

    /// <summary>
    /// The bytes, or the failure; <see cref="WebFailure.Storage"/>, with the file system's words, where the temporary file
    /// could not be made, written or read back.
    /// </summary>
    private static async Task<(byte[]?, WebResult)> ThroughFileAsync(Uri address, WebLimits limits, CancellationToken ct)
    {
        string partial;
        try
        {
            partial = Path.Combine(
                Directory.CreateDirectory(Host.Current.Folders.Temp).FullName, AtomicFile.TemporaryName(PartialPrefix));
        }
        catch (Exception e) when (e.IsFileError())
        {
            return (null, new WebResult(0, WebFailure.Storage) { StorageTrouble = e });
        }

        try
        {
            WebResult result = await WebAccess.Current.DownloadAsync(address, partial, limits, ct);
            if (!result.Succeeded)
                return (null, result);
            (byte[]? bytes, Exception? trouble) = await ReadBackAsync(partial);
            return (bytes, bytes is null ? result with { Failure = WebFailure.Storage, StorageTrouble = trouble } : result);
        }
        finally
        {
            AtomicFile.TryDelete(partial);
        }
    }

    /// <summary>Whether a file in the temporary folder is what a download cut short by a kill left.</summary>
    public static bool IsPartial(string name) => AtomicFile.IsTemporaryName(name, PartialPrefix);

    /// <summary>Null bytes, with the file system's words, when the file that was just written cannot be read.</summary>
    private static async Task<(byte[]?, Exception?)> ReadBackAsync(string path)
    {
        try
        {
            return (await Task.Run(() => File.ReadAllBytes(path)), null);
        }
        catch (Exception e) when (e.IsFileError())
        {
            return (null, e);
        }
    }
}
