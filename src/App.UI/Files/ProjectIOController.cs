using Velk.App.Generation;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>Saves, opens and autosaves the project, and saves it before every switch of workspace.</summary>
public sealed partial class ProjectIOController : Component
{
    private const string UntitledName = "未命名工程";
    internal const string Extension = ".a3d";

    private Element? _root;
    private SceneViewport? _viewport;
    private SceneRoot? _sceneRoot;
    private A3dService.Baseline? _baseline;
    private bool _autosaveWaits;
    private string? _lastSavePath;
    private bool _recovered;
    private float _autosaveTimer;
    private bool _saving;
    private bool _closeAfterSave;

    // A save of more than this would hold a frame long enough to be seen (the default model's 1.4 MB take about 30 ms).
    private const long WriteAsideBytes = 2 << 20;

    private const string SavingWord = "正在保存";
    private const string WaitingStage = "等待自动存档写完";
    private const string WritingStage = "写入工程";
    private const string SavingText = "正在保存工程，请稍候";
    private const string AutosaveRetryText = "下次自动存档时将再试";

    public static string ProjectsDir => Path.Combine(Host.Current.Folders.Persistent, "projects");

    public static string AutosaveDir => AutosaveService.AutosaveDir();

    public SceneDocument? Doc => _sceneRoot?.Doc;

    public string ProjectName { get; private set; } = UntitledName + Extension;

    /// <summary>
    /// The one answer to whether the project holds work that no file of its own does: the header, the open prompt and the
    /// close prompt all ask it. True for paint still on the canvas, for a project opened from an autosave (until it has a
    /// file of its own), and for any content before the first save or open.
    /// </summary>
    public bool HasUnsavedChanges =>
        Doc is { } doc
        && (_recovered || A3dService.IsDirty(doc, _baseline) || _viewport?.PaintEntry?.HasUnflushedPaint == true);

    public string? LastPathForTest
    {
        get => _lastSavePath;
        set => SetSavePath(value);
    }

    public bool AutosaveNowForTest() => AutosaveService.AutosaveNow(Doc, _baseline, AppBuildConfig.DisplayVersion);

    public bool SaveToPathForTest(string path) => SaveToPath(path);

    /// <summary>Whether a save that the user asked for is being written.</summary>
    public bool IsSaving => _saving;

    /// <summary>What the last save that failed told the user.</summary>
    public string? LastSaveFailure { get; private set; }

    protected override void OnStart()
    {
        _root = Node.Get<UiDocument>()?.Root;
        _viewport = World.Find<SceneViewport>();
        _sceneRoot = World.Find<SceneRoot>();
        if (_root?.Find("btn-save") is null || _root.Find("btn-open") is null || _root.Find(OpenPanelName) is null)
        {
            Log.Error("[ProjectIO] 元素缺失——检查 ViewportPanel.xml 保存/打开段");
            Enabled = false;
            return;
        }

        A3dService.AppVersion = AppBuildConfig.DisplayVersion;
        Host.WentToBackground += AutosaveAtOnce;
        _root.OnClick("btn-save", OnSaveClicked);
        WireOpenPanel(_root);
        BuildWorkspaceConfirm(_root);
        BuildLeaveConfirm(_root);
    }

    protected override void OnUpdate()
    {
        _autosaveTimer += Host.Clock.DeltaTime;
        if (_autosaveTimer < AutosaveService.IntervalSeconds)
        {
            Host.Clock.WakeBy(Host.Clock.Now + AutosaveService.IntervalSeconds - _autosaveTimer);
            return;
        }
        _autosaveTimer = 0;
        AutosaveOnTimer();
    }

    protected override void OnDestroy()
    {
        Host.WentToBackground -= AutosaveAtOnce;
        ForgetLeaving();
        PanelRouter.Unregister(OpenPanelId);
    }

