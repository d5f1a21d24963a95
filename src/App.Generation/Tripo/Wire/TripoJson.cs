/*
 * Turns request objects into JSON and answer bodies into typed envelopes, all through one shared
 * set of options. The named parsers only fix the type argument of Parse, so a null result means an
 * unreadable body, while a non-null envelope still has its own IsOk to check. Status text is
 * mapped separately, by ParseStatus and then IsFinal.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velk.App.Generation.Tripo;

/// <summary>Writes request records and reads the service's answers. Members are snake case unless they name themselves.</summary>
public static class TripoJson
{
    private const int MinFaceLimit = 50;

    /// <summary>
    /// TaskId is read from task_id, a quoted number such as "12" is accepted, and the relaxed
    /// encoder leaves Chinese text unescaped.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Serialize(object request) => JsonSerializer.Serialize(request, Options);

    /// <summary>Null for text that is empty, malformed or not shaped like <typeparamref name="T"/>.</summary>
    public static T? Parse<T>(string? body) where T : class
    {
        if (string.IsNullOrEmpty(body))
            return null;
        try
        {
            return JsonSerializer.Deserialize<T>(body, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static TripoEnvelope<TaskData>? ParseTask(string? body) => Parse<TripoEnvelope<TaskData>>(body);

    public static TripoEnvelope<TaskCreatedData>? ParseTaskCreated(string? body) => Parse<TripoEnvelope<TaskCreatedData>>(body);

    public static TripoEnvelope<BalanceData>? ParseBalance(string? body) => Parse<TripoEnvelope<BalanceData>>(body);

    public static TripoEnvelope<FileUploadData>? ParseFileUpload(string? body) => Parse<TripoEnvelope<FileUploadData>>(body);

    /// <summary>
    /// Matching is case-sensitive, and null ends in Unknown like any unlisted text.
    /// </summary>
    public static TripoTaskStatus ParseStatus(string? status) => status switch
    {
        "queued" or "queue" => TripoTaskStatus.Queued,
        "running" => TripoTaskStatus.Running,
        "success" => TripoTaskStatus.Success,
        "failed" => TripoTaskStatus.Failed,
        "cancelled" or "canceled" => TripoTaskStatus.Cancelled,
        _ => TripoTaskStatus.Unknown,
    };

    /// <summary>
    /// Unknown counts as final too, so a loop that waits on this ends at an unrecognised status.
    /// </summary>
    public static bool IsFinal(TripoTaskStatus status) => status is not (TripoTaskStatus.Queued or TripoTaskStatus.Running);

    public static int ClampFaceLimit(int computed) => Math.Clamp(computed, MinFaceLimit, TripoOperationCatalog.MaxFaceLimit);
}
