using System.Globalization;
using Velk.App.Generation.Tripo;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

public sealed partial class GenerationPanelController
{
    private readonly List<GenerationSession> _sessions = [];
    private readonly Dictionary<GenerationSession, GenerationRow> _rows = [];
    private Element _hrowMenu = null!;
    private Label _historyEmpty = null!;
    private GenerationSession? _menuTarget;
    private UnsettledTasks _unsettled = new(Host.Current.Folders.Persistent);
    private PayAgainPrompt _payAgain = null!;

    // Succeeded tasks whose model is stored in the model cache; until then a restart must still find them.
    private readonly HashSet<GenerationSession> _modelStored = [];

    // Succeeded tasks whose model could be had but is held in memory only, because its file could not be written.
    private readonly HashSet<GenerationSession> _modelHeld = [];

    // What the prompt box held when 生成 sent a request; it empties only once the create is recorded.
    private readonly Dictionary<GenerationSession, (string Typed, bool Emptied)> _typed = [];

    // The start's reading of the record; whatever needs the record waits for it.
    private Task _takenUp = Task.CompletedTask;
    private int _takeUps;

    // The record lacks what this studio knows, or a model waits for room in the cache: both are tried again.
    private bool _recordBehind;
    private int _recordWrites;
    private bool _retrying;
    private double _retryAt = double.PositiveInfinity;

    private const string RefreshMetTroubleText = "查询暂时失败，请稍后再刷新";

    private const string CancelledTaskText = "已停止查询；服务端可能仍会完成此任务并扣费，可点刷新继续查询";
    private const string CancelledCreateText = "已取消；提交若已到达服务端，仍可能完成并扣费";

    private const string ReadingRecordText = "正在读取生成记录…";
    private const string RecordBehindText =
        "生成记录无法写入：{0} 个可能已扣费的任务暂时只记在本次运行中，会自动重试；请检查磁盘空间和权限，写入前请勿关闭工作室";
    private const string RecordCaughtUpText = "生成记录已补写，任务不会丢失";
    private const string ModelHeldText =
        "模型已下载，但磁盘已满或模型缓存无法写入，目前只在内存中：请释放磁盘空间，或现在导入并保存工程；任务留在生成记录中，重启后可点刷新重新下载";
    private const string ModelStoredLaterText = "模型已存入模型缓存";

    // How often a write that failed is tried again while the studio runs.
    private const double RetrySeconds = 5;

    public IReadOnlyList<GenerationSession> SessionsForTest() => _sessions;

    public IReadOnlyDictionary<GenerationSession, GenerationRow> RowsForTest() => _rows;

    public void ShowRowMenu(GenerationSession? session, Element anchor)
    {
        _menuTarget = session;
        ContextMenuLayout.Show(_hrowMenu, _root, new Vector2(anchor.WorldBounds.Center.X, anchor.WorldBounds.YMax));
    }

    private static Button ActionButton(string text, Action? onClick, bool primary = false) =>
        new(text, onClick, primary ? "gen-hrow-btn gen-hrow-btn--primary k-btn--primary" : "gen-hrow-btn");

    private void WireHistory()
    {
        _historyEmpty = Panel.Get<Label>("gen-history-empty");
        _historyEmpty.Text = GenPanelLogic.EmptyHistoryText;
        _hrowMenu = _root.Get("gen-hrow-menu");
        WireMenuItem("gen-hrow-rename", session => _rows[session].BeginRename());
        WireMenuItem("gen-hrow-delete", DeleteRow);
        _root.On<PointerDownEvent>(OnRootPointerDown, trickle: true);
        Element confirm = _root.Get("gen-retry-confirm-overlay");
        _payAgain = new PayAgainPrompt(
            confirm, confirm.Get<Label>("gen-retry-confirm-text"), confirm.Get<Button>("gen-retry-ok"),
            confirm.Get<Button>("gen-retry-cancel"));
    }

    /// <summary>A retry asks first when this task, or the newest one for its description, may have been charged.</summary>
    private void RetrySession(GenerationSession session) =>
        CreateAfterAsking(session.Request, "重试", session.Doubt != CreateDoubt.None ? session : null);

