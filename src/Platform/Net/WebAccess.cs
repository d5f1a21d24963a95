using System.Net.Http.Headers;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;

namespace Velk.Platform.Net;

/// <summary>
/// The host's HTTP client. Requests run off the main thread within their limits, never complete in the frame that started
/// them, and report trouble and cancellation as a <see cref="WebResult"/>.
/// </summary>
public sealed class WebAccess : IDisposable
{
    private const int BufferBytes = 1 << 16;
    private const int MaxPieceBytes = 1 << 22;

    private readonly CancellationTokenSource _closing = new();
    private HttpClient? _client;

    public static WebAccess Current => Host.Current.Shared<WebAccess>();

    /// <summary>Times the requests. It is real time even on a fixed-step clock, because the network is.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>
    /// The product's handler. It drops the Authorization header at a redirect and follows none from https to http.
    /// </summary>
    public static SocketsHttpHandler CreateHandler() =>
        new() { UseCookies = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };

    /// <summary>Sends all later requests through <paramref name="handler"/>, which it then owns.</summary>
    public void UseHandler(HttpMessageHandler handler)
    {
        _client?.Dispose();
        _client = CreateClient(handler);
    }

    public Task<WebResult> GetAsync(Uri address, WebLimits limits, CancellationToken ct) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Get, address), limits, ct);

    /// <summary>Collects the answer in memory, whatever its status. Disposes of the request.</summary>
    public Task<WebResult> SendAsync(HttpRequestMessage request, WebLimits limits, CancellationToken ct) =>
        RunAsync(request, limits, ct, async (response, token) =>
        {
            (WebFailure failure, byte[] body) = await ReadAllAsync(response, limits.MaxBytes, token);
            return Describe(response, failure) with { Body = body };
        });

    /// <summary>Streams a plain GET into <paramref name="path"/>, a temporary file that is left only on success.</summary>
    public Task<WebResult> DownloadAsync(Uri address, string path, WebLimits limits, CancellationToken ct) =>
        RunAsync(new HttpRequestMessage(HttpMethod.Get, address), limits, ct, async (response, token) =>
            response.IsSuccessStatusCode && await SaveAsync(response, path, limits.MaxBytes, token) is var (failure, trouble)
                ? Describe(response, failure) with { StorageTrouble = trouble }
                : Describe(response, WebFailure.None));

    public void Dispose()
    {
        _closing.Cancel();
        _client?.Dispose();
    }

    private static HttpClient CreateClient(HttpMessageHandler handler) => new(handler) { Timeout = Timeout.InfiniteTimeSpan };

    private async Task<WebResult> RunAsync(
        HttpRequestMessage request, WebLimits limits, CancellationToken ct,
        Func<HttpResponseMessage, CancellationToken, Task<WebResult>> read)
    {
        HttpClient client = _client ??= CreateClient(CreateHandler());
        Task nextFrame = Host.Current.Clock.NextFrame();
        WebResult result = await Task.Run(ExchangeAsync, CancellationToken.None);
        await nextFrame;
        return result;

        async Task<WebResult> ExchangeAsync()
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(limits.TimeoutSeconds), Time);
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct, timeout.Token, _closing.Token);
            int status = 0;
            try
            {
                stop.Token.ThrowIfCancellationRequested();
                using HttpResponseMessage response =
                    await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
                status = (int)response.StatusCode;
                return await read(response, stop.Token);
            }
            catch (Exception e)
                when (e is HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException)
            {
                return new WebResult(status, ct.IsCancellationRequested ? WebFailure.Cancelled
                    : timeout.IsCancellationRequested ? WebFailure.TimedOut : WebFailure.Connection);
            }
            finally
            {
                request.Dispose();
            }
        }
    }

    private WebResult Describe(HttpResponseMessage response, WebFailure failure) => new((int)response.StatusCode, failure)
    {
        RetryAfterSeconds = RetryAfterSeconds(response.Headers, Time.GetUtcNow()),
    };

    /// <summary>
    /// The wait that an answer asks for, in whole seconds: a number of seconds, or a date counted from the answer's own Date
    /// (from <paramref name="now"/> where it has none), a date already past being no wait. Null for none, and for one that
    /// does not read, a negative number among them.
    /// </summary>
    internal static int? RetryAfterSeconds(HttpResponseHeaders headers, DateTimeOffset now)
    {
        if (headers.RetryAfter is not { } asked)
            return null;
        TimeSpan wait = asked.Delta ?? asked.Date!.Value - (headers.Date ?? now);
        return (int)Math.Clamp(Math.Ceiling(wait.TotalSeconds), 0, int.MaxValue);
    }

    private static async Task<(WebFailure, Exception?)> SaveAsync(
        HttpResponseMessage response, string path, long maxBytes, CancellationToken ct)
    {
        FileStream? file = null;
        WebFailure failure = WebFailure.Storage;
        Exception? trouble;
        try
        {
            if (!TryStore(() => file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0), out trouble))
                return (failure, trouble);
            (failure, trouble) = await CopyAsync(response, file!, maxBytes, ct);
            if (failure == WebFailure.None && !TryStore(() => file!.Flush(flushToDisk: true), out trouble))
                failure = WebFailure.Storage;
            return (failure, trouble);
        }
        finally
        {
            file?.Dispose();
            if (failure != WebFailure.None)
                AtomicFile.TryDelete(path);
        }
    }

    /// <summary>
    /// Reads the body into one array of its final size where the server declared it, so that a large answer is held once.
    /// </summary>
    private static async Task<(WebFailure, byte[])> ReadAllAsync(HttpResponseMessage response, long maxBytes, CancellationToken ct)
    {
        if (Declared(response, maxBytes) is var (failure, length) && failure != WebFailure.None)
            return (failure, []);
        await using Stream source = await response.Content.ReadAsStreamAsync(ct);
        if (length == null)
            return await ReadUndeclaredAsync(source, maxBytes, ct);

        var body = new byte[length.Value];
        int count = await source.ReadAtLeastAsync(body, body.Length, throwOnEndOfStream: false, ct);
        bool whole = count == body.Length && await source.ReadAsync(new byte[1], ct) == 0;
        return whole ? (WebFailure.None, body) : (WebFailure.Connection, []);
    }

    /// <summary>Collects an answer of unknown size in pieces, which are put together once at the end.</summary>
    private static async Task<(WebFailure, byte[])> ReadUndeclaredAsync(Stream source, long maxBytes, CancellationToken ct)
    {
        var pieces = new List<byte[]>();
        var piece = new byte[BufferBytes];
        int filled = 0;
        long total = 0;
        while (await source.ReadAsync(piece.AsMemory(filled), ct) is > 0 and var count)
        {
            if ((total += count) > maxBytes)
                return (WebFailure.TooLarge, []);
            if ((filled += count) < piece.Length)
                continue;
            pieces.Add(piece);
            (piece, filled) = (new byte[Math.Min(2 * piece.Length, MaxPieceBytes)], 0);
        }

        var body = new byte[total];
        int at = 0;
        foreach (byte[] full in pieces)
        {
            full.CopyTo(body, at);
            at += full.Length;
        }

        piece.AsSpan(0, filled).CopyTo(body.AsSpan(at));
        return (WebFailure.None, body);
    }

    private static async Task<(WebFailure, Exception?)> CopyAsync(
        HttpResponseMessage response, Stream target, long maxBytes, CancellationToken ct)
    {
        if (Declared(response, maxBytes) is var (failure, length) && failure != WebFailure.None)
            return (failure, null);
        await using Stream source = await response.Content.ReadAsStreamAsync(ct);
        var buffer = new byte[BufferBytes];
        long total = 0;
        while (await source.ReadAsync(buffer, ct) is > 0 and var count)
        {
            total += count;
            if (total > maxBytes)
                return (WebFailure.TooLarge, null);
            if (!TryStore(() => target.Write(buffer, 0, count), out Exception? trouble))
                return (WebFailure.Storage, trouble);
        }

        return (length == null || total == length ? WebFailure.None : WebFailure.Connection, null);
    }

    /// <summary>
    /// The length that the server declared, null for none. One that does not parse, or a body of another length, is a broken
    /// answer: the client would otherwise read on to the end of the connection and take whatever came as the whole.
    /// </summary>
    private static (WebFailure, long?) Declared(HttpResponseMessage response, long maxBytes) =>
        response.Content.Headers.ContentLength switch
        {
            null when response.Content.Headers.NonValidated.Contains("Content-Length") => (WebFailure.Connection, null),
            long length when length > maxBytes => (WebFailure.TooLarge, length),
            var length => (WebFailure.None, length),
        };

    /// <summary>A full disk and a cut connection are both I/O exceptions; only the place tells them apart.</summary>
    /// <param name="trouble">The file system's refusal; null when the store passed.</param>
    private static bool TryStore(Action store, out Exception? trouble)
    {
        try
        {
            store();
            trouble = null;
            return true;
        }
        catch (Exception e) when (e.IsFileError())
        {
            trouble = e;
            return false;
        }
    }
}