    private static string NewTimestampedPath() =>
        Path.Combine(
            ProjectsDir, $"{UntitledName}-{DateTime.Now:yyyyMMdd-HHmmss}-{Guid.NewGuid().ToString("N")[..8]}{Extension}");

    // Users rely on the autosave without seeing it, so they have to hear when it fails. The timer's autosave is not what
    // the user asked for at that moment, so it is written on a worker while frames go on.
    private void AutosaveOnTimer()
    {
        if (!_discarding && AutosaveService.IsDue(Doc, _baseline) && !WaitsForPngs(AutosaveOnTimer))
            _ = AutosaveAside();
    }

    // A failure's own words may end a sentence; the retry follows as one more clause.
    private string AutosaveFailureText(Exception e) =>
        $"{FailureText("自动存档", e, AutosaveDir).TrimEnd('。')}；{AutosaveRetryText}";

    private async Task AutosaveAside()
    {
        try
        {
            await AutosaveService.AutosaveAside(Doc, _baseline, AppBuildConfig.DisplayVersion);
        }
        catch (Exception e)
        {
            _viewport?.Toast.ShowError(AutosaveFailureText(e));
        }
    }

    // Going to the background writes at once: no frame is on show, and a program that closes or is ended by the system
    // would take a worker's write with it.
    private void AutosaveAtOnce()
    {
        if (WaitsForPngs(AutosaveAtOnce))
            return;
        try
        {
            if (!_discarding)
                AutosaveService.AutosaveAtOnce(Doc, _baseline, AppBuildConfig.DisplayVersion);
        }
        catch (Exception e)
        {
            _viewport?.Toast.ShowError(AutosaveFailureText(e));
        }
    }

    // An autosave that falls due while an import still makes its PNGs is written once they are made, so that no frame
    // waits for them and no slot holds less; a kill meanwhile leaves the slots as they were.
    private bool WaitsForPngs(Action autosave)
    {
        if (Doc is not { } doc || doc.PngsBeingMade().Count == 0)
            return false;
        AutosaveWhenMade(doc, autosave);
        return true;
    }

    private async void AutosaveWhenMade(SceneDocument doc, Action autosave)
    {
        if (_autosaveWaits)
            return;
        _autosaveWaits = true;
        try
        {
            await doc.PngsMade();
        }
        catch (Exception e)
        {
            // The autosave then reads the PNG again and says that it fails.
            Log.Warning($"[Autosave] 贴图 PNG 未能生成：{e.UserMessage()}");
        }
        finally
        {
            _autosaveWaits = false;
        }
        if (Doc == doc)
            autosave();
    }

    private void SetSavePath(string? path)
    {
        _lastSavePath = path;
        ProjectName = Path.GetFileName(path) ?? UntitledName + Extension;
    }

    private void OnSaveClicked() => _ = Save(SaveTarget(), mayWriteAside: true);

    private string SaveTarget()
    {
        string untitled = Path.Combine(ProjectsDir, UntitledName + Extension);
        return _lastSavePath ?? (File.Exists(untitled) ? NewTimestampedPath() : untitled);
    }

    private bool SaveToPath(string path) => Save(path, mayWriteAside: false).GetAwaiter().GetResult();

