using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Velk.Platform.Net;

namespace Velk.Tests.Support;

/// <summary>A real HTTPS server on a free loopback port, which records requests and answers as the test says.</summary>
public sealed class LoopbackServer : IDisposable
{
    private static readonly X509Certificate2 Certificate = CreateCertificate();

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<ReceivedRequest> _requests = new();
    private readonly Task _accepting;

    // How often the listener is asked for a waiting connection.
    private static readonly TimeSpan AcceptPoll = TimeSpan.FromMilliseconds(2);

    public LoopbackServer()
    {
        _listener.Start();
        Address = $"https://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _accepting = Task.Run(AcceptAsync);
    }

    /// <summary>Without a trailing slash.</summary>
    public string Address { get; }

    /// <summary>Called on a pool thread for every request.</summary>
    public Func<ReceivedRequest, Reply> Respond { get; set; } = _ => new Reply(404);

    public IReadOnlyList<ReceivedRequest> Requests => [.. _requests];

    /// <summary>Makes the running host accept loopback servers; in all else its handler is the product's.</summary>
    public static void TrustInCurrentHost()
    {
        SocketsHttpHandler handler = WebAccess.CreateHandler();
        handler.UseProxy = false;
        handler.SslOptions.RemoteCertificateValidationCallback =
            (_, seen, _, _) => seen?.GetCertHashString() == Certificate.Thumbprint;
        WebAccess.Current.UseHandler(handler);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _accepting.Wait();
        _listener.Dispose();
    }

    private static X509Certificate2 CreateCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using X509Certificate2 created = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256)
            .CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));

        // Windows cannot serve with a key that exists only in memory.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pkcs12), null);
    }

    private static async Task<ReceivedRequest> ReadRequestAsync(Stream stream, CancellationToken ct)
    {
        var head = new List<byte>();
        var next = new byte[1];
        while (head is not [.., (byte)'\r', (byte)'\n', (byte)'\r', (byte)'\n'])
        {
            await stream.ReadExactlyAsync(next, ct);
            head.Add(next[0]);
        }

        string[] lines = Encoding.UTF8.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var headers = lines[1..].Select(line => line.Split(':', 2, StringSplitOptions.TrimEntries))
            .ToDictionary(pair => pair[0], pair => pair[1], StringComparer.OrdinalIgnoreCase);
        var body = new byte[int.Parse(headers.GetValueOrDefault("Content-Length", "0"))];
        await stream.ReadExactlyAsync(body, ct);
        string[] start = lines[0].Split(' ');
        return new ReceivedRequest(start[0], start[1], headers, body);
    }

    private static async Task WriteReplyAsync(SslStream stream, Reply reply, CancellationToken ct)
    {
        await reply.After.WaitAsync(ct);
        string?[] lines =
        [
            $"HTTP/1.1 {reply.Status} {(HttpStatusCode)reply.Status}", "Connection: close",
            reply.DeclareLength ? $"Content-Length: {reply.Body.Length}" : null, reply.Header,
        ];
        await stream.WriteAsync(Encoding.ASCII.GetBytes(string.Join("\r\n", lines.OfType<string>()) + "\r\n\r\n"), ct);
        await stream.WriteAsync(reply.Body.AsMemory(0, reply.Body.Length / (reply.CutAfterHalf == null ? 1 : 2)), ct);
        await (reply.CutAfterHalf?.WaitAsync(ct) ?? stream.ShutdownAsync());
    }

    // Polled, so that stopping throws nothing: an exception thrown in the accept loop of a server that is still open as the
    // test process ends aborts that process.
    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            if (_listener.Pending())
                _ = ServeAsync(_listener.AcceptSocket());
            else
                await Task.Delay(AcceptPoll);
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        socket.NoDelay = true;
        await using var stream = new SslStream(new NetworkStream(socket, ownsSocket: true));
        try
        {
            await stream.AuthenticateAsServerAsync(Certificate);
            ReceivedRequest request = await ReadRequestAsync(stream, _stop.Token);
            Reply reply = Respond(request);
            _requests.Enqueue(request);
            await WriteReplyAsync(stream, reply, _stop.Token);
        }
        catch (Exception e) when (e is IOException or AuthenticationException or OperationCanceledException)
        {
            // The client hung up, or the test is over.
        }
    }
}
