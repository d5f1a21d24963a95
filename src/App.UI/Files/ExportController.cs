/*
 * Drives the export dialog: OnStart finds its elements and wires them, and OpenDialog and
 * CloseDialog show and hide it through PanelRouter. Every change of an option goes through Choose,
 * which stores it, refreshes the controls and clears the old report. RefreshSegs derives the state
 * of the controls from the fields, so code that alters those fields must call it afterwards. An
 * export leaves _lastPath and _lastChoices behind, and the buttons for the last file work only
 * while the options still equal those choices. While _busy is set, the dialog neither closes nor
 * accepts changes.
 */
using Velk.App.Paint;
using Velk.App.Scene;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The export dialog: writes a GLB, OBJ or PNG into the exports folder, then offers to hand it over.</summary>
public sealed partial class ExportController : Component
{
    private const string PanelId = "export";

    private Element _dialog = null!;
    private Label _result = null!;
    private Element _options = null!;
    private SceneViewport? _viewport;
    private SceneRoot? _sceneRoot;
    private Format _format;
    /// <summary>
    /// Stays false for PNG, which is written from one object: both SetFormat and the click on the
    /// all-scenes segment see to it.
    /// </summary>
    private bool _allScenes;
    private bool _busy;
    private bool _includeColor = true;
    private bool _includePbr = true;
    private PngChannel _pngChannel = PngChannel.All[0];
    /// <summary>
    /// Set together with _lastChoices once a file is written; a failed export leaves both as they
    /// were.
    /// </summary>
    private string? _lastPath;
    private Choices? _lastChoices;
    /// <summary>
    /// Each button's own tooltip, by element name, as it was before a reason was first added.
    /// </summary>
    private readonly Dictionary<string, string> _lastFileUses = [];
    /// <summary>
    /// Where the platform saved a copy of the last file; null until then, and again after each new
    /// export.
    /// </summary>
    private string? _savedUri;

    private enum Format
    {
        Glb,
        Obj,
        Png,
    }

    /// <summary>What the dialog's options would export: the last file stands for them only while they stay the same.</summary>
    private Choices Shown => new(
        _format, _allScenes ? null : Doc?.Current?.Guid, _format == Format.Glb && _includeColor,
        _format == Format.Glb && _includeColor && _includePbr, _format == Format.Png ? _pngChannel : null);

    public SceneDocument? Doc => _sceneRoot?.Doc;

    /// <summary>
    /// The pattern also gives false while _dialog is still null, before OnStart has found it.
    /// </summary>
    public bool DialogShownForTest => _dialog is { Displayed: true };

    /// <summary>An export is being written; till it ends, its dialog stays open over the studio.</summary>
    public bool BusyForTest => _busy;

    public string? LastExportPathForTest => _lastPath;

    public static string ExportDir() => PaintExportService.ExportsDir;

    public void OpenDialog()
    {
        if (Doc is null)
            return;
        // Sets the same format again for its effect on the scope: if nothing is selected any more,
        // a GLB or OBJ export switches to all scenes.
        SetFormat(_format);
        RefreshSegs();
        // Drops the heights held from the last opening, since KeepRoom only ever raises them.
        _options.Style.MinHeight = _result.Style.MinHeight = null;
        _dialog.Displayed = true;
        PanelRouter.Register(PanelId, CloseDialog);
        _dialog.BringToFront();
    }

    public void CloseDialog()
    {
        if (_busy)
            return;
        _dialog.Displayed = false;
        PanelRouter.NotifyClosed(PanelId);
    }

