/*
 * Connects the panel's buttons, dropdowns and statistics to the editor's state. WireControls
 * attaches the handlers, ApplyPanelLogic brings enabled states, tooltips and labels in line with
 * the lock, selection and pack settings, and ShowStatistics fills in the figures. They reach
 * controls through Control, which looks an id up once, remembers the outcome and yields null for a
 * missing control, so callers skip it.
 */
using Velk.Core.Mesh.UV;
using Velk.Core.Paint;
using Velk.Platform.UI;

namespace Velk.App.UI;

// The controls and statistics around the canvas. Any of them may be missing from the layout.
public sealed partial class UvEditorController
{
    private const string ActiveToolClass = "uv-tool--active";
    /// <summary>
    /// Serves as the dropdown's label and as the value ResolveUnwrapOptions compares with, so both
    /// must keep using this constant.
    /// </summary>
    private const string ConformalChoice = "保角 LSCM";

    private static readonly (string Id, bool NeedsSelection)[] LockableActions =
    [
        ("uv-seam-hard", false), ("uv-unwrap", false), ("uv-pack-run", false),
        ("uv-unwrap-selected", true), ("uv-density-run", true),
    ];

    /// <summary>
    /// Null entries are remembered misses; a control added to the layout after its first lookup is
    /// not found.
    /// </summary>
    private readonly Dictionary<string, Element?> _controls = [];
    /// <summary>
    /// The tooltips that locked buttons had before the lock reason replaced them.
    /// </summary>
    private readonly Dictionary<string, string> _uvTooltipBeforeLock = [];
    private readonly List<float> _densities = [];
    private Element? _selectionModes;
    /// <summary>
    /// Goes into the pack command and decides the toggle's caption.
    /// </summary>
    private bool _packAllowRotate = true;
    private bool _shownLocked;

    public void ApplyPanelLogic()
    {
        // Read once, so that one pass treats all controls by the same lock state.
        _shownLocked = IsLocked;
        ApplyTools(_shownLocked);
        ApplySelectionControls(_shownLocked);
        ApplyPackControls();
        foreach (var (id, needsSelection) in LockableActions)
            SetUvActionEnabled(id, _shownLocked, needsSelection);
        SetState(new UvPanelItem("uv-reset", "", UvPropsPanelLogic.ResetEnabled, UvPropsPanelLogic.ResetTooltip));
    }

    /// <summary>
    /// Optional parts appear only when their count is above zero: 3 islands, 5 seams and 2 unsplit
    /// faces give "3 岛 · 5 缝 · 未拆分 2 面".
    /// </summary>
    private static string StatText(UvCanvasModel? model, int faceCount) => model switch
    {
        null => "无网格（当前对象无面）",
        _ when faceCount == 0 => "无对象",
        _ => $"{model.IslandCount} 岛 · {model.SeamCount} 缝"
            + (model.UnsplitFaceCount > 0 ? $" · 未拆分 {model.UnsplitFaceCount} 面" : "")
            + (model.InvalidFaceCount > 0 ? $" · 无效 UV {model.InvalidFaceCount} 面（未绘制）" : ""),
    };

    private T? Control<T>(string id) where T : Element
    {
        // Searches the editor's panel first and then the whole tree it sits in. Before the panel
        // is set nothing is stored, so early calls do not leave false misses. A control of another
        // type than asked for also comes back as null.
        if (!_controls.TryGetValue(id, out var control) && _panel is not null)
            _controls[id] = control = _panel.Find(id) ?? _panel.Panel?.Root.Find(id);
        return control as T;
    }

    private void SetText(string id, string text)
    {
        // Buttons may hold their text in a caption label of their own; where there is none, the
        // control's own text is set.
        if (Control<TextElement>(id) is { } control)
            (control.FindByClass<Label>(KorvaneStudioIcon.CaptionClass) ?? control).Text = text;
    }

    private void SetState(UvPanelItem item)
    {
        if (Control<Button>(item.Id) is { } button)
            (button.Enabled, button.Tooltip) = (item.Enabled, item.Tooltip);
    }

    /// <summary>
    /// Must run once per layout and after the panel is set: lookups go through the panel, and a
    /// second call would attach the actions again, so that a click on a toggle would undo itself.
    /// </summary>
    private void WireControls(Element root)
    {
        _selectionModes = root.Find("uv-selection-modes");
        (string Id, Action Action)[] buttons =
        [
            ("btn-uv", SelectWorkspace),
            ("uv-back", () => RequestWorkspace(StudioWorkspace.Model)),
            ("uv-fit", _canvas.FitToContent),
            ("uv-sel-add", () => ToggleSelectionMode(UvSelectionMode.Add)),
            ("uv-sel-sub", () => ToggleSelectionMode(UvSelectionMode.Subtract)),
            ("uv-tool-block", () => SelectionMode = UvSelectionMode.Replace),
            ("uv-tool-lasso", ToggleLasso),
            ("uv-tool-rot90", RotateSelected90),
            ("uv-tool-mirror", MirrorSelectedU),
            ("uv-tool-shareu", () => RunShare(IdShareU)),
            ("uv-sel-all", SelectAllIslands),
            ("uv-sel-invert", InvertSelection),
            ("uv-sel-clear", ClearSelection),
            ("uv-seam-hard", MarkHardEdges),
            ("uv-unwrap", ApplyUnwrap),
            ("uv-unwrap-selected", ApplySelectedUnwrap),
            ("uv-density-run", ApplySelectedDensity),
            ("uv-pack-rot90-toggle", TogglePackRotation),
            ("uv-pack-run", RunPack),
            ("uv-quality-run", () => RunQuality(select: false, selectFaces3D: false)),
            ("uv-quality-select", () => RunQuality(select: true, selectFaces3D: false)),
            ("uv-quality-select-faces", () => RunQuality(select: true, selectFaces3D: true)),
        ];
        foreach (var (id, action) in buttons)
            Control<Button>(id)?.Clicked += action;
        Control<Toggle>("uv-quality-heat")?.Changed += OnHeatToggled;
        FillDropdown("uv-unwrap-method", ["平面投影", ConformalChoice], 0);
        // The enum value is used as an index, so the names must stand in the order of
        // UvQualityKind.
        FillDropdown("uv-quality-kind", QualityKindNames, (int)UvQualityKind.Overlap);
    }

