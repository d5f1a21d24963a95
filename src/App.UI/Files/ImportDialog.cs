/*
 * Confirms one chosen GLB and passes it to ModelImportService. PickAndOpen gets a path from the
 * system's dialog and gives it to Open, which stores it and shows the card. The import button and
 * Confirm both end in ImportAsync, which hides the card and starts the import with the default
 * options. Success and failure are reported by the service on the viewport's toast, so nothing
 * comes back to the card.
 */
using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Scenes;
using Velk.Platform.Services;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The card that confirms one GLB file and imports it.</summary>
public sealed class ImportDialog
{
    private const string Title = "导入 GLB 模型";
    private const string Help = "import-hint korvane-help-description";

    private readonly Element _overlay = new("import-dialog-overlay", "dlg-overlay") { Displayed = false };
    private readonly Label _fileLabel = new("", "dlg-text") { Name = "import-file" };

    // Imports keep the source's topology and UVs, so these two stay hidden and are not read.
    private readonly Slider _mergeSlider = new("共面合并阈值 °", 0, 89) { Name = "import-merge", Value = 30, Displayed = false };
    private readonly Toggle _keepUv = new("保留原 UV", true) { Name = "import-keepuv", Enabled = false, Displayed = false };

    /// <summary>
    /// Close leaves this set, which lets ImportAsync hide the card first and read the path
    /// afterwards. The next Open with a path replaces it.
    /// </summary>
    private string? _pendingPath;
    private bool _picking;

    public ImportDialog(Element root)
    {
        _mergeSlider.AddClass("import-slider");
        _keepUv.AddClass("import-toggle");
        _keepUv.Tooltip = "V1 导入始终保留原 UV；如需重排 UV，请在 UV 编辑器里手动标缝后应用展开";
        var uvHint = new Label("V1 导入始终保留原 UV——如需重排，请在 UV 编辑器里手动标缝 → 应用展开", "import-hint k-hint")
        {
            Name = "import-uv-hint",
            Displayed = false,
        };
        _keepUv.Changed += keep => uvHint.Displayed = !keep;

        var actions = new Element("", "dlg-actions");
        actions.Add(
            new Button("取消", Close, "dlg-btn") { Name = "import-cancel", Tooltip = "关闭窗口，不导入" },
            new Button("导入", null, "dlg-btn dlg-btn--primary") { Name = "import-ok", Tooltip = "把所选 GLB 作为新对象导入（可撤销）" }.RunsOnce(ImportAsync));
        Element card = _overlay.Add(new Element("", "dlg-card") { Style = { Width = 380 } });
        card.Add(
            new Label(Title, "dlg-title"), _fileLabel, _mergeSlider, _keepUv, uvHint,
            new Label("导入保留源顶点、三角索引、UV和法线；不自动合面、焊接或清理。", Help),
            new Label("导入支持的静态网格，保留原始拓扑；不支持的源结构拒绝导入，原场景保持不变。", Help),
            actions);
        UIRoot.MakeCardScroll(card);
        root.Add(_overlay);
    }

    public bool IsOpen => _overlay.Displayed;

    public ImportOptions CurrentOptionsForTest => BuildImportOptions();

    private static World World => Host.Current.World;

    /// <summary>
    /// The slider and toggle have no part in this: after ConfigureForTest(10, false) the result is
    /// still ImportOptions.Default.
    /// </summary>
    public static ImportOptions BuildImportOptions() => ImportOptions.Default;

    public void ConfigureForTest(float mergeAngleDeg, bool keepUv) =>
        (_mergeSlider.Value, _keepUv.Value) = (mergeAngleDeg, keepUv);

    /// <summary>Asks for a file in the system's dialog, then opens on it.</summary>
    public async void PickAndOpen()
    {
        // A second request while the system's dialog is up is dropped; the finally block lets the
        // next one through, whether the pick succeeded, was cancelled or failed.
        if (_picking)
            return;
        _picking = true;
        try
        {
            // A cancelled pick gives null, on which Open returns before it touches the card or the
            // pending path.
            Open(await FilePicker.CreateDefault().PickFile(Title, "glb"));
        }
        catch (FileDialogUnavailableException e)
        {
            Log.Warning($"[Import] {e.Message}");
            World.Find<SceneViewport>()?.Toast.ShowError(FilePicker.DeviceUnsupportedReason);
        }
        finally
        {
            _picking = false;
        }
    }

    public void Open(string? glbPath)
    {
        if (string.IsNullOrEmpty(glbPath))
            return;
        _pendingPath = glbPath;
        _fileLabel.Text = Path.GetFileName(glbPath);
        _overlay.Displayed = true;
        _overlay.BringToFront();
    }

    public void Close() => _overlay.Displayed = false;

    public async void Confirm() => await ImportAsync();

    private async Task ImportAsync()
    {
        Close();
        if (_pendingPath is null)
            return;
        // The returned object is ignored because the service has already told the user the
        // outcome. With no cancellation token passed on, closing the card does not stop a running
        // import.
        await ModelImportService.ImportGlbFileAsync(
            World.Find<SceneRoot>(), World.Find<SceneViewport>(), _pendingPath, BuildImportOptions(), focusCamera: true,
            CancellationToken.None);
    }
}
