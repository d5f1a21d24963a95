/*
 * Replaces the current scene with a saved project picked from a panel of autosaves and local
 * projects. A click on the open button asks about unsaved changes if there are some, then shows
 * the panel; the chosen path goes to DoOpen. From there the archive is read, at once or on a
 * worker, its paint is prepared for display, and Apply swaps the scene, so a failure before Apply
 * leaves the scene as it was. While a read or a preparation is awaited, _opening holds its
 * cancellation source, which blocks a second opening and lets closing the panel cancel the first.
 */
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

public sealed partial class ProjectIOController
{
    private const string OpenPanelName = "open-panel-overlay";
    private const string OpenPanelId = "project-open";
    private const string Opening = "正在打开";
    private const string ReadingStage = "读取工程";

    // A file this large takes more than a few frames to read and check.
    private const long ReadAsideBytes = 16 << 20;

    private Element? _openPanel;
    private Element? _openConfirm;
    private Element _autosaveList = null!;
    private Element _autosaveEmpty = null!;
    private Button _openOk = null!;
    /// <summary>
    /// Full path of the highlighted row, or null when the list is empty. SelectRow sets it together
    /// with the open button's state.
    /// </summary>
    private string? _selectedPath;
    /// <summary>
    /// Each awaited stage has its own source. ReadAside clears this field before it calls Open,
    /// which may set a new one, and no await lies between the two.
    /// </summary>
    private CancellationTokenSource? _opening;

    public bool OpenPanelShownForTest => _openPanel is { Displayed: true };

    public bool ConfirmShownForTest => _openConfirm is { Displayed: true };

    public bool OpenFromPathForTest(string path) => DoOpen(path);

    /// <summary>
    /// Gives the user's message for a failure that opening expects, and null for others. Callers
    /// use it in exception filters, so null means the exception is not caught there and travels on.
    /// </summary>
    private static string? OpenFailureText(Exception e) => e switch
    {
        A3dVersionNewerException => "工程由更新版本的 App 保存，请升级后打开",
        A3dMigrationException => "工程迁移失败，已保持原场景",
        A3dRefusedException => $"无法打开此工程，已保持原场景：{e.Message}",
        InvalidDataException or ArgumentException => A3dFaultWords.Of(e),
        _ when e.IsFileError() => "读取失败，请重试",
        _ => null,
    };

    /// <summary>
    /// Both sides are made absolute so that a relative path compares correctly. Just files directly
    /// in the autosave folder match, not those in its subfolders. Apply relies on this to leave
    /// such a project without a save path.
    /// </summary>
    private static bool IsAutosave(string path) => Path.GetDirectoryName(Path.GetFullPath(path)) == Path.GetFullPath(AutosaveDir);

    private static FileInfo[] NewestFirst(string dir)
    {
        try
        {
            var folder = new DirectoryInfo(dir);
            // The enumeration is lazy, so it is copied to an array inside the try; otherwise a
            // file error would surface in the caller instead of giving an empty list.
            return folder.Exists
                ? [.. folder.EnumerateFiles($"*{Extension}").OrderByDescending(file => file.LastWriteTimeUtc)]
                : [];
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[ProjectIO] {e.Message}");
            return [];
        }
    }

    private void WireOpenPanel(Element root)
    {
        _openPanel = root.Get(OpenPanelName);
        _openConfirm = root.Get("open-confirm-overlay");
        _autosaveList = root.Get("open-autosave-list");
        _autosaveEmpty = root.Get("open-autosave-empty");
        _openOk = root.OnClick("open-ok", OnOpenSelected);
        root.OnClick("btn-open", OnOpenClicked);
        root.OnClick("open-cancel", CloseOpenPanel);
        root.OnClick("open-browse", () => _viewport?.Toast.Show("请在列表中选择工程（外部文件导入将随后续版本支持）"));
        root.OnClick("openconfirm-cancel", HideConfirm);
        root.OnClick("openconfirm-ok", ConfirmOpenProceed);
        UIRoot.BindModalCancel(_openPanel, CloseOpenPanel);
        UIRoot.BindModalCancel(_openConfirm, HideConfirm);
        // Comes last because it fills the list and sets the open button through the fields
        // assigned above.
        RefreshAutosaveList();
    }

    private void OnOpenClicked()
    {
        if (HasUnsavedChanges)
            _openConfirm!.Displayed = true;
        else if (Doc is not null)
            ShowOpenPanel();
    }

    private void ConfirmOpenProceed()
    {
        HideConfirm();
        ShowOpenPanel();
    }

    private void HideConfirm() => _openConfirm!.Displayed = false;

    private void ShowOpenPanel()
    {
        RefreshAutosaveList();
        _openPanel!.Displayed = true;
        // The other panels, the paint and UV workspaces among them, close only once a project opens: a cancel keeps them.
        PanelRouter.Register(OpenPanelId, CloseOpenPanel);
    }

