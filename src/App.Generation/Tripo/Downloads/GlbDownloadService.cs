using Velk.Platform;
using Velk.Platform.Net;

namespace Velk.App.Generation.Tripo;

/// <summary>Fetches a result file with a plain https GET, which never carries the API key.</summary>
public sealed class GlbDownloadService : IModelDownloader
{
    public const int DownloadTimeoutSec = 60;
    public const int MaxDownloadBytes = 512 << 20;

    private const string FailurePrefix = "GLB 下载失败：";

    public async Task<GeneratorResult<byte[]>> DownloadAsync(string? url, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(url))
            return GeneratorResult<byte[]>.Fail(TripoErrors.ApiUnknown, "下载地址为空");
        if (HttpsAddress.Parse(url) is not { } address)
            return GeneratorResult<byte[]>.Fail(TripoErrors.ApiUnknown, FailurePrefix + "仅支持 https 地址");

        WebResult result = await WebAccess.Current.GetAsync(address, new WebLimits(DownloadTimeoutSec, MaxDownloadBytes), ct);
        if (result.Succeeded)
            return GeneratorResult<byte[]>.OkResult(result.Body);
        int code = result.Failure == WebFailure.None ? TripoErrors.Map(result.Status, businessCode: 0) : TripoErrors.NetworkError;
        Log.Warning($"[Generation] download of {address.GetLeftPart(UriPartial.Path)} failed: {result.ErrorText}");
        return GeneratorResult<byte[]>.Fail(code, FailurePrefix + result.ErrorText, result.RetryAfterSeconds ?? -1);
    }
}
