using Velk.Platform;

namespace Velk.App.Generation.Tripo;

/// <summary>One text-to-model request, from its creation at the service to its outcome.</summary>
public sealed class GenerationSession(IModelGenerator generator, TextToModelRequest request)
{
    private readonly IModelGenerator _generator = generator ?? throw new ArgumentNullException(nameof(generator));

    public event Action<GenerationSession>? StateChanged;

    public event Action<GenerationSession>? ProgressChanged;

    /// <summary>Queries began to fail, or work again.</summary>
    public event Action<GenerationSession>? QueryTroubleChanged;

    /// <summary>
    /// Asked as the create is about to go out, with <see cref="CreateSent"/> already set: from here on a task may exist and
    /// be charged. A text says why it must not go out; the session then fails with that text and sends nothing. The gate
    /// may take its time (a record written on a worker); the create waits for it.
    /// </summary>
    public Func<GenerationSession, Task<string?>>? CreateGate { get; set; }

    public TextToModelRequest Request { get; } = request ?? throw new ArgumentNullException(nameof(request));
    public DateTime CreatedAt { get; private init; } = DateTime.UtcNow;
    public PollingPolicy Polling { get; } = new();
    public string? TaskId { get; private set; }
    public GenerationState State { get; private set; }
    public float Progress { get; private set; }
    public int ErrorCode { get; private set; }
    public string? ErrorMessage { get; private set; }
    public TaskOutput? Output { get; private set; }
    public float? CreditsConsumed { get; private set; }

    public bool IsFinal => State >= GenerationState.Success;

    /// <summary>Nothing follows the task any more, but it has an id, so a refresh can take it up again.</summary>
    public bool CanRefresh => State is GenerationState.TimedOut or GenerationState.Cancelled && !string.IsNullOrEmpty(TaskId);

    /// <summary>The create went out, answered or not.</summary>
    public bool CreateSent { get; private set; }

    /// <summary>Left by an earlier run of the program and not answered for since; a refresh takes it up again.</summary>
    public bool IsLeft { get; private set; }

    /// <summary>A manual refresh awaits its answer, so a timed-out state is not the last word yet.</summary>
    public bool IsRefreshing { get; private set; }

    /// <summary>Shown for a create that ended without a clear answer, in place of the network's own text.</summary>
    public const string CreateUnknownMessage = "提交结果待确认；服务端可能已创建并扣费，请在Tripo账户核对，避免重复扣费";

    private readonly TaskQueryWatch _watch = new("[Generation]");
    private bool _endedByService;

    /// <summary>The last query met trouble that polling rides out.</summary>
    public bool QueryFailing => _watch.Failing;

    /// <summary>What a row shows while queries fail: the trouble, and the wait that the service asked for.</summary>
    public string QueryTroubleText => TaskQueryWatch.TroubleLine(_watch.AskedWaitSec);

    /// <summary>
    /// What stands against a new create of the same request while this one is over, so that a retry needs the user's word
    /// first: see <see cref="CreateDoubt"/>. A task that ended without the service's own failed or cancelled status (a query
    /// refused, or the user stopped following it) may still finish and be charged.
    /// </summary>
    public CreateDoubt Doubt => CreateOutcomeUnknown ? CreateDoubt.NoAnswer
        : IsFinal && IsUnsettled ? CreateDoubt.NoVerdict
        : CreateDoubt.None;

    /// <summary>Whether the service may still charge for the task, or may have for its create, and no verdict says otherwise.</summary>
    public bool IsUnsettled => CreateOutcomeUnknown || (TaskId is not null && State != GenerationState.Success && !_endedByService);

    /// <summary>
    /// The create call may have reached the service and made a task that costs credits. Nothing sends it again by itself,
    /// and a retry must first warn the user.
    /// </summary>
    public bool CreateOutcomeUnknown { get; private set; }

    /// <summary>
    /// A task that an earlier run of the program left unfollowed. One with an id waits for a manual refresh, as a timed-out
    /// one does; one whose create had no answer yet ends as such, and can only be retried.
    /// </summary>
    public static GenerationSession Left(
        IModelGenerator generator, TextToModelRequest request, string? taskId, DateTime createdAt)
    {
        var session = new GenerationSession(generator, request) { CreatedAt = createdAt, TaskId = taskId, IsLeft = true };
        if (taskId is null)
            (session.CreateOutcomeUnknown, session.State, session.ErrorCode, session.ErrorMessage) =
                (true, GenerationState.Failed, TripoErrors.ApiUnknown, CreateUnknownMessage);
        else
            session.State = GenerationState.TimedOut;
        return session;
    }