    /// <summary>
    /// Apply also ends here after a successful opening. By then the token has been checked, and the
    /// landing that follows does not take it, so this cancel no longer stops anything.
    /// </summary>
    private void CloseOpenPanel()
    {
        _opening?.Cancel();
        _openPanel?.Displayed = false;
        PanelRouter.NotifyClosed(OpenPanelId);
    }

    private void RefreshAutosaveList()
    {
        _autosaveList.Clear();
        FileInfo[] files = [.. FillList(AutosaveDir, "自动存档"), .. FillList(ProjectsDir, "本地工程")];
        _autosaveEmpty.Displayed = files.Length == 0;
        // Selects the newest file of both folders, not the top row: with an autosave from 10:00
        // and a project from 10:05, the project is selected although autosaves are listed first.
        // With no files MaxBy gives null, which disables the open button.
        SelectRow(files.MaxBy(file => file.LastWriteTimeUtc)?.FullName);
    }

    private FileInfo[] FillList(string dir, string title)
    {
        FileInfo[] files = NewestFirst(dir);
        if (files.Length > 0)
            _autosaveList.Add(new Label(title, "open-section k-hint"));
        foreach (FileInfo file in files)
        {
            var row = new Button("", () => SelectRow(file.FullName), "open-row k-list-row")
            {
                Name = "open-row",
                Tooltip = file.Name,
                UserData = file.FullName,
            };
            row.Add(
                new Label(file.Name, "open-row-name k-grow k-ellipsis") { IgnoresPicking = true },
                new Label($"{file.LastWriteTime:MM-dd HH:mm}", "open-row-date k-hint") { IgnoresPicking = true });
            _autosaveList.Add(row);
        }

        return files;
    }

    /// <summary>
    /// Rows are matched by the full path that FillList put in UserData. A null path clears the
    /// highlight everywhere.
    /// </summary>
    private void SelectRow(string? path)
    {
        _selectedPath = path;
        _openOk.Enabled = path is not null;
        foreach (Element row in _autosaveList.Children)
            row.SetClass("open-row--selected", path is not null && path.Equals(row.UserData));
    }

    private void OnOpenSelected()
    {
        if (_selectedPath is not null)
            DoOpen(_selectedPath);
    }

    /// <summary>
    /// Reads the project, on a worker when the file is large, and, when its paint takes more than a moment to decode, shows
    /// that on the toast while it is made ready over frames, and only then replaces the scene; the open panel stays until
    /// then, and closing it cancels.
    /// </summary>
    /// <returns>Whether the project opened or is being opened.</returns>
    private bool DoOpen(string path)
    {
        // Selecting a row enables the open button again even during an opening, so it is this
        // check that keeps a second one from starting.
        if (Doc is not { } doc || _opening is not null)
            return false;
        if (_saving)
        {
            // The save's end would otherwise count the opened project as saved, or the user lose what it was writing.
            _viewport?.Toast.Show("正在保存工程，请在保存完成后再打开");
            return false;
        }
        if (IsLarge(path))
        {
            // The outcome is not known yet when true is returned; a later refusal reaches the user
            // through the toast alone.
            _ = ReadAside(path, doc);
            return true;
        }

        A3dArchive archive;
        try
        {
            archive = Read(path);
        }
        catch (Exception e) when (OpenFailureText(e) is { } text)
        {
            return Refused(e, text);
        }
        return Open(path, archive, doc, new ImportProgress(Opening));
    }

    /// <summary>
    /// The limit is 16 × 1,048,576 = 16,777,216 bytes, and a file of exactly that size is still
    /// read directly.
    /// </summary>
    private static bool IsLarge(string path)
    {
        try
        {
            return new FileInfo(path).Length > ReadAsideBytes;
        }
        catch (Exception e) when (e.IsFileError())
        {
            // The read that follows says what is wrong.
            return false;
        }
    }

    /// <summary>
    /// Touches no scene state, so it can run on a worker. The reference image is validated here,
    /// before the current scene is given up.
    /// </summary>
    private static A3dArchive Read(string path)
    {
        var archive = A3dArchiveReader.ReadFromFile(path);
        ReferenceImagePanel.ValidateArchiveImage(archive.Manifest.ReferenceImage);
        // Here, where a large file is read on a worker, rather than in the frame of the first autosave.
        ArchiveSnapshot.Prime(archive.Polys);
        return archive;
    }

