using Velk.App.Generation;
using Velk.App.Generation.Tripo;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>Follows an existing task of the service, in the words of one workflow. It never creates one.</summary>
internal sealed record AiTaskPoller(string TimedOut, string Failed, string Downloading)
{
    private const double IntervalSeconds = 2;

    /// <summary>The task once it has succeeded; null when it failed or the wait ran out.</summary>
    /// <param name="step">Stores and shows a state and its message.</param>
    public async Task<TaskData?> Poll(IAiTask record, TripoProvider provider, Action<string, string> step, CancellationToken ct)
    {
        var clock = Host.Current.Clock;
        for (double start = clock.Now; clock.Now - start < AppBuildConfig.TaskTimeoutSec; await clock.Delay(IntervalSeconds, ct))
        {
            TaskData task = await Query(record, provider, ct);
            TripoTaskStatus status = TripoJson.ParseStatus(task.Status);
            if (TripoJson.IsFinal(status))
            {
                bool succeeded = status == TripoTaskStatus.Success;
                if (!succeeded)
                    Log.Warning($"[AI] task {record.TaskId} ended as {task.Status}");
                step(succeeded ? AiTaskState.Downloading : AiTaskState.Failed, succeeded ? Downloading : Failed);
                return succeeded ? task : null;
            }

            step(task.Status!, status == TripoTaskStatus.Queued ? "排队中" : "生成中");
        }

        Log.Warning($"[AI] task {record.TaskId} is still not done when the wait runs out");
        step(record.State, TimedOut);
        return null;
    }

    private static async Task<TaskData> Query(IAiTask record, TripoProvider provider, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var result = await provider.QueryTaskAsync(record.TaskId, ct);
        ct.ThrowIfCancellationRequested();
        if (!result.Ok)
            throw new IOException("查询失败，任务记录已保存，可稍后刷新");
        record.Progress = result.Data.Progress;
        if (result.Data.CreditsConsumed is { } credits)
            (record.HasCredits, record.Credits) = (true, credits);
        return result.Data;
    }
}