    /// <summary>
    /// Every road to a create ends here. It asks first when the newest task for the same description may have been
    /// charged and nothing follows it: the engine, face count and texture are options of the same model, bought again.
    /// </summary>
    /// <param name="earlier">The task to speak of; null for the newest one for the description.</param>
    /// <param name="created">Runs once the request is queued, with its session.</param>
    private void CreateAfterAsking(
        TextToModelRequest request, string verb, GenerationSession? earlier = null, Action<GenerationSession>? created = null)
    {
        earlier ??= _sessions.LastOrDefault(session => session.Request.Prompt == request.Prompt);
        string subject = earlier?.Request == request ? "这个任务" : "上次以同一描述提交的任务";
        if (earlier is { Doubt: not CreateDoubt.None and var doubt })
            _payAgain.Ask(doubt, subject, earlier.TaskId, verb, Create);
        else
            Create();

        void Create()
        {
            if (TryEnqueue(request) is { } session)
                created?.Invoke(session);
        }
    }

    /// <summary>
    /// What the last run left unsettled comes back as rows that a refresh follows again; what could not be read, or was
    /// more than a start takes up, is kept and told. The record is read on a worker, so the first frame does not wait for
    /// it; the history says so meanwhile, and every write of the record waits for it.
    /// </summary>
    private void TakeUpLeftTasks() => _takenUp = TakeUpLeftTasksAsync(++_takeUps);

    private async Task TakeUpLeftTasksAsync(int takeUp)
    {
        ShowHistoryWait(reading: true);
        try
        {
            UnsettledTasks.TakenUp taken = await _unsettled.TakeUpAsync();
            // A newer chain takes the record up again.
            if (takeUp != _takeUps)
                return;
            ShowHistoryWait(reading: false);
            ListLeftTasks(taken);
        }
        catch (Exception e)
        {
            ShowHistoryWait(reading: false);
            Log.Error("[GenPanel] 生成记录读取异常", e.GetBaseException());
        }
    }

    private void ShowHistoryWait(bool reading)
    {
        _historyEmpty.Text = reading ? ReadingRecordText : GenPanelLogic.EmptyHistoryText;
        _historyEmpty.Displayed = reading || _sessions.Count == 0;
    }

    /// <summary>Whether the start's reading of the record is done.</summary>
    public bool RecordTakenUp => _takenUp.IsCompleted;

    /// <summary>Whether the record has no read or write under way.</summary>
    public bool RecordIdle => RecordTakenUp && _recordWrites == 0 && _unsettled.IsIdle;

    /// <summary>From now on the record waits this long for another studio's hold of it; the record is taken up again.</summary>
    public void UseRecordPatience(TimeSpan patience)
    {
        foreach (GenerationSession session in _sessions.ToArray())
            ForgetRow(session);
        _unsettled.Dispose();
        _unsettled = new UnsettledTasks(Host.Current.Folders.Persistent, patience);
        TakeUpLeftTasks();
    }

    private void ListLeftTasks(UnsettledTasks.TakenUp taken)
    {
        foreach (UnsettledTasks.Entry entry in taken.Entries)
            Queue.AddLeft(GenerationSession.Left(_provider!, entry.Request(), entry.TaskId, entry.Created));
        if (taken.Entries.Count > 0)
        {
            Log.Info($"[GenPanel] {taken.Entries.Count} tasks left by the last run are listed again: "
                + string.Join(", ", taken.Entries.Select(entry => entry.TaskId ?? "create without an answer")));
        }

        string[] told = [.. LeftTaskNotes(taken)];
        if (told.Length == 0)
            return;
        if (taken.Damage is null && taken.Unreadable == 0)
            Toast?.Show(string.Join("；", told));
        else
            Toast?.ShowError(string.Join("；", told));
    }

    private static IEnumerable<string> LeftTaskNotes(UnsettledTasks.TakenUp taken)
    {
        if (taken.MovedTo is not null)
            yield return UnsettledTasks.DamagedText(taken.MovedTo);
        else if (taken.Damage is not null)
            yield return "生成记录暂时无法读取，未作改动；其中的任务可能已扣费，重启后会再读";
        if (taken.Unreadable > 0)
            yield return $"生成记录中有 {taken.Unreadable} 个任务无法读取，已原样保留，可能已扣费";
        if (NotLoadedText(taken) is { } notLoaded)
            yield return $"另有 {notLoaded}超出本次载入上限，已另存为 {taken.MoreAt}";
        if (taken.Entries.Count > 0)
            yield return $"上次有 {taken.Entries.Count} 个生成任务没有跟进完，已放回生成记录：点「刷新」继续查询";
    }

