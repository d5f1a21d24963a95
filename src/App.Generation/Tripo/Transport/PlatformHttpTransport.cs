using System.Text;
using Velk.Platform.Net;

namespace Velk.App.Generation.Tripo;

/// <summary>Talks HTTPS to the service, with the key that its store holds when each request is built.</summary>
/// <param name="baseUrl">Null for the default region's address.</param>
public sealed class PlatformHttpTransport(IKeyStore keys, string? baseUrl = null) : IHttpTransport, IFileUploadTransport
{
    public const int RequestTimeoutSec = 30;
    public const int UploadTimeoutSec = 60;
    public const int MaxUploadBytes = 60 << 20;
    public const int MaxImageBytes = 20 << 20;
    public const int MaxAnswerBytes = 8 << 20;

    private const string GlbType = "model/gltf-binary";
    private const int MinQuotedKeyLength = 8;

    private readonly IKeyStore _keys = keys ?? throw new ArgumentNullException(nameof(keys));

    public string? KeyShown => ByokManager.Named(_keys);

    public Task<TripoHttpResponse> SendAsync(string method, string path, string? jsonBody, CancellationToken ct)
    {
        HttpContent? content = jsonBody == null ? null : Content(Encoding.UTF8.GetBytes(jsonBody), "application/json");
        return ExchangeAsync(HttpMethod.Parse(method), path, content, RequestTimeoutSec, ct);
    }

    public async Task<TripoHttpResponse> UploadFileAsync(string name, byte[] bytes, CancellationToken ct)
    {
        if (bytes is not { Length: > 0 and <= MaxUploadBytes })
            throw new ArgumentException("上传文件为空或超过首版60MiB上限");
        ct.ThrowIfCancellationRequested();
        string type = ContentTypeOf(name);
        if (type != GlbType && bytes.Length > MaxImageBytes)
            throw new ArgumentException("图片超过20MiB上限");

        TripoHttpResponse response =
            await ExchangeAsync(HttpMethod.Post, "files", FileForm(name, bytes, type), UploadTimeoutSec, ct);
        response.RetryAfterSec = -1;
        return response;
    }

    private static string ContentTypeOf(string? name) => Path.GetExtension(name)?.ToLowerInvariant() switch
    {
        ".glb" => GlbType,
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".webp" => "image/webp",
        _ => throw new ArgumentException("上传仅支持GLB、PNG、JPEG、WebP"),
    };

    private static ByteArrayContent Content(byte[] bytes, string type) => new(bytes) { Headers = { ContentType = new(type) } };

    /// <summary>Names the part as browsers do; .NET's own unquoted, MIME-encoded form is refused by many servers.</summary>
    private static MultipartContent FileForm(string name, byte[] bytes, string type)
    {
        string fileName =
            Path.GetFileName(name).Replace("\"", "%22").Replace("\\", "%5C").Replace("\r", "%0D").Replace("\n", "%0A");
        ByteArrayContent file = Content(bytes, type);
        file.Headers.TryAddWithoutValidation("Content-Disposition", $"form-data; name=\"file\"; filename=\"{fileName}\"");
        var form = new MultipartContent("form-data") { file };
        form.HeaderEncodingSelector = (_, _) => Encoding.UTF8;
        return form;
    }

    private async Task<TripoHttpResponse> ExchangeAsync(
        HttpMethod method, string path, HttpContent? content, int timeoutSec, CancellationToken ct)
    {
        if (HttpsAddress.Parse($"{(baseUrl ?? AppBuildConfig.TripoBaseUrl)?.TrimEnd('/')}/{path}") is not { } address)
            return new TripoHttpResponse { NetworkFailed = true, AddressMissing = true };

        // A cancel while the secret store opens falls through, and the request then ends as cancelled.
        await _keys.WhenReadyAsync().WaitAsync(ct)
            .ConfigureAwait(ConfigureAwaitOptions.ContinueOnCapturedContext | ConfigureAwaitOptions.SuppressThrowing);
        var request = new HttpRequestMessage(method, address) { Content = content };
        string? key = SendableKey();
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + key);

        WebResult result = await WebAccess.Current.SendAsync(request, new WebLimits(timeoutSec, MaxAnswerBytes), ct);
        bool failed = result.Failure != WebFailure.None;
        return new TripoHttpResponse
        {
            HttpStatus = result.Status,
            NetworkFailed = failed,
            Body = failed ? null : WithoutKey(result.Text, key),
            RetryAfterSec = result.RetryAfterSeconds ?? -1,
        };
    }

    /// <summary>
    /// An answer may quote the key it refused; its messages end up in logs and on screen, the key never does. A text too
    /// short to be a key is left alone, as it could stand for parts of the answer itself.
    /// </summary>
    private static string? WithoutKey(string? body, string? key) => key is not { Length: >= MinQuotedKeyLength } || body is null
        ? body
        : body.Replace(key, "***", StringComparison.Ordinal);

    /// <summary>Pasted text that cannot stand in a header is no key: the service then answers that the key is invalid.</summary>
    private string? SendableKey() => _keys.GetKey() is { } key && !key.AsSpan().ContainsAnyExceptInRange(' ', '~') ? key : null;
}
