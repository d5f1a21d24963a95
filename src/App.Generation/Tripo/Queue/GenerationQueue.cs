namespace Velk.App.Generation.Tripo;

/// <summary>
/// Runs generations two at a time. It has no timer: its owner calls <see cref="PumpAsync"/>, one pass after another.
/// The lists may grow between the awaits of a pass, which is why they are walked by index.
/// </summary>
public sealed class GenerationQueue(IModelGenerator generator)
{
    public const int MaxConcurrent = AppBuildConfig.MaxConcurrentGenTasks;

    private readonly IModelGenerator _generator = generator ?? throw new ArgumentNullException(nameof(generator));
    private readonly List<GenerationSession> _active = [];
    private readonly Queue<GenerationSession> _pending = [];
    private readonly List<GenerationSession> _history = [];

    public event Action<int>? QueuePaused;

    public event Action<GenerationSession>? SessionAdded;

    public event Action<GenerationSession>? SessionFinished;

    /// <summary>New requests are refused; those already listed go on.</summary>
    public bool Paused { get; private set; }

    public int PausedErrorCode { get; private set; }
    public int ActiveCount => _active.Count;
    public int PendingCount => _pending.Count;
    public IReadOnlyList<GenerationSession> History => _history;
    public bool CanSubmit => _active.Count < MaxConcurrent;

    /// <summary>Whether a listed session waits for a place before it is sent.</summary>
    public bool IsWaiting(GenerationSession session) => _pending.Contains(session);

    /// <summary>Lists the request; a later pass sends it.</summary>
    /// <exception cref="InvalidOperationException">The queue is paused.</exception>
    public GenerationSession Enqueue(TextToModelRequest request)
    {
        if (Paused)
            throw new InvalidOperationException($"队列已暂停（错误码 {PausedErrorCode}）——先处理额度/Key 再提交");
        var session = new GenerationSession(_generator, request);
        Admit(session);
        SessionAdded?.Invoke(session);
        return session;
    }

    /// <summary>Lists a task that an earlier run left, among the finished ones; it is followed again only by a refresh.</summary>
    public void AddLeft(GenerationSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        _history.Add(session);
        SessionAdded?.Invoke(session);
    }

    /// <summary>Submits, polls the tasks that are due (all without a predicate), retires and promotes.</summary>
    public async Task PumpAsync(Func<GenerationSession, bool>? pollDue = null, CancellationToken ct = default)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            if (_active[i].State == GenerationState.Submitting)
                await _active[i].SubmitAsync(ct);
        }

        for (int i = 0; i < _active.Count; i++)
        {
            if (_active[i].State != GenerationState.Submitting && pollDue?.Invoke(_active[i]) != false)
                await _active[i].PollAsync(ct);
        }

        RetireFinished();
        await PromotePendingAsync(ct);
    }

    /// <summary>Brings a timed-out task, or a cancelled one with a task id, back from the history.</summary>
    public async Task ResumeAsync(GenerationSession session, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (!session.CanRefresh)
            throw new InvalidOperationException("仅超时态可复活");
        if (!_history.Remove(session))
            throw new InvalidOperationException("会话不在历史中");
        if (Admit(session))
            await session.ManualRefreshAsync(ct);
    }

    public void Pause(int errorCode)
    {
        if (Paused)
            return;
        (Paused, PausedErrorCode) = (true, errorCode);
        QueuePaused?.Invoke(errorCode);
    }

    public void Resume() => (Paused, PausedErrorCode) = (false, 0);

    /// <summary>True when the session got an active place, false when it has to wait for one.</summary>
    private bool Admit(GenerationSession session)
    {
        bool hasPlace = CanSubmit;
        if (hasPlace)
            _active.Add(session);
        else
            _pending.Enqueue(session);
        return hasPlace;
    }

    private void RetireFinished()
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            GenerationSession session = _active[i];
            if (!session.IsFinal || session.IsRefreshing)
                continue;
            _active.RemoveAt(i);
            _history.Add(session);
            SessionFinished?.Invoke(session);
            if (session is { State: GenerationState.Failed, ErrorCode: TripoErrors.KeyInvalid or TripoErrors.CreditsExhausted }
                or { State: GenerationState.TimedOut, ErrorCode: TripoErrors.KeyInvalid })
                Pause(session.ErrorCode);
        }
    }

    private async Task PromotePendingAsync(CancellationToken ct)
    {
        while (CanSubmit && _pending.TryDequeue(out GenerationSession? session))
        {
            _active.Add(session);
            if (session.CanRefresh)
                await session.ManualRefreshAsync(ct);
        }
    }
}