    /// <summary>An unreadable entry has no date, so only readable ones are called older.</summary>
    private static string? NotLoadedText(UnsettledTasks.TakenUp taken) => (taken.OlderNotLoaded, taken.UnreadableNotLoaded) switch
    {
        (0, 0) => null,
        (var older, 0) => $"{older} 个较早的任务",
        (0, var unreadable) => $"{unreadable} 个无法读取的任务",
        var (older, unreadable) => $"{older} 个较早的任务和 {unreadable} 个无法读取的任务",
    };

    private void WireMenuItem(string name, Action<GenerationSession> action) => _hrowMenu.OnClick(name, () =>
    {
        _hrowMenu.Displayed = false;
        if (_menuTarget is not null && _rows.ContainsKey(_menuTarget))
            action(_menuTarget);
    });

    private void OnRootPointerDown(PointerDownEvent e)
    {
        if (_hrowMenu.Displayed && !_hrowMenu.WorldBounds.Contains(e.Position))
            _hrowMenu.Displayed = false;
    }

    private void OnSessionAdded(GenerationSession session)
    {
        session.CreateGate = RecordBeforeCreate;
        session.StateChanged += OnSessionChanged;
        session.ProgressChanged += RefreshRow;
        session.QueryTroubleChanged += RefreshRow;
        _sessions.Add(session);
        GenerationRow row = _rows[session] = Panel.Get("gen-history").Insert(0, new GenerationRow(session));
        _historyEmpty.Displayed = false;
        RefreshRow(session);
        // A task left by the last run does not move until the user takes it up, so its buttons are there at once.
        if (session.IsLeft)
            BuildActions(row.Actions, session);
        RefreshState();
    }

    /// <summary>
    /// A create goes out only once the record holds it: a task that may be paid for is never forgotten. The record is
    /// written on a worker, so the create waits for it and no frame does; what the user typed stays until it is recorded.
    /// </summary>
    private async Task<string?> RecordBeforeCreate(GenerationSession session)
    {
        string? trouble = await KeepRecordAsync(forCreate: true);
        if (trouble is not null)
            Toast?.ShowError(trouble);
        SettlePrompt(session, recorded: trouble is null);
        return trouble;
    }

    /// <summary>
    /// A recorded create empties the prompt box, unless the user typed something else since; a refused one puts what was
    /// typed back into an empty box.
    /// </summary>
    private void SettlePrompt(GenerationSession session, bool recorded)
    {
        if (!_typed.Remove(session, out (string Typed, bool Emptied) typed))
            return;
        if (recorded && !typed.Emptied)
            EmptyPrompt(typed.Typed);
        else if (!recorded && typed.Emptied && _prompt.Value.Length == 0)
            _prompt.Value = typed.Typed;
    }

    private void EmptyPrompt(string typed)
    {
        if (_prompt.Value == typed)
            _prompt.Value = "";
        Toast?.Show("已提交，任务排队中（60-240 秒）");
    }

    private async void KeepUnsettled()
    {
        try
        {
            await KeepRecordAsync();
        }
        catch (Exception e)
        {
            Log.Error("[GenPanel] 生成记录写入异常", e.GetBaseException());
        }
    }

    /// <summary>
    /// Writes this studio's entries once the start's reading is done. A write that fails leaves what it could not keep in
    /// memory, says so when a task that may be paid for is among it, and is tried again.
    /// </summary>
    /// <returns>Why the record could not be written; null when it was.</returns>
    /// <param name="forCreate">A create asks: one that cannot be recorded does not go out, so nothing is behind for it.</param>
    private async Task<string?> KeepRecordAsync(bool forCreate = false)
    {
        _recordWrites++;
        try
        {
            await _takenUp;
            UnsettledTasks.Kept kept = await _unsettled.KeepAsync(_sessions, IsModelStored);
            if (kept.Damage is not null)
                Toast?.ShowError(kept.Damage);
            if (!forCreate || kept.Trouble is null)
                NoteRecordBehind(kept.Trouble is not null);
            return kept.Trouble;
        }
        finally
        {
            _recordWrites--;
        }
    }

