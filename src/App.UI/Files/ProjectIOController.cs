using Velk.App.Generation;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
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
        Host.WentToBackground += Autosave;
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
        Autosave();
    }

    protected override void OnDestroy()
    {
        Host.WentToBackground -= Autosave;
        ForgetLeaving();
        PanelRouter.Unregister(OpenPanelId);
    }

    private static string NewTimestampedPath() =>
        Path.Combine(
            ProjectsDir, $"{UntitledName}-{DateTime.Now:yyyyMMdd-HHmmss}-{Guid.NewGuid().ToString("N")[..8]}{Extension}");

    // Users rely on the autosave without seeing it, so they have to hear when it fails. One that falls due while an import
    // still makes its PNGs is written once they are made, so that no frame waits for them and no slot holds less.
    private void Autosave()
    {
        if (Doc is { } doc && doc.PngsBeingMade().Count > 0)
        {
            AutosaveWhenMade(doc);
            return;
        }

        try
        {
            // Not due is silent; a due autosave that writes nothing has failed.
            if (_discarding || !AutosaveService.IsDue(Doc, _baseline)
                || AutosaveService.AutosaveTo(Doc, _baseline, AutosaveService.AutosaveDir(), AppBuildConfig.DisplayVersion))
                return;
        }
        catch (Exception e)
        {
            _viewport?.Toast.ShowError(FailureText("自动存档", e));
            return;
        }
        _viewport?.Toast.ShowError("自动存档失败，请手动保存工程");
    }

    private async void AutosaveWhenMade(SceneDocument doc)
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
            Autosave();
    }

    private void SetSavePath(string? path)
    {
        _lastSavePath = path;
        ProjectName = Path.GetFileName(path) ?? UntitledName + Extension;
    }

    private void OnSaveClicked() => SaveWhenMade(SavePath(), after: null);

    // The plain name may hold an earlier run's project.
    private string SavePath()
    {
        string untitled = Path.Combine(ProjectsDir, UntitledName + Extension);
        return _lastSavePath ?? (File.Exists(untitled) ? NewTimestampedPath() : untitled);
    }

    /// <summary>
    /// Saves once the PNGs that an import is still making are made, saying how far they have come on the toast, then gives
    /// <paramref name="after"/> whether the file was written; at once when none is being made.
    /// </summary>
    private async void SaveWhenMade(string path, Action<bool>? after)
    {
        if (Doc is { } doc && doc.PngsBeingMade().Count > 0)
        {
            var progress = new ImportProgress(SavingText);
            _viewport?.Toast.ShowStatus(progress.Text);
            try
            {
                await PngWait.Made(doc.Objects, progress, text => _viewport?.Toast.UpdateStatus(text));
            }
            catch (Exception e)
            {
                // The PNG is read again by the save, which then says why it fails.
                Log.Warning($"[ProjectIO] 贴图 PNG 未能生成：{e.UserMessage()}");
            }
            _viewport?.Toast.HideStatus();
        }

        bool saved = SaveToPath(path);
        after?.Invoke(saved);
    }

    private const string SavingText = "正在保存";

    private bool SaveToPath(string path)
    {
        if (Doc is not { } doc)
            return false;
        try
        {
            A3dService.Save(doc, path, AppBuildConfig.DisplayVersion);
        }
        catch (Exception e)
        {
            LastSaveFailure = FailureText("保存", e);
            _viewport?.Toast.ShowError(LastSaveFailure);
            return false;
        }

        _baseline = A3dService.CaptureBaseline(doc);
        _recovered = false;
        SetSavePath(path);
        _viewport?.Toast.Show($"已保存：{ProjectName}");
        return true;
    }

    /// <summary>
    /// Why a save failed, in words that say what would let it through: only the file system's failures can pass by trying
    /// again. The refusals that saving expects are logged in one line, anything else with its stack.
    /// </summary>
    private string FailureText(string save, Exception e)
    {
        LogFailure($"[ProjectIO] {save}失败", e);
        return e switch
        {
            UnauthorizedAccessException => $"{save}失败：没有写入存储位置的权限，请检查该文件夹的权限",
            IOException => $"{save}失败，请检查存储位置及可用空间",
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
