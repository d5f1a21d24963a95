using System.Text.Json.Nodes;
using Velk.App.Generation.Tripo;

namespace Velk.App.EditorTools;

/// <summary>The generation service, answering at once. Its results are files for <see cref="LocalFileDownloader"/>.</summary>
/// <param name="taskPrefix">Tasks are named by it and their number, from 1.</param>
internal sealed class MockService(string taskPrefix = "p") : IHttpTransport
{
    public const string Queued = "queue";
    public const string Running = "running";
    public const string Success = "success";
    public const int Credits = 30;

    private int _created;

    /// <summary>The answers to the first task queries; after them <see cref="QueryStatus"/> holds.</summary>
    public Queue<string> FirstStatuses { get; init; } = [];

    public string QueryStatus { get; set; } = Running;

    /// <summary>Answers every creation in place of a new task.</summary>
    public TripoHttpResponse? InjectCreate { get; init; }

    public string? PreviewPath { get; init; }

    public Task<TripoHttpResponse> SendAsync(string method, string path, string? jsonBody, CancellationToken ct) =>
        Task.FromResult((method, path) switch
        {
            ("POST", "generation/text-to-model") =>
                InjectCreate ?? Envelope(new JsonObject { ["task_id"] = $"{taskPrefix}{++_created}" }),
            (_, "account/balance") => Envelope(new JsonObject { ["balance"] = 500, ["frozen"] = 0, ["consumed"] = 0 }),
            _ => Envelope(TaskState(FirstStatuses.TryDequeue(out string? status) ? status : QueryStatus)),
        });

    private static TripoHttpResponse Envelope(JsonObject data) =>
        new() { HttpStatus = 200, Body = new JsonObject { ["code"] = 0, ["data"] = data }.ToJsonString() };

    private JsonObject TaskState(string status) => status != Success
        ? new JsonObject { ["status"] = status, ["progress"] = status == Queued ? 0 : 50 }
        : new JsonObject
        {
            ["status"] = status,
            ["progress"] = 100,
            ["credits_consumed"] = Credits,
            ["output"] = new JsonObject { ["model_url"] = FixturePath, ["rendered_image_url"] = PreviewPath },
        };
}