    private void NoteRecordBehind(bool behind)
    {
        int paid = _sessions.Count(session => UnsettledTasks.IsKept(session, IsModelStored(session)));
        if (behind && !_recordBehind && paid > 0)
            Toast?.ShowError(string.Format(CultureInfo.InvariantCulture, RecordBehindText, paid));
        else if (!behind && _recordBehind)
            Toast?.Show(RecordCaughtUpText);
        _recordBehind = behind && paid > 0;
        ScheduleRetry();
    }

    private bool IsModelStored(GenerationSession session) => _modelStored.Contains(session);

    private void ScheduleRetry() =>
        _retryAt = _recordBehind || _modelHeld.Count > 0 ? Host.Clock.Now + RetrySeconds : double.PositiveInfinity;

    /// <summary>Tries again what could not be written: the models held in memory, then the record.</summary>
    private async void RetryWrites()
    {
        _retrying = true;
        try
        {
            if (_modelHeld.Count > 0)
            {
                await Cache.StoreHeldAsync();
                foreach (GenerationSession session in _modelHeld.ToArray())
                    NoteModelHad(session);
            }

            await KeepRecordAsync();
        }
        catch (Exception e)
        {
            Log.Error("[GenPanel] 重试写入异常", e.GetBaseException());
        }
        finally
        {
            _retrying = false;
            ScheduleRetry();
        }
    }

    private void Unhook(GenerationSession session)
    {
        session.CreateGate = null;
        session.StateChanged -= OnSessionChanged;
        session.ProgressChanged -= RefreshRow;
        session.QueryTroubleChanged -= RefreshRow;
    }

    private void OnSessionChanged(GenerationSession session)
    {
        // The service's download address expires within minutes.
        if (session.State == GenerationState.Success)
            FetchModel(session);
        KeepUnsettled();
        RefreshRow(session);
        RefreshState();
    }

    /// <summary>Fetches a succeeded task's model into the cache; a row whose model could not be had offers a refresh.</summary>
    private async void FetchModel(GenerationSession session) => MarkModel(session, missing: !(await FetchModelAsync(session)).Ok);

    private Task<GeneratorResult<byte[]>> FetchModelAsync(GenerationSession session) =>
        Cache.GetAsync(session.TaskId, session.Output?.ResolvedModelUrl, _downloader, CancellationToken.None);

    private void MarkModel(GenerationSession session, bool missing)
    {
        if (!missing)
            NoteModelHad(session);
        if (!_rows.TryGetValue(session, out GenerationRow? row) || row.ModelMissing == missing)
            return;
        row.ModelMissing = missing;
        RefreshRow(session);
    }

    /// <summary>
    /// A model that was had leaves the record once the cache has stored it; one held in memory only stays in the record,
    /// and the user is told what to do.
    /// </summary>
    private void NoteModelHad(GenerationSession session)
    {
        bool stored = Cache.IsStored(session.TaskId);
        if (stored)
        {
            bool later = _modelHeld.Remove(session);
            if (_modelStored.Add(session))
                KeepUnsettled();
            if (later)
                Toast?.Show(ModelStoredLaterText);
        }
        else if (_modelHeld.Add(session))
        {
            Toast?.ShowError(ModelHeldText);
            ScheduleRetry();
        }

        if (_rows.TryGetValue(session, out GenerationRow? row) && row.ModelHeld != !stored)
        {
            row.ModelHeld = !stored;
            RefreshRow(session);
        }
    }

    /// <summary>Why a succeeded task's model could not be had, and what to do.</summary>
    private static string ModelFailureText(GeneratorResult<byte[]> fetched) => fetched switch
    {
        { Message: ModelByteCache.DamagedMessage } => "模型文件不完整或已损坏，未保留；可再次导入或点刷新重新下载",
        _ when TripoErrors.IsRetryable(fetched.ErrorCode) => $"{fetched.Message}；{TripoErrors.TryAgain(fetched.RetryAfterSec)}，或点刷新",
        _ => "产物可能已过期（URL 5 分钟时效），可点刷新取得新地址",
    };

    private void OnSessionFinished(GenerationSession session)
    {
        // A task id that came after a cancel changes no state, but is what a restart needs.
        KeepUnsettled();
        RefreshRow(session);
        RefreshAccount();
    }

