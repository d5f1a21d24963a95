/*
 * Drives the generation queue from the frame loop. OnUpdate starts a pump while the queue has
 * work, then asks the clock to wake for the next poll or write retry. Pump lets a session be
 * polled only once its time in _nextPoll has come, and sets its next time after the pass.
 * BuildChain ties transport, provider and queue together and must run before anything reads Queue.
 */
using Velk.App.Generation.Tripo;
using Velk.Platform;

namespace Velk.App.UI;

public sealed partial class GenerationPanelController
{
    /// <summary>
    /// Clock time before which a session is not polled again. A session without an entry reads as
    /// 0, so its first poll is due at once.
    /// </summary>
    private readonly Dictionary<GenerationSession, double> _nextPoll = [];
    private IKeyStore _keys = KeyStore.CreateDefault();
    private IModelDownloader _downloader = new GlbDownloadService();
    private IHttpTransport _transport = null!;
    private TripoProvider? _provider;
    private ModelByteCache? _cache;
    /// <summary>
    /// Set while a pump awaits, so that later frames do not start a second pass over the same
    /// sessions.
    /// </summary>
    private bool _pumping;

    public GenerationQueue Queue { get; private set; } = null!;

    public ModelByteCache ModelCacheForTest => Cache;

    public static string ModelCacheDir => Path.Combine(Host.Current.Folders.Persistent, "modelcache");

    private ModelByteCache Cache => _cache ??= new ModelByteCache(ModelCacheDir);

    /// <summary>
    /// Starts over with a new chain and no rows but those of the tasks a run left unsettled; a null argument keeps the
    /// current object.
    /// </summary>
    public void UseTestChain(IKeyStore? keys, IHttpTransport? transport, IModelDownloader? downloader)
    {
        // Iterates over a copy, because ForgetRow removes from _sessions.
        foreach (GenerationSession session in _sessions.ToArray())
            ForgetRow(session);
        _keys = keys ?? _keys;
        _downloader = downloader ?? _downloader;
        // Must come before TakeUpLeftTasks, which adds the left tasks to the new Queue through the
        // new provider.
        BuildChain(transport ?? _transport);
        TakeUpLeftTasks();
        RefreshState();
    }

    protected override void OnUpdate()
    {
        if (!_pumping && Queue.ActiveCount + Queue.PendingCount > 0)
            Pump();
        if (Queue.ActiveCount + Queue.PendingCount > 0)
            Host.Clock.WakeBy(NextPollDue());
        // _retryAt is positive infinity when nothing waits to be written, so this comparison then
        // fails.
        if (!_retrying && Host.Clock.Now >= _retryAt)
            RetryWrites();
        if (!double.IsPositiveInfinity(_retryAt))
            Host.Clock.WakeBy(_retryAt);
    }

    /// <summary>The next poll of a running task; a waiting one is taken at once.</summary>
    private double NextPollDue()
    {
        if (Queue.PendingCount > 0 || _nextPoll.Count == 0)
            return Host.Clock.Now;
        // The earliest time wins: polls due at 12.0 and 15.5 give 12.0.
        double due = double.PositiveInfinity;
        foreach (double poll in _nextPoll.Values)
            due = Math.Min(due, poll);
        return due;
    }

    private void BuildChain(IHttpTransport transport)
    {
        UnhookQueue();
        _transport = transport;
        _provider = new TripoProvider(transport);
        Queue = new GenerationQueue(_provider);
        Queue.SessionAdded += OnSessionAdded;
        Queue.SessionFinished += OnSessionFinished;
        Queue.QueuePaused += OnQueuePaused;
    }

    private void UnhookQueue()
    {
        // On the first BuildChain there is no provider, and Queue is still null.
        if (_provider is null)
            return;
        Queue.SessionAdded -= OnSessionAdded;
        Queue.SessionFinished -= OnSessionFinished;
        Queue.QueuePaused -= OnQueuePaused;
    }

    private async void Pump()
    {
        _pumping = true;
        double now = Host.Clock.Now;
        List<GenerationSession>? polled = null;
        try
        {
            await Queue.PumpAsync(session =>
            {
                if (now < _nextPoll.GetValueOrDefault(session))
                    return false;
                (polled ??= []).Add(session);
                return true;
            });
            // Counts the wait from the end of the pass, not from now: a pass begun at 10.0 that
            // ends at 10.4 with a wait of 2 sets 12.4. If PumpAsync throws, this is skipped and
            // the old times stand.
            polled?.ForEach(session => _nextPoll[session] = Host.Clock.Now + session.Polling.NextWait);
        }
        catch (Exception e)
        {
            Log.Error("[GenPanel] Pump 异常", e.GetBaseException());
        }
        finally
        {
            _pumping = false;
        }
    }

    private GenerationSession? TryEnqueue(TextToModelRequest request)
    {
        try
        {
            return Queue.Enqueue(request);
        }
        catch (InvalidOperationException paused)
        {
            Toast?.ShowError(paused.Message);
            // Null tells CreateAfterAsking that nothing was queued, so its created callback does
            // not run.
            return null;
        }
    }

    private void OnQueuePaused(int errorCode)
    {
        RefreshState();
        // A key refused while a task ran leaves that task waiting for a refresh, which its own text tells.
        if (errorCode == TripoErrors.KeyInvalid)
            Toast?.ShowError(_sessions.LastOrDefault(s => s is { State: GenerationState.TimedOut, ErrorCode: TripoErrors.KeyInvalid })
                ?.ErrorMessage ?? "Key 无效——请在设置页检查");
        else if (errorCode == TripoErrors.CreditsExhausted)
            Toast?.ShowError("额度不足——任务已暂停，充值后继续");
    }
}
