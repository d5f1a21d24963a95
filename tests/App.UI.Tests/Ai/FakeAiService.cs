using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Velk.App.Generation;
using Velk.App.Generation.Tripo;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

/// <summary>
/// The service's balance, uploads, tasks and result files on a loopback server. Each task runs for one poll, then succeeds.
/// </summary>
internal sealed class FakeAiService : IDisposable
{
    public const string Key = "tsk_secret_test_key";

    private readonly LoopbackServer _server = new();
    private readonly ConcurrentDictionary<string, Reply> _files = new();
    private readonly ConcurrentDictionary<string, bool> _polled = new();

    public FakeAiService()
    {
        _server.Respond = Respond;
        ServeCurrentHost();
    }

    /// <summary>Makes the running host's studio talk to this service, as its settings.json would.</summary>
    public void ServeCurrentHost()
    {
        LoopbackServer.TrustInCurrentHost();
        ServiceSettings.Current.SetForTest("tripoBaseUrl", _server.Address + "/v3");
        ServiceSettings.Current.SetForTest("tripoInternationalBaseUrl", _server.Address + "/v3");
    }

    public static TripoProvider Provider => TripoRegionAccess.Create(TripoRegionAccess.Domestic, Key);

    /// <summary>The "output" of a successful task.</summary>
    public Func<JsonObject> Output { get; set; } = () => [];

    public string FinalStatus { get; set; } = "success";
    public string TaskIdPrefix { get; set; } = "task-";
    public int Balance { get; set; } = 500;

    /// <summary>Answers creation calls in place of a task id.</summary>
    public Reply? Refusal { get; set; }

    /// <summary>Runs when a creation call arrives, before it is answered.</summary>
    public Action? CreateArrived { get; set; }

    /// <summary>Answers balance queries, and so key checks, in place of the balance.</summary>
    public Reply? BalanceRefusal { get; set; }

    /// <summary>Answer task queries, one each, before the task runs its course.</summary>
    public ConcurrentQueue<Reply> PollAnswers { get; } = new();

    /// <summary>How many answers have been held back so far, each until the client gives up waiting.</summary>
    public int Stalled => _stalled;

    private int _stalled;

    public IReadOnlyList<ReceivedRequest> Requests => _server.Requests;
    public ReceivedRequest[] Uploads => [.. Requests.Where(request => request.Path == "/v3/files")];

    /// <summary>The calls that cost credits.</summary>
    public ReceivedRequest[] Creations => [.. Requests.Where(request => request.Method == "POST" && request.Path != "/v3/files")];

    public byte[] LastUploadedGlb => Uploads.Select(upload => GlbIn(upload.Body)).OfType<byte[]>().Last();

    public string Serve(byte[] bytes) => Serve(new Reply(200, bytes));

    public string Serve(Reply reply)
    {
        string path = $"/results/{Guid.NewGuid():N}";
        _files[path] = reply;
        return _server.Address + path;
    }

    /// <summary>What an address served before now answers instead, as when the service mends a file in place.</summary>
    public void Replace(string url, Reply reply) => _files[new Uri(url).AbsolutePath] = reply;

    public void ReturnModel(byte[] bytes) => Output = () => new() { ["model_url"] = Serve(bytes) };

    public void Dispose() => _server.Dispose();

    private Reply Held(Reply reply)
    {
        if (!reply.After.IsCompleted)
            Interlocked.Increment(ref _stalled);
        return reply;
    }

    private static byte[]? GlbIn(byte[] form) => form.AsSpan().IndexOf("glTF\x02"u8) is >= 0 and var start
        ? form[start..(start + BitConverter.ToInt32(form, start + 8))]
        : null;

    private Reply Created()
    {
        CreateArrived?.Invoke();
        return Refusal ?? Reply.Data($$"""{"task_id":"{{TaskIdPrefix}}{{Creations.Length + 1}}"}""");
    }

    private Reply Respond(ReceivedRequest request) => request switch
    {
        _ when _files.TryGetValue(request.Path, out Reply? file) =>
            request.Header("Authorization") is null ? file : new Reply(400),
        _ when request.Header("Authorization") != "Bearer " + Key => new Reply(401, """{"code":1002}"""),
        { Path: "/v3/account/balance" } => BalanceRefusal ?? Reply.Data($$"""{"balance":{{Balance}},"frozen":0}"""),
        { Path: "/v3/files" } => Reply.Data($$"""{"file_token":"file-{{Uploads.Length + 1}}"}"""),
        { Method: "POST" } => Created(),
        _ when PollAnswers.TryDequeue(out Reply? scripted) => Held(scripted),
        _ when _polled.TryAdd(request.Path, true) || FinalStatus == "running" =>
            Reply.Data("""{"status":"running","progress":40}"""),
        _ => Reply.Data($$"""{"status":"{{FinalStatus}}","progress":100,"credits_consumed":20,"output":{{Output()}}}"""),
    };
}