    public async Task SubmitAsync(CancellationToken ct)
    {
        CreateSent = true;
        if (CreateGate is { } gate && await gate(this) is { } refusal)
        {
            CreateSent = false;
            Fail(TripoErrors.ApiUnknown, refusal);
            return;
        }

        // Stopped while the gate was waited for: nothing went out.
        if (State == GenerationState.Cancelled)
        {
            CreateSent = false;
            return;
        }

        GeneratorResult<TaskCreatedData> result = await CreateAsync(ct);
        if (result.Ok && !string.IsNullOrEmpty(result.Data.TaskId))
            TaskId = result.Data.TaskId;
        CreateOutcomeUnknown = TaskId == null && TripoErrors.LeavesCreateUnknown(result);

        if (State == GenerationState.Cancelled)
            return;
        if (CreateOutcomeUnknown)
        {
            Log.Warning($"[Generation] create ended without a clear answer ({Describe(result)}); "
                + "the task may exist and be charged");
            Fail(result.Ok ? TripoErrors.ApiUnknown : result.ErrorCode, CreateUnknownMessage);
        }
        else if (!result.Ok)
        {
            Fail(result.ErrorCode, result.Message, result.RetryAfterSec);
        }
        else
        {
            SetState(GenerationState.Queued);
        }
    }

    private static string Describe(GeneratorResult<TaskCreatedData> created) =>
        created.Ok ? "no task id" : $"{created.ErrorCode}: {TripoErrors.NotRepeated(created)}";

