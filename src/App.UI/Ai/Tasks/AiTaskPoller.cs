using Velk.App.Generation;
using Velk.App.Generation.Tripo;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>Follows an existing task of the service, in the words of one workflow. It never creates one.</summary>
/// <param name="Submitted">The message of a task whose create has just returned its id.</param>
internal sealed record AiTaskPoller(string TimedOut, string Failed, string Downloading, string Submitted)
{
    private const double IntervalSeconds = 2;
    private const string QueuedText = "排队中";
    private const string RunningText = "生成中";

    /// <summary>Shown in place of a message that only a running poll may show, once nothing follows the task.</summary>
    public const string WaitingText = "未在查询：任务ID已保存，点「刷新」继续查询已有任务，不会重复生成";

    /// <summary>
    /// The task once it has succeeded; null when the service failed or cancelled it, or the wait ran out. Trouble that says
    /// nothing of the task (see <see cref="TaskQueryWatch"/>) is waited out within the same time budget and shown in the
    /// message until queries work again.
    /// </summary>
    /// <param name="step">Stores and shows a state and its message.</param>
    /// <exception cref="IOException">The service refused the query.</exception>
    /// <exception cref="InvalidOperationException">The service refused the key; the task runs on and can be refreshed.</exception>
    public async Task<TaskData?> Poll(IAiTask record, TripoProvider provider, Action<string, string> step, CancellationToken ct)
    {
        var watch = new TaskQueryWatch("[AI]");
        try
        {
            return await Follow(record, provider, watch, step, ct);
        }
        finally
        {
            watch.Stop(record.TaskId);
            record.QueryFailing = false;
        }
    }

    private async Task<TaskData?> Follow(
        IAiTask record, TripoProvider provider, TaskQueryWatch watch, Action<string, string> step, CancellationToken ct)
    {
        var clock = Host.Current.Clock;
        bool decided = AiTaskState.HasVerdict(record.State), succeeded = AiTaskState.HasSucceeded(record.State);
        bool contradicted = false;
        double wait = IntervalSeconds;
        for (double start = clock.Now; clock.Now - start < AppBuildConfig.TaskTimeoutSec; await clock.Delay(wait, ct))
        {
            bool wasFailing = watch.Failing;
            (TaskData? task, int retryAfterSec) = await Query(record, provider, watch, ct);
            wait = Math.Max(IntervalSeconds, retryAfterSec);
            (record.QueryFailing, record.QueryWaitSec) = (watch.Failing, watch.AskedWaitSec);
            if (task is null)
            {
                double left = AppBuildConfig.TaskTimeoutSec - (clock.Now - start);
                if (retryAfterSec > left)
                    return StopWaiting(record, TaskQueryWatch.BeyondTheWait(retryAfterSec, left), step);
                // The saved message stays as it was; only the live status shows the trouble.
                if (!wasFailing)
                    step(record.State, record.Message);
                continue;
            }

            TripoTaskStatus status = TripoJson.ParseStatus(task.Status);
            if ((decided && !TripoJson.IsFinal(status)) || (succeeded && status != TripoTaskStatus.Success))
            {
                // The service's verdict stands: a later answer that the task still runs, or that a paid result failed,
                // cannot take it back.
                if (!contradicted)
                    Log.Warning($"[AI] task {record.TaskId} answers \"{task.Status}\" after it was {record.State}; it stays so");
                contradicted = true;
                continue;
            }

            NoteProgress(record, task);
            if (TripoJson.IsFinal(status))
            {
                bool success = status == TripoTaskStatus.Success;
                if (!success)
                    Log.Warning($"[AI] task {record.TaskId} ended as {task.Status}");
                step(success ? AiTaskState.Downloading : AiTaskState.Failed, success ? Downloading : Failed);
                return success ? task : null;
            }

            step(task.Status!, status == TripoTaskStatus.Queued ? QueuedText : RunningText);
        }

        Log.Warning($"[AI] task {record.TaskId} is still not done when the wait runs out");
        record.QueryFailing = false;
        step(record.State, TimedOut);
        return null;
    }

    /// <summary>The service asked for a longer wait than what is left of the studio's: it stops at once and says why.</summary>
    private TaskData? StopWaiting(IAiTask record, string reason, Action<string, string> step)
    {
        Log.Warning($"[AI] task {record.TaskId}: {reason}; it waits for a refresh");
        record.QueryFailing = false;
        step(record.State, $"{TimedOut}（{reason}）");
        return null;
    }

    /// <summary>
    /// What a record's status line shows: its message, and the trouble of a poll that is running. A message that tells of a
    /// poll under way, left by a run that ended without its own word (the program was ended, say), waits for a refresh. What
    /// could not be written is told after it.
    /// </summary>
    public string LiveMessage(IAiTask record) =>
        (record.QueryFailing ? $"{record.Message}\n{TaskQueryWatch.TroubleLine(record.QueryWaitSec)}"
        : IsPollUnderWay(record.Message) && AiTaskState.DoubtOf(record) == CreateDoubt.NoVerdict ? WaitingText
        : record.Message) + (record.Unwritten.Line(record.TaskId) is { } unwritten ? "\n" + unwritten : "");

    private bool IsPollUnderWay(string message) =>
        message is QueuedText or RunningText || message == Submitted || message == Downloading;

    /// <summary>The task's data, or null for trouble to wait out, and the wait that the service asked for (-1 for none).</summary>
    private static async Task<(TaskData?, int)> Query(
        IAiTask record, TripoProvider provider, TaskQueryWatch watch, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        (GeneratorResult<TaskData> result, bool trouble) = await watch.QueryAsync(provider, record.TaskId, ct);
        ct.ThrowIfCancellationRequested();
        if (trouble)
            return (null, result.RetryAfterSec);
        if (!result.Ok)
        {
            throw result.ErrorCode == TripoErrors.KeyInvalid
                ? new InvalidOperationException(TripoErrors.KeyRefused(provider.KeyShown))
                : new IOException("查询失败，任务记录已保存，可稍后刷新");
        }

        return (result.Data, -1);
    }

    private static void NoteProgress(IAiTask record, TaskData task)
    {
        record.Progress = task.Progress;
        if (task.CreditsConsumed is { } credits)
            (record.HasCredits, record.Credits) = (true, credits);
    }
}