    private async Task ReadAside(string path, SceneDocument doc)
    {
        var progress = new ImportProgress(Opening);
        progress.Begin(ReadingStage, 0);
        var reading = new CancellationTokenSource();
        (_opening, _openOk.Enabled) = (reading, false);
        A3dArchive archive;
        try
        {
            _viewport?.Toast.ShowStatus(progress.Text);
            // The read takes no token: closing the panel does not interrupt it, and the finished
            // archive is dropped below instead.
            archive = await ModelImportService.Reporting(Task.Run(() => Read(path)), progress, _viewport);
        }
        catch (Exception e) when (OpenFailureText(e) is { } text)
        {
            Refused(e, text);
            return;
        }
        finally
        {
            _opening = null;
            _openOk.Enabled = _selectedPath is not null;
        }

        // The field is already null, but the local source still tells whether the panel was closed
        // during the read.
        bool cancelled = reading.IsCancellationRequested;
        reading.Dispose();
        if (cancelled || Doc != doc)
            _viewport?.Toast.HideStatus();
        else
            Open(path, archive, doc, progress);
    }

    private bool Open(string path, A3dArchive archive, SceneDocument doc, ImportProgress progress)
    {
        var opening = new CancellationTokenSource();
        Task<IDisposable> shown = ImportDisplay.PrepareOpened(archive.Manifest.Objects, progress, opening.Token);
        // A task that has already failed or been cancelled also takes this branch, so that the
        // await in OpenWhenShown raises its exception where it is handled.
        if (!shown.IsCompletedSuccessfully)
        {
            _ = OpenWhenShown(path, archive, doc, shown, progress, opening);
            return true;
        }

        opening.Dispose();
        using IDisposable held = shown.Result;
        // Paint that was ready at once lets the scene change within this call, so the result here
        // is the real outcome.
        if (!Apply(path, archive, doc))
            return false;
        TellOpened(path, doc);
        return true;
    }

    private async Task OpenWhenShown(
        string path, A3dArchive archive, SceneDocument doc, Task<IDisposable> shown, ImportProgress progress,
        CancellationTokenSource opening)
    {
        _opening = opening;
        _openOk.Enabled = false;
        try
        {
            _viewport?.Toast.ShowStatus(progress.Text);
            using IDisposable held = await ModelImportService.Reporting(shown, progress, _viewport);
            // Apply must stay last in this condition: it replaces the scene, which may happen only
            // if the document is the same and the user has not cancelled. When Apply itself fails,
            // Refused has already shown the reason.
            if (Doc != doc || opening.IsCancellationRequested || !Apply(path, archive, doc))
            {
                _viewport?.Toast.HideStatus();
                return;
            }
            // The objects land on screen a share a frame, while their paint is held ready.
            await ModelImportService.Landing(progress, _viewport);
            TellOpened(path, doc);
        }
        catch (OperationCanceledException)
        {
            _viewport?.Toast.HideStatus();
        }
        catch (Exception e)
        {
            Log.Error("[ProjectIO] 打开失败", e);
            _viewport?.Toast.ShowError("读取失败，请重试");
        }
        finally
        {
            _opening = null;
            opening.Dispose();
            _openOk.Enabled = _selectedPath is not null;
        }
    }

    /// <summary>
    /// Swaps the scene and then resets what belonged to the previous one. The steps after the try
    /// run only once the archive has been applied, so a refused archive keeps the undo history,
    /// baseline and save path.
    /// </summary>
    private bool Apply(string path, A3dArchive archive, SceneDocument doc)
    {
        try
        {
            PanelRouter.Open(OpenPanelId);
            PanelRouter.CloseWorkspaces();
            A3dService.ApplyArchive(archive.Manifest, archive.Polys, doc);
        }
        catch (Exception e) when (OpenFailureText(e) is { } text)
        {
            return Refused(e, text);
        }

        // What the last project could not show is told again of this one.
        Host.Shared<BudgetNotices>().ForgetTold();
        _viewport?.ResetUndoForSceneLoad();
        FitOpenedScene(doc);
        // Must follow ApplyArchive, since the baseline is captured from the document as loaded.
        _baseline = A3dService.CaptureBaseline(doc);

        // The rotation would overwrite whatever was saved into an autosave slot.
        _recovered = IsAutosave(path);
        SetSavePath(_recovered ? null : path);
        CloseOpenPanel();
        return true;
    }

    private void TellOpened(string path, SceneDocument doc) =>
        _viewport?.Toast.Show($"已打开：{Path.GetFileName(path)}（{doc.Objects.Count} 个对象）");

    /// <summary>
    /// The result is false in each case, so that callers can log, tell the user and report failure
    /// in one return.
    /// </summary>
    private bool Refused(Exception e, string text)
    {
        Log.Warning($"[ProjectIO] 打开失败：{e.GetType().Name}: {e.UserMessage()}");
        _viewport?.Toast.ShowError(text);
        return false;
    }

    private void FitOpenedScene(SceneDocument doc)
    {
        // The reset comes first because framing does nothing when no visible object has bounds; an
        // empty project then keeps the reset view.
        World.Find<ViewportCameraController>()?.ResetView();
        ModelImportService.FocusImported([.. doc.Objects.Where(obj => obj.IsVisible)]);
    }
}