    protected override void OnStart()
    {
        Element? root = Node.Get<UiDocument>()?.Root;
        // Without the overlay or its opening button the component turns itself off, and the
        // element fields stay unset.
        if (root?.Find("export-dialog-overlay") is not { } dialog || root.Find("btn-export") is null)
        {
            Enabled = false;
            return;
        }

        _dialog = dialog;
        _result = dialog.Get<Label>("export-result");
        _options = dialog.Get("export-options");
        _viewport = World.Find<SceneViewport>();
        _sceneRoot = World.Find<SceneRoot>();
        root.OnClick("btn-export", OpenDialog);
        WireChoices();
        dialog.OnClick("export-cancel", CloseDialog);
        dialog.OnClick("export-ok", OnExportClicked);
        dialog.OnClick("export-copy-path", CopyPath);
        dialog.OnClick("export-save-system", SaveToSystem);
        dialog.OnClick("export-share", Share);
        UIRoot.BindModalCancel(dialog, CloseDialog);
        dialog.Displayed = false;
    }

    protected override void OnDestroy() => PanelRouter.Unregister(PanelId);

    private void WireChoices()
    {
        _dialog.OnClick("exp-fmt-glb", () => Choose(() => SetFormat(Format.Glb)));
        _dialog.OnClick("exp-fmt-obj", () => Choose(() => SetFormat(Format.Obj)));
        _dialog.OnClick("exp-fmt-png", () => Choose(() => SetFormat(Format.Png)));
        _dialog.OnClick("exp-scope-current", () => Choose(() => _allScenes = false));
        // Under PNG this click leaves the scope at the current object.
        _dialog.OnClick("exp-scope-all", () => Choose(() => _allScenes = _format != Format.Png));
        WireToggle("exp-include-color", _includeColor, on => _includeColor = on);
        WireToggle("exp-include-pbr", _includePbr, on => _includePbr = on);

        var channel = _dialog.Get<Dropdown>("exp-png-channel");
        channel.Choices = [.. PngChannel.All.Select(entry => entry.Label)];
        channel.Tooltip = "法线结合原图和高度；原始法线不烘焙强度，发光原图不烘焙因子。AO为环境遮蔽。";
        // Index 0 agrees with the initial _pngChannel. The labels keep the order of
        // PngChannel.All, so the dropdown's index leads straight back to the entry.
        channel.SetIndexWithoutNotify(0);
        channel.Changed += _ => Choose(() => _pngChannel = PngChannel.All[channel.Index]);
    }

    private void WireToggle(string name, bool value, Action<bool> store)
    {
        var toggle = _dialog.Get<Toggle>(name);
        // Shows the field's initial value silently, as setting it up is not a choice by the user.
        toggle.SetValueWithoutNotify(value);
        toggle.Changed += on => Choose(() => store(on));
    }

    // The report speaks of the last export, not of the choices made since.
    private void Choose(Action change)
    {
        if (_busy)
            return;
        // Measured before the change, because the refresh may hide rows and shrink the area.
        KeepRoom(_options);
        change();
        RefreshSegs();
        Result("");
    }

    private void SetFormat(Format format)
    {
        _format = format;
        // PNG forces false, and that is not undone: going from all scenes to PNG and back to GLB
        // gives the current object if there is one, otherwise all scenes.
        _allScenes = format != Format.Png && (_allScenes || Doc?.Current is null);
    }

    private void SetBusy(bool busy)
    {
        _busy = busy;
        // Offer reads _busy, so the controls lock and unlock only through this refresh.
        RefreshSegs();
    }