    /// <summary>
    /// Copies the document in a moment, then writes it: a large one on a worker when <paramref name="mayWriteAside"/>, with
    /// its progress on the toast while the user goes on working. Edits made meanwhile stay unsaved. A failure leaves the
    /// earlier file and the unsaved state as they were, and says what to do.
    /// </summary>
    /// <returns>Whether the file was written.</returns>
    private async Task<bool> Save(string path, bool mayWriteAside)
    {
        if (Doc is not { } doc)
            return false;
        if (IsSaving)
        {
            _viewport?.Toast.Show(SavingText);
            return false;
        }

        long generation = doc.LoadGeneration;
        _saving = true;
        try
        {
            if (mayWriteAside)
                await PngsMade(doc);
            // A project opened while the PNGs were made is not the one the user asked to save, nor is its file this one.
            if (doc.LoadGeneration != generation)
                return false;
            ArchiveSnapshot snapshot = ArchiveSnapshot.Take(doc, AppBuildConfig.DisplayVersion);
            if (mayWriteAside && snapshot.StoredBytes > WriteAsideBytes)
                await WriteShowingProgress(snapshot, path);
            else
                WriteAtOnce(snapshot, path);
            // A project opened meanwhile is not the one that was saved.
            if (doc.LoadGeneration == generation)
                Saved(snapshot, path);
            _viewport?.Toast.Show($"已保存：{Path.GetFileName(path)}");
            return true;
        }
        catch (Exception e)
        {
            LastSaveFailure = FailureText("保存", e, Path.GetDirectoryName(Path.GetFullPath(path))!);
            _viewport?.Toast.ShowError(LastSaveFailure);
            return false;
        }
        finally
        {
            _saving = false;
            if (_closeAfterSave)
                Host.RequestClose();
            _closeAfterSave = false;
        }
    }

    /// <summary>Waits for the PNGs that an import is still making, saying how far they have come on the toast.</summary>
    private async Task PngsMade(SceneDocument doc)
    {
        if (doc.PngsBeingMade().Count == 0)
            return;
        var progress = new ImportProgress(SavingWord);
        _viewport?.Toast.ShowStatus(progress.Text);
        try
        {
            await PngWait.Made(doc.Objects, progress, text => _viewport?.Toast.UpdateStatus(text));
        }
        catch (Exception e)
        {
            // The snapshot reads the PNG again, and the save then says why it fails.
            Log.Warning($"[ProjectIO] 贴图 PNG 未能生成：{e.UserMessage()}");
        }
        finally
        {
            _viewport?.Toast.HideStatus();
        }
    }

    private static void WriteAtOnce(ArchiveSnapshot snapshot, string path)
    {
        ArchiveSnapshot.WaitForWrites();
        snapshot.WriteTo(path);
    }

    private async Task WriteShowingProgress(ArchiveSnapshot snapshot, string path)
    {
        var progress = new ImportProgress(SavingWord);
        int entries = snapshot.EntryCount;
        progress.Begin(ArchiveSnapshot.Writing ? WaitingStage : WritingStage, ArchiveSnapshot.Writing ? 0 : entries);
        _viewport?.Toast.ShowStatus(progress.Text);
        Task write = snapshot.WriteAside(path, () => progress.Begin(WritingStage, entries), progress.Step);
        await ModelImportService.Reporting(write.ContinueWith(done => done, TaskScheduler.Default), progress, _viewport);
        await write;
    }

    private void Saved(ArchiveSnapshot snapshot, string path)
    {
        _baseline = snapshot.Baseline;
        _recovered = false;
        SetSavePath(path);
    }

    /// <summary>
    /// Why a save failed, in words that say what would let it through: only the file system's failures can pass by trying
    /// again. The refusals that saving expects are logged in one line, anything else with its stack.
    /// </summary>
    private string FailureText(string save, Exception e, string folder)
    {
        LogFailure($"[ProjectIO] {save}失败", e);
        return e switch
        {
            _ when WriteAdvice.ForOwnFolder(e, folder) is { } advice => $"{save}失败：{advice}",
            IOException => $"{save}失败：{e.Message}",
            _ when e.IsOwnRefusal() => $"{save}失败：{Doc?.ArchiveOverflow() ?? e.UserMessage()}",
            _ => $"{save}失败：意外错误（{e.GetType().Name}），详情已写入日志",
        };
    }

    /// <summary>Logs a refusal or a failure of the file system in one line, and anything unforeseen with its stack.</summary>
    private static void LogFailure(string what, Exception e)
    {
        if (e.IsFileError() || e.IsOwnRefusal())
            Log.Warning($"{what}：{e.GetType().Name}: {e.UserMessage()}");
        else
            Log.Error(what, e);
    }
}
