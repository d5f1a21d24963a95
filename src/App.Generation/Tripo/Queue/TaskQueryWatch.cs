using Velk.Platform;

namespace Velk.App.Generation.Tripo;

/// <summary>
/// Queries one task and tells the service's word on it from trouble that polling rides out: a lost connection, a time-out,
/// a busy or rate-limited service, an answer that cannot be read, that carries no status or that names another task. None of these
/// says anything about the task, which may still finish and be charged, so none may end it. Each kind of trouble is logged
/// once when it begins and once when it ends, or when polling stops while it lasts.
/// </summary>
/// <param name="tag">The log tag of the poller.</param>
public sealed class TaskQueryWatch(string tag)
{
    /// <summary>Shown beside a task while its queries fail.</summary>
    public const string TroubleText = "查询暂时失败，正在重试";

    // The kind whose beginning was logged and whose end was not yet.
    private string? _trouble;

    /// <summary>The last query met trouble.</summary>
    public bool Failing { get; private set; }

    /// <summary>The wait that the service asked for with the last trouble, in seconds; 0 for none.</summary>
    public int AskedWaitSec { get; private set; }

    /// <summary>Shown beside a task while its queries fail, with the wait that the service asked for.</summary>
    public static string TroubleLine(int askedWaitSec) =>
        askedWaitSec > 0 ? $"{TroubleText}（服务要求 {WaitWords(askedWaitSec)}后再查询）" : TroubleText;

    /// <summary>Why the studio stops waiting at once: the service asked for a wait longer than what is left of its own.</summary>
    /// <param name="leftSec">What was left of the studio's wait when the service asked.</param>
    public static string BeyondTheWait(int askedWaitSec, double leftSec) =>
        $"服务要求 {WaitWords(askedWaitSec)}后再查询，超过本次等待剩余的 {Math.Max(0, Math.Floor(leftSec)):0} 秒";

    /// <summary>A wait in the largest unit that keeps it readable.</summary>
    public static string WaitWords(int seconds) => seconds switch
    {
        < 120 => $"{seconds} 秒",
        < 2 * 3600 => $"{Math.Ceiling(seconds / 60.0):0} 分钟",
        < 2 * 86400 => $"{Math.Ceiling(seconds / 3600.0):0} 小时",
        _ => $"{Math.Ceiling(seconds / 86400.0):0} 天",
    };

    /// <summary>
    /// The answer, and whether it is trouble to ride out. An exception from the query counts as trouble, except the
    /// cancellation that <paramref name="ct"/> asked for.
    /// </summary>
    public async Task<(GeneratorResult<TaskData> Answer, bool Trouble)> QueryAsync(
        IModelGenerator generator, string taskId, CancellationToken ct)
    {
        GeneratorResult<TaskData> answer;
        string? trouble;
        try
        {
            answer = await generator.QueryTaskAsync(taskId, ct);
            trouble = TroubleIn(answer, taskId);
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            answer = GeneratorResult<TaskData>.Fail(TripoErrors.NetworkError, $"{e.GetType().Name}: {e.Message}");
            trouble = e.GetType().Name;
        }

        Note(taskId, trouble, answer);
        Failing = trouble is not null;
        AskedWaitSec = Failing ? Math.Max(answer.RetryAfterSec, 0) : 0;
        return (answer, trouble is not null);
    }

    /// <summary>
    /// Polling of the task stops, by time-out or by the user, so trouble still going is logged as over. <see cref="Failing"/>
    /// keeps telling what the last query met.
    /// </summary>
    public void Stop(string taskId)
    {
        if (_trouble is null)
            return;
        Log.Info($"{tag} task {taskId}: polling stops; {_trouble} is over");
        _trouble = null;
    }

    /// <summary>The kind of trouble in an answer; null for the service's word, be it a status or a refusal.</summary>
    private static string? TroubleIn(GeneratorResult<TaskData> answer, string taskId) => answer switch
    {
        { Ok: true } when string.IsNullOrWhiteSpace(answer.Data.Status) => "no status",
        { Ok: true } when IsAboutAnother(answer.Data, taskId) => "another task",
        { Ok: true } => null,
        _ when TripoErrors.IsRetryable(answer.ErrorCode) => answer.ErrorCode.ToString(),
        _ when TripoErrors.IsUnreadable(answer.ErrorCode, answer.Message) => answer.Message,
        _ => null,
    };

    private void Note(string taskId, string? trouble, GeneratorResult<TaskData> answer)
    {
        if (trouble == _trouble)
            return;
        if (_trouble is not null)
            Log.Info(trouble is null
                ? $"{tag} task {taskId} answers again ({_trouble} is over)"
                : $"{tag} task {taskId}: {_trouble} is over");
        if (trouble is not null)
            Log.Warning($"{tag} task {taskId} cannot be queried ({Describe(answer)}); polling goes on");
        _trouble = trouble;
    }

    /// <summary>An answer that names no task is taken for the one asked about; one that names another is not about it.</summary>
    private static bool IsAboutAnother(TaskData task, string taskId) =>
        !string.IsNullOrEmpty(task.TaskId) && !string.Equals(task.TaskId, taskId, StringComparison.Ordinal);

    /// <summary>An answer about a task, in words for the log.</summary>
    internal static string Describe(GeneratorResult<TaskData> answer) => answer.Ok
        ? $"status \"{answer.Data.Status}\"" + (answer.Data.TaskId is { Length: > 0 } id ? $" of task {id}" : "")
        : $"{answer.ErrorCode}: {answer.Message}";
}