    private void RefreshSegs()
    {
        bool hasCurrent = Doc?.Current is not null;
        // False before the first export too, since File.Exists returns false for null.
        bool hasFile = File.Exists(_lastPath) && _lastChoices == Shown;
        Segment("exp-fmt-glb", _format == Format.Glb);
        Segment("exp-fmt-obj", _format == Format.Obj);
        Segment("exp-fmt-png", _format == Format.Png);
        Segment("exp-scope-current", !_allScenes, hasCurrent);
        Segment("exp-scope-all", _allScenes, _format != Format.Png);
        Offer("exp-include-color").Displayed = _format == Format.Glb;
        // PBR can be chosen only along with colour, matching Shown, which counts it only when both
        // are on.
        Offer("exp-include-pbr", _includeColor).Displayed = _format == Format.Glb;
        Offer("exp-png-channel").Displayed = _format == Format.Png;
        Offer("export-cancel");
        // With no document the comparison with null is false, so the button is disabled.
        Offer("export-ok", _allScenes ? Doc?.Objects.Count > 0 : hasCurrent);
        OfferLastFile("export-copy-path", hasFile);
        OfferLastFile("export-save-system", hasFile);
        OfferLastFile("export-share", hasFile && _savedUri is not null, hasFile ? "请先“另存到设备”，再分享已保存的文件" : null);
        _dialog.Get<Button>("export-ok").Text = _busy ? "处理中…" : "导出";
        _dialog.Get<Label>("export-format-note").Text = FormatNote();
    }

    /// <summary>A disabled action on the last file says why in its tooltip.</summary>
    private void OfferLastFile(string name, bool possible, string? otherReason = null)
    {
        Element control = Offer(name, possible);
        // Remembers the tooltip on the first call. Later ones would read back a text that already
        // has a reason in it, and reasons would pile up.
        string use = _lastFileUses.TryGetValue(name, out string? known) ? known : _lastFileUses[name] = control.Tooltip ?? "";
        // The first cause that applies is given: the caller's own, nothing exported yet, file
        // gone, options changed. A button disabled only because of _busy gets no reason.
        string? reason = possible ? null
            : otherReason ?? (_lastPath is null || _lastChoices is null ? "请先导出"
                : !File.Exists(_lastPath) ? "上次导出的文件已不在，请重新导出"
                : "导出选项已更改，请按当前选项重新导出");
        control.Tooltip = StateClasses.WithReason(use, reason);
    }

    private void Segment(string name, bool active, bool possible = true) =>
        Offer(name, possible).SetClass("exp-seg--active", active);

    private Element Offer(string name, bool possible = true)
    {
        Element control = _dialog.Get(name);
        // Overwritten on each refresh, so enabling a control elsewhere does not last.
        control.Enabled = possible && !_busy;
        return control;
    }

    /// <summary>
    /// A GLB without colour falls through to the last note, shared with OBJ, whatever the PBR
    /// toggle says.
    /// </summary>
    private string FormatNote() => (_format, _includeColor, _includePbr) switch
    {
        (Format.Png, _, _) => _pngChannel.Note,
        (Format.Glb, true, true) => "GLB：控制网格（L0）、颜色、金属度/粗糙度、原图/高度合成法线、AO与发光贴图/因子、透明/裁切/双面/unlit；不导出位移。",
        (Format.Glb, true, false) => "GLB：控制网格（L0）、颜色及表面策略；未选择 PBR。",
        _ => "GLB / OBJ：基础网格（L0）纯几何，不包含绘画贴图。",
    };

    /// <summary>
    /// Shows the message in an area that never shrinks while the dialog stays open, so that no button moves under the pointer.
    /// </summary>
    private void Result(string message)
    {
        // Has to precede the new text, as it measures the height of the old one.
        KeepRoom(_result);
        _result.Text = message;
        _result.SetClass("k-notice", message.Length > 0);
    }

    /// <summary>Lets the area grow but never shrink while the dialog stays open, so that no button moves under the pointer.</summary>
    private void KeepRoom(Element area)
    {
        float height = area.Layout.Height;
        // Skips a height that is not finite. With a minimum of 40, a layout of 64 raises it to 64,
        // and a later one of 30 leaves it there.
        if (_dialog.Displayed && float.IsFinite(height) && height > (area.Style.MinHeight?.Value ?? 0))
            area.Style.MinHeight = height;
    }

    /// <summary>
    /// Compared by value, so returning to the options of the last export makes its file available
    /// again.
    /// </summary>
    private sealed record Choices(Format Format, Guid? Current, bool Color, bool Pbr, PngChannel? Channel);
}
