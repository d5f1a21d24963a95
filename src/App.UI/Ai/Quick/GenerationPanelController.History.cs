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
    private PayAgainPrompt _payAgain = null!;

    private const string RefreshMetTroubleText = "查询暂时失败，请稍后再刷新";

    private const string CancelledTaskText = "已停止查询；服务端可能仍会完成此任务并扣费，可点刷新继续查询";
    private const string CancelledCreateText = "已取消；提交若已到达服务端，仍可能完成并扣费";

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
            PreviewThumbnails.Attach(row.Thumbnail, session.TaskId, session.Output?.RenderedImageUrl, _downloader, RetryPictureSoon);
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
        if (!fetched.Ok)
            Toast?.ShowError("仍未取到模型——" + ModelFailureText(fetched));
        else if (_modelHeld.Contains(session))
            Toast?.ShowError(ModelHeldText);
        else
            Toast?.Show("模型已下载，可导入");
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
