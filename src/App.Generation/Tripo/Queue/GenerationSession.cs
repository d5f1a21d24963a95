using Velk.Platform;

namespace Velk.App.Generation.Tripo;

/// <summary>One text-to-model request, from its creation at the service to its outcome.</summary>
public sealed class GenerationSession(IModelGenerator generator, TextToModelRequest request)
{
    private readonly IModelGenerator _generator = generator ?? throw new ArgumentNullException(nameof(generator));

    public event Action<GenerationSession>? StateChanged;

    public event Action<GenerationSession>? ProgressChanged;

    public TextToModelRequest Request { get; } = request ?? throw new ArgumentNullException(nameof(request));
    public DateTime CreatedAt { get; } = DateTime.UtcNow;
    public PollingPolicy Polling { get; } = new();
    public string? TaskId { get; private set; }
    public GenerationState State { get; private set; }
    public float Progress { get; private set; }
    public int ErrorCode { get; private set; }
    public string? ErrorMessage { get; private set; }
    public TaskOutput? Output { get; private set; }
    public float? CreditsConsumed { get; private set; }

    public bool IsFinal => State >= GenerationState.Success;

    /// <summary>A manual refresh awaits its answer, so a timed-out state is not the last word yet.</summary>
    public bool IsRefreshing { get; private set; }

    public async Task SubmitAsync(CancellationToken ct)
    {
        GeneratorResult<TaskCreatedData> result = await _generator.CreateTextToModelAsync(Request, ct);
        if (result.Ok && !string.IsNullOrEmpty(result.Data.TaskId))
            TaskId = result.Data.TaskId;

        if (State == GenerationState.Cancelled)
            return;
        if (!result.Ok)
            Fail(result.ErrorCode, result.Message);
        else if (TaskId == null)
            Fail(TripoErrors.ApiUnknown, TripoErrors.UnparsableMessage);
        else
            SetState(GenerationState.Queued);
    }

    /// <summary>Queries the task once. A final task is queried only when forced.</summary>
    public async Task PollAsync(CancellationToken ct, int retryAfterSec = -1, bool force = false)
    {
        if ((IsFinal && !force) || TaskId == null)
            return;
        GeneratorResult<TaskData> result = await _generator.QueryTaskAsync(TaskId, ct);

        if (State == GenerationState.Cancelled)
            return;
        if (result.Ok)
            Apply(result.Data);
        else if (TripoErrors.IsRetryable(result.ErrorCode))
            KeepWaiting(retryAfterSec);
        else
            Fail(result.ErrorCode, result.Message);
    }

    /// <summary>Takes up a timed-out task again, with a fresh time budget.</summary>
    public async Task ManualRefreshAsync(CancellationToken ct)
    {
        if (State != GenerationState.TimedOut || string.IsNullOrEmpty(TaskId))
            throw new InvalidOperationException("仅超时态（保留 TaskId）可手动刷新");
        Polling.Reset();
        IsRefreshing = true;
        try
        {
            await PollAsync(ct, force: true);
        }
        finally
        {
            IsRefreshing = false;
        }
    }

    /// <summary>Stops following the task. The service is not told, and goes on with it.</summary>
    public void Cancel()
    {
        if (!IsFinal)
            SetState(GenerationState.Cancelled);
    }

    /// <summary>A new session for the same request, in no queue.</summary>
    public GenerationSession Retry() => State is GenerationState.Failed or GenerationState.Cancelled or GenerationState.TimedOut
        ? new GenerationSession(_generator, Request)
        : throw new InvalidOperationException("仅失败/超时/取消态可重试");

    private void Apply(TaskData task)
    {
        Progress = task.Progress;
        CreditsConsumed = task.CreditsConsumed;
        switch (TripoJson.ParseStatus(task.Status))
        {
            case TripoTaskStatus.Queued:
                SetState(GenerationState.Queued);
                KeepWaiting();
                break;
            case TripoTaskStatus.Running:
                SetState(GenerationState.Running);
                ProgressChanged?.Invoke(this);
                KeepWaiting();
                break;
            case TripoTaskStatus.Success:
                Output = task.Output;
                SetState(GenerationState.Success);
                break;
            default:
                Fail(TripoErrors.MapTaskError(task.ErrorCode),
                    string.IsNullOrEmpty(task.ErrorMessage) ? "任务终态：" + task.Status : task.ErrorMessage);
                break;
        }
    }

    private void KeepWaiting(float? retryAfterSec = null)
    {
        Polling.Advance(retryAfterSec);
        if (Polling.TimedOut && !IsFinal && State != GenerationState.TimedOut)
        {
            Log.Warning($"[Generation] task {TaskId} is still not done when the wait runs out");
            SetState(GenerationState.TimedOut);
        }
    }

    private void Fail(int code, string message)
    {
        (ErrorCode, ErrorMessage) = (code, message);
        Log.Warning($"[Generation] task {TaskId} failed ({code}): {message}");
        SetState(GenerationState.Failed);
    }

    private void SetState(GenerationState state)
    {
        if (State == state)
            return;
        State = state;
        StateChanged?.Invoke(this);
    }
}
