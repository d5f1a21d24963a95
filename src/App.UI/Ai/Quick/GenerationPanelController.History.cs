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
    private Element _retryConfirm = null!;
    private GenerationSession? _retryTarget;

    private const string RetryAfterUnknownCreateText =
        "上次提交没有得到确定答复，服务端可能已创建该任务并扣费。请先在Tripo账户核对；仍要重试会提交一个新任务，可能再次扣费。";

    private const string RetryAfterOpenTaskText =
        "这个任务已在服务端创建，但没有得到服务端的结论，它可能仍会完成并扣费。请先在Tripo账户核对；仍要重试会提交一个新任务，可能再次扣费。";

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
        _retryConfirm = _root.Get("gen-retry-confirm-overlay");
        _retryConfirm.OnClick("gen-retry-cancel", () => _retryConfirm.Displayed = false);
        _retryConfirm.OnClick("gen-retry-ok", ConfirmRetry);
    }

    /// <summary>
    /// A request that may already have been charged for is sent again only on the user's word; after the service's own
    /// failed or cancelled status it is sent at once.
    /// </summary>
    private void RetrySession(GenerationSession session)
    {
        if (!session.RetryMayChargeAgain)
        {
            TryEnqueue(session.Request);
            return;
        }

        _retryTarget = session;
        _retryConfirm.Get<Label>("gen-retry-confirm-text").Text =
            session.CreateOutcomeUnknown ? RetryAfterUnknownCreateText : RetryAfterOpenTaskText;
        _retryConfirm.Displayed = true;
        _retryConfirm.BringToFront();
        _retryConfirm.Find<Button>("gen-retry-cancel")?.Focus();
    }

    private void ConfirmRetry()
    {
        _retryConfirm.Displayed = false;
        if (_retryTarget is not { } session)
            return;
        _retryTarget = null;
        Log.Info("[GenPanel] retry of a request that may have been charged for, confirmed by the user");
        TryEnqueue(session.Request);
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
        session.StateChanged += OnSessionChanged;
        session.ProgressChanged += RefreshRow;
        session.QueryTroubleChanged += RefreshRow;
        _sessions.Add(session);
        _rows[session] = Panel.Get("gen-history").Insert(0, new GenerationRow(session));
        _historyEmpty.Displayed = false;
        RefreshRow(session);
        RefreshState();
    }

    private void Unhook(GenerationSession session)
    {
        session.StateChanged -= OnSessionChanged;
        session.ProgressChanged -= RefreshRow;
        session.QueryTroubleChanged -= RefreshRow;
    }

    private void OnSessionChanged(GenerationSession session)
    {
        // The service's download address expires within minutes.
        if (session.State == GenerationState.Success)
            FetchModel(session);
        RefreshRow(session);
        RefreshState();
    }

    /// <summary>Fetches a succeeded task's model into the cache; a row whose model could not be had offers a refresh.</summary>
    private async void FetchModel(GenerationSession session) => MarkModel(session, missing: !(await FetchModelAsync(session)).Ok);

    private Task<GeneratorResult<byte[]>> FetchModelAsync(GenerationSession session) =>
        Cache.GetAsync(session.TaskId, session.Output?.ResolvedModelUrl, _downloader, CancellationToken.None);

    private void MarkModel(GenerationSession session, bool missing)
    {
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
    /// is refreshed for a fresh download address of its model.
    /// </summary>
    private async void RefreshSession(GenerationSession session)
    {
        if (session.State == GenerationState.Success)
        {
            await RefetchModel(session);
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
        await session.PollAsync(CancellationToken.None, force: true);
        GeneratorResult<byte[]> fetched = await FetchModelAsync(session);
        MarkModel(session, missing: !fetched.Ok);
        if (fetched.Ok)
            Toast?.Show("模型已下载，可导入");
        else
            Toast?.ShowError("仍未取到模型——" + ModelFailureText(fetched));
    }

    /// <summary>The generation itself runs on in the queue.</summary>
    private void DeleteRow(GenerationSession session)
    {
        Unhook(session);
        _rows[session].RemoveFromParent();
        _rows.Remove(session);
        _sessions.Remove(session);
        _nextPoll.Remove(session);
        _historyEmpty.Displayed = _sessions.Count == 0;
    }
}