    /// <summary>
    /// A create that throws may have gone out before it did, so it ends as one without a clear answer; left in Submitting,
    /// the next pass would send it again.
    /// </summary>
    private async Task<GeneratorResult<TaskCreatedData>> CreateAsync(CancellationToken ct)
    {
        try
        {
            return await _generator.CreateTextToModelAsync(Request, ct);
        }
        catch (Exception e)
        {
            return GeneratorResult<TaskCreatedData>.Fail(TripoErrors.NetworkError, $"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Queries the task once. A final task is queried only when forced.</summary>
    public async Task PollAsync(CancellationToken ct, int retryAfterSec = -1, bool force = false)
    {
        if ((IsFinal && !force) || TaskId == null)
            return;
        bool wasFailing = _watch.Failing;
        (GeneratorResult<TaskData> result, bool trouble) = await _watch.QueryAsync(_generator, TaskId, ct);
        if (wasFailing != _watch.Failing)
            QueryTroubleChanged?.Invoke(this);
        if (State == GenerationState.Cancelled)
            return;
        if (State == GenerationState.Success)
        {
            // Trouble, such as an answer about another task, was logged by the watch and brings no address of this model.
            if (!trouble)
                TakeFreshOutput(result);
        }
        else if (trouble)
            KeepWaiting(retryAfterSec > 0 ? retryAfterSec : result.RetryAfterSec);
        else if (result.Ok)
            Apply(result.Data);
        else if (result.ErrorCode == TripoErrors.KeyInvalid)
            WaitForKey();
        else
            Fail(result.ErrorCode, result.Message);
    }

    /// <summary>Takes up a timed-out or cancelled task again, with a fresh time budget.</summary>
    public async Task ManualRefreshAsync(CancellationToken ct)
    {
        if (!CanRefresh)
            throw new InvalidOperationException("仅超时态（保留 TaskId）可手动刷新");
        if (State == GenerationState.Cancelled)
            SetState(GenerationState.TimedOut);
        Polling.Reset();
        (ErrorCode, ErrorMessage) = (0, null);
        IsRefreshing = true;
        try
        {
            await PollAsync(ct, force: true);
        }
        finally
        {
            IsRefreshing = false;
            // A refresh is one query; nothing polls the task after it unless it runs again.
            if (State == GenerationState.TimedOut)
                _watch.Stop(TaskId!);
        }
    }

    /// <summary>Stops following the task. The service is not told, and goes on with it.</summary>
    public void Cancel()
    {
        if (IsFinal)
            return;
        SetState(GenerationState.Cancelled);
        if (TaskId is not null)
            _watch.Stop(TaskId!);
    }

    /// <summary>A new session for the same request, in no queue.</summary>
    public GenerationSession Retry() => State is GenerationState.Failed or GenerationState.Cancelled or GenerationState.TimedOut
        ? new GenerationSession(_generator, Request)
        : throw new InvalidOperationException("仅失败/超时/取消态可重试");

    /// <summary>
    /// A succeeded task is asked again only for a fresh download address. Its verdict stands: no later answer, whatever it
    /// says, takes the paid result back.
    /// </summary>
    private void TakeFreshOutput(GeneratorResult<TaskData> answer)
    {
        if (answer is { Ok: true, Data: { Output: { } output } task } && TripoJson.ParseStatus(task.Status) == TripoTaskStatus.Success)
            Output = output;
        else
            Log.Warning($"[Generation] task {TaskId} answers {TaskQueryWatch.Describe(answer)} after it succeeded; it stays done");
    }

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
            case var status:
                // A status text this program does not know ends the task too, but it is not the service's verdict.
                _endedByService = status is TripoTaskStatus.Failed or TripoTaskStatus.Cancelled;
                Fail(TripoErrors.MapTaskError(task.ErrorCode),
                    string.IsNullOrEmpty(task.ErrorMessage) ? "任务终态：" + task.Status : task.ErrorMessage);
                break;
        }
    }

    /// <summary>
    /// The key was refused while the task ran. That says nothing of the task, which goes on at the service: it waits, as a
    /// timed-out one does, to be refreshed once a key is entered again.
    /// </summary>
    private void WaitForKey()
    {
        (ErrorCode, ErrorMessage) = (TripoErrors.KeyInvalid, TripoErrors.KeyRefused(_generator.KeyShown));
        Log.Warning($"[Generation] task {TaskId}: the key was refused while polling; it waits for a new key and a refresh");
        _watch.Stop(TaskId!);
        SetState(GenerationState.TimedOut);
    }

    private void KeepWaiting(float? retryAfterSec = null)
    {
        if (retryAfterSec > Polling.LeftSec)
        {
            StopWaiting(TaskQueryWatch.BeyondTheWait((int)retryAfterSec.Value, Polling.LeftSec));
            return;
        }

        Polling.Advance(retryAfterSec);
        if (Polling.TimedOut && !IsFinal && State != GenerationState.TimedOut)
        {
            Log.Warning($"[Generation] task {TaskId} is still not done when the wait runs out");
            SetState(GenerationState.TimedOut);
            _watch.Stop(TaskId!);
        }
    }

    /// <summary>
    /// The service asked for a longer wait than what is left of the studio's own: it stops at once and says why, and the task
    /// waits for a refresh as a timed-out one does.
    /// </summary>
    private void StopWaiting(string reason)
    {
        Log.Warning($"[Generation] task {TaskId}: {reason}; it waits for a refresh");
        ErrorMessage = reason;
        _watch.Stop(TaskId!);
        SetState(GenerationState.TimedOut);
    }

    /// <summary>
    /// A refresh without a key sends nothing: the task waits, as one whose key was refused does, for a key and a refresh.
    /// </summary>
    public void WaitForAKey()
    {
        if (!CanRefresh)
            return;
        (ErrorCode, ErrorMessage) = (TripoErrors.KeyInvalid, TripoErrors.KeyMissing);
        if (State == GenerationState.Cancelled)
            SetState(GenerationState.TimedOut);
        else
            StateChanged?.Invoke(this);
    }

    /// <summary>Nothing that fails here is sent again by itself, so no message may say otherwise.</summary>
    private void Fail(int code, string message, int retryAfterSec = -1)
    {
        (ErrorCode, ErrorMessage) = (code, TripoErrors.NotRepeated(code, message, retryAfterSec));
        Log.Warning(TaskId is null
            ? $"[Generation] create failed ({code}): {ErrorMessage}"
            : $"[Generation] task {TaskId} failed ({code}): {ErrorMessage}");
        SetState(GenerationState.Failed);
    }

    private void SetState(GenerationState state)
    {
        if (State == state)
            return;
        (State, IsLeft) = (state, false);
        StateChanged?.Invoke(this);
    }
}