    private void FillDropdown(string id, string[] choices, int index)
    {
        if (Control<Dropdown>(id) is not { } dropdown)
            return;
        dropdown.Choices = [.. choices];
        // Set without notification, so that filling the list does not count as a choice by the
        // user.
        dropdown.SetIndexWithoutNotify(index);
    }

    private void TogglePackRotation()
    {
        _packAllowRotate = !_packAllowRotate;
        ApplyPanelLogic();
    }

    private void ApplyTools(bool locked)
    {
        foreach (var tool in UvPropsPanelLogic.Tools(_sel.Count, locked, _sel.Mode))
        {
            // The modes have buttons of their own, so this one only ever returns to a plain selection.
            var shown = tool.Id == "uv-tool-block" ? tool with { Label = "选块", Tooltip = "选择 UV 块，并恢复新选模式" } : tool;
            SetState(shown);
            SetText(shown.Id, shown.Label);
        }
        Control<Button>("uv-tool-block")?.SetClass(ActiveToolClass, _sel.Mode == UvSelectionMode.Replace);
        Control<Button>("uv-tool-lasso")?.SetClass(ActiveToolClass, LassoArmed);
    }

    private void ApplySelectionControls(bool locked)
    {
        ShowMode("uv-sel-add", UvSelectionMode.Add);
        ShowMode("uv-sel-sub", UvSelectionMode.Subtract);
        foreach (var item in UvPropsPanelLogic.SelectionSet(locked))
            SetState(item);
        SetText("uv-sel-count", UvPropsPanelLogic.SelectionCountText(_sel.Count, IslandCount));

        void ShowMode(string id, UvSelectionMode mode)
        {
            // Both mode buttons need an open, unlocked editor, but the active mark follows the
            // mode regardless.
            Control<Button>(id)?.Enabled = IsOpen && !locked;
            Control<Button>(id)?.MarkActive(_sel.Mode == mode);
        }
    }

    private void ApplyPackControls()
    {
        // The row ids differ from the control ids: the rotation row belongs to the toggle, and any
        // other row goes to the padding field.
        foreach (var row in UvPropsPanelLogic.PackRows(_packAllowRotate))
            Control<Element>(row.Id == "uv-pack-rot90" ? "uv-pack-rot90-toggle" : "uv-pack-padding-input")?.Tooltip = row.Tooltip;
        SetText("uv-pack-rot90-toggle", _packAllowRotate ? "允许" : "禁止");
        SetText("uv-pack-run", UvPropsPanelLogic.PackRunLabel);
        Control<Button>("uv-pack-run")?.Tooltip = UvPropsPanelLogic.PackRunTooltip;
    }

    private void SetUvActionEnabled(string id, bool locked, bool needsSelection)
    {
        if (Control<Button>(id) is not { } button)
            return;
        button.Enabled = !locked && (!needsSelection || _sel.Count > 0);
        if (locked)
        {
            // TryAdd keeps the first tooltip saved. This method runs repeatedly during a lock, and
            // overwriting would store the lock reason as the button's own text. Unlocking removes
            // the entry, so the next lock saves afresh.
            _uvTooltipBeforeLock.TryAdd(id, button.Tooltip);
            button.Tooltip = UvLockGate.PaintActiveReason;
        }
        else if (_uvTooltipBeforeLock.Remove(id, out string? own))
        {
            button.Tooltip = own;
        }
    }

    private void ShowStatistics()
    {
        SetText("uv-object", "对象：" + (_shown.Object?.Name ?? "—"));
        SetText("uv-stat", StatText(_model, _shown.Poly?.FaceCount ?? 0));
        // The object and summary lines above do not depend on this holder and are written even
        // when it is missing.
        if (Control<Element>("uv-stat-rows") is not { } holder)
            return;

        // A drag keeps the partition of its press, and with it the densities.
        if (_drag is null)
            UvTexelDensity.FillDensities(_shown.Poly, _model?.Islands, _densities);
        int shared = UvSharedState.SharedCount(_model);
        var rows = UvPropsPanelLogic.StatRows(
            IslandCount, _model?.SeamCount ?? 0, _model?.UnsplitFaceCount ?? 0, shared,
            UvTexelDensity.Spread(_densities), UvShareMath.SaveRatio(shared, IslandCount));
        foreach (var (index, (key, value)) in rows.Index())
        {
            // Rows are created as needed and then reused: with an empty holder, row 0 is added at
            // count 0, row 1 at count 1. The key is written only at creation, so the rows must
            // keep their order and keys between calls; later passes update just the value.
            if (index == holder.Children.Count)
                holder.Add(new Element("", "uv-props-row")).Add(new Label(key, "uv-props-key"), new Label("", "uv-props-val"));
            holder.Children[index].FindByClass<Label>("uv-props-val")?.Text = value;
        }
    }
}