    private void RefreshRow(GenerationSession session)
    {
        if (!_rows.TryGetValue(session, out GenerationRow? row))
            return;
        if (session.State == GenerationState.Success)
            PreviewThumbnails.Attach(row.Thumbnail, session.TaskId, session.Output?.RenderedImageUrl, _downloader);
        if (row.Refresh())
            BuildActions(row.Actions, session);
    }

    private void BuildActions(Element actions, GenerationSession session)
    {
        actions.Clear();
        GenerationRow row = _rows[session];
        var allowed = GenPanelLogic.RowActions(session, row.ModelMissing);
        if (allowed.Cancel)
            actions.Add(ActionButton("取消", () => CancelSession(session)));
        if (allowed.Retry)
            actions.Add(ActionButton("重试", () => RetrySession(session)).RunsOnce());
        row.Refetch = null;
        if (allowed.Refresh || allowed.Import)
        {
            Button refresh = actions.Add(ActionButton("刷新", () => RefreshSession(session)));
            row.Refetch = allowed.Import ? refresh : null;
            refresh.Displayed = allowed.Refresh;
        }

        if (!allowed.Import)
            return;
        actions.Add(ActionButton("导入", null, primary: true).RunsOnce(() => ImportSession(session)));
        Button more = actions.Add(new Button("⋯", null, "gen-hrow-btn") { Name = "gen-hrow-more" });
        more.Clicked += () => ShowRowMenu(session, more);
    }

    private async Task ImportSession(GenerationSession session)
    {
        bool fetched = true;
        await ModelImportService.ImportFromSessionAsync(
            _sceneRoot, _viewport, session, _downloader, ImportOptions.Default, Cache, focusCamera: true, CancellationToken.None,
            downloadFailed: failure =>
            {
                fetched = false;
                Toast?.ShowError("导入失败——" + ModelFailureText(failure));
            });
        MarkModel(session, missing: !fetched);
    }

    /// <summary>The service goes on with the task, and may still charge for it.</summary>
    private void CancelSession(GenerationSession session)
    {
        session.Cancel();
        Toast?.Show(session.TaskId is null ? CancelledCreateText : CancelledTaskText);
    }

    /// <summary>
    /// A refresh whose one query meets trouble says so; the timed-out row shows no trouble line of its own. A succeeded task
    /// is refreshed for a fresh download address of its model. Without a key nothing is sent, and the row says so.
    /// </summary>
    private async void RefreshSession(GenerationSession session)
    {
        await _keys.WhenReadyAsync();
        if (session.State == GenerationState.Success)
        {
            await RefetchModel(session);
            return;
        }

        if (!HasKey)
        {
            session.WaitForAKey();
            Toast?.ShowError(TripoErrors.KeyMissing);
            return;
        }

        try
        {
            await Queue.ResumeAsync(session, CancellationToken.None);
            if (session is { State: GenerationState.TimedOut, QueryFailing: true })
                Toast?.ShowError(RefreshMetTroubleText);
        }
        catch (InvalidOperationException refusal)
        {
            Toast?.ShowError(refusal.Message);
        }

        RefreshRow(session);
        RefreshState();
    }

    private async Task RefetchModel(GenerationSession session)
    {
        // Without a key nothing goes to the service; the address already had may still serve the model.
        if (HasKey)
            await session.PollAsync(CancellationToken.None, force: true);
        GeneratorResult<byte[]> fetched = await FetchModelAsync(session);
        MarkModel(session, missing: !fetched.Ok);
        if (fetched.Ok)
            Toast?.Show("模型已下载，可导入");
        else
            Toast?.ShowError("仍未取到模型——" + ModelFailureText(fetched));
    }

    /// <summary>The generation itself runs on in the queue, but is no longer taken up after a restart.</summary>
    private void DeleteRow(GenerationSession session)
    {
        ForgetRow(session);
        KeepUnsettled();
    }

    private void ForgetRow(GenerationSession session)
    {
        Unhook(session);
        _rows[session].RemoveFromParent();
        _rows.Remove(session);
        _sessions.Remove(session);
        _modelStored.Remove(session);
        _modelHeld.Remove(session);
        _typed.Remove(session);
        _nextPoll.Remove(session);
        _historyEmpty.Displayed = _sessions.Count == 0;
    }
}
