/*
 * Shows which smoothing groups the target faces carry and edits those groups through undoable
 * commands. Selection, level, object and history events all end in Refresh, which works out the
 * target faces again and updates the label, buttons and cells. The edit buttons do not rely on
 * that result: each resolves its target anew through TryGetTarget and hands a command to
 * RunAndConfirm. Groups are bits counted from 0 in the code and from 1 in the texts, so bit 0 is
 * shown as group 1.
 */
using System.Diagnostics.CodeAnalysis;
using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The grid of 32 smoothing groups for the selected faces or elements, with clearing and smoothing by angle.</summary>
public sealed class SmoothingGroupPanel() : ModelingPanel("[SmoothingPanel] The layout lacks the smoothing-group children")
{
    public const int DefaultAngleDeg = 30;
    public const string NoSelectionHint = "请先选择面或元素";

    private const int MaxAngleDeg = 180;

    /// <summary>
    /// Written by ShowCells alone and indexed by bit, like _cells.
    /// </summary>
    private readonly SmoothingCellState[] _cellStates = new SmoothingCellState[SmoothingGrid.GroupCount];
    private readonly Chevron _arrow = new() { PointsDown = false, Classes = "foldout__arrow" };
    private Element _body = null!;
    private Label _targetLabel = null!;
    private TextField _angle = null!;
    private Button _clear = null!;
    private Button _auto = null!;
    private Button[] _cells = [];

    public int TargetFaceCountForTest { get; set; }
    public bool IsOperationDisabledForTest { get; set; }
    public bool IsExpanded => IsWired && _body.Displayed;

    public byte CellStateForTest(int bit) => (byte)_cellStates[bit];

    public void ToggleExpanded(bool open)
    {
        if (!IsWired)
            return;
        _body.Displayed = open;
        _arrow.PointsDown = open;
        // Cell states are not computed while the body is hidden, so opening has to bring them up
        // to date.
        Refresh();
    }

    public void Refresh()
    {
        if (!IsWired)
            return;
        var poly = Document?.Current?.Poly;
        var faces = poly is null ? [] : TargetFaces(poly);
        bool hasTarget = faces.Count > 0;
        (TargetFaceCountForTest, IsOperationDisabledForTest) = (faces.Count, !hasTarget);
        _targetLabel.Text = poly is null ? "目标：—" : hasTarget ? $"目标：选中 {faces.Count} 面" : NoSelectionHint;
        _clear.Enabled = _auto.Enabled = hasTarget;
        // Reading the masks is skipped while collapsed or without a target. The cells then all
        // count as Off, whatever groups the faces have.
        ShowCells(poly is not null && hasTarget && IsExpanded ? SmoothingGrid.MasksOf(poly, faces) : null, hasTarget);
    }

    /// <summary>Takes the group from the target faces when all have it, and otherwise gives it to all.</summary>
    public void ApplyCell(int bit)
    {
        if (!TryGetTarget(out var guid, out var poly, out var faces))
            return;
        // Read before the command runs: the message is built only after it has succeeded, when the
        // state of the bit has already changed.
        bool wasOn = SmoothingGrid.StateForBit(poly, faces, bit) == SmoothingCellState.On;
        var command = new SmoothingAssignCommand(guid, faces, SmoothingGrid.MasksAfterToggle(poly, faces, bit));
        RunAndConfirm(command, () => wasOn ? $"已清除平滑组 {bit + 1}" : $"已设置平滑组 {bit + 1}");
    }

    public void ApplyClear()
    {
        // A mask of 0 has no group bit set, so this removes all 32 groups from the target faces at
        // once.
        if (TryGetTarget(out var guid, out _, out var faces))
            RunAndConfirm(new SmoothingAssignCommand(guid, faces, 0u), () => "已清除平滑组（全硬边）");
    }

    public void ApplyAutoSmooth()
    {
        if (!TryGetTarget(out var guid, out _, out var faces))
            return;
        int angle = ReadAngle();
        var command = new AutoSmoothCommand(guid, angle, faces);
        // The message is a function so that FamilyCount is read after the command has run.
        RunAndConfirm(command, () => $"已按 {angle}° 自动平滑（{command.FamilyCount} 族）");
    }

    /// <summary>The typed angle in whole degrees. Anything else puts the default back into the field.</summary>
    public int ReadAngle()
    {
        // Accepts 1 to 180 inclusive: 180 is used as typed, while 0, 181 or an empty field falls
        // through to 30.
        if (NumberText.TryParseWhole(_angle.Value, out int angle) && angle is >= 1 and <= MaxAngleDeg)
            return angle;
        _angle.Value = $"{DefaultAngleDeg}";
        return DefaultAngleDeg;
    }

    protected override void Wire()
    {
        _body = Root.Get("obj-sm-body");
        _targetLabel = Root.Get<Label>("obj-sm-target");
        _angle = Root.Get<TextField>("obj-sm-angle");
        _angle.Value = $"{DefaultAngleDeg}";
        _clear = Root.OnClick("obj-sm-clear", ApplyClear);
        _auto = Root.OnClick("obj-sm-auto", ApplyAutoSmooth);
        Root.OnClick("obj-sm-toggle", () => ToggleExpanded(!IsExpanded)).Insert(0, _arrow);
        // The cells are made in code, so the layout supplies only the grid. They are created in
        // bit order, which lets ShowCells take a cell's index as its bit.
        _cells = [.. Enumerable.Range(0, SmoothingGrid.GroupCount).Select(CreateCell)];
        Root.Get("obj-sm-grid").Add(_cells);
        // Viewport is set before Wire is called. Subscribing last means that an element lookup
        // that throws leaves no handler behind.
        Viewport?.Selection.OnSelectionChanged += Refresh;
        Viewport?.Selection.OnLevelChanged += OnLevelChanged;
    }

    protected override void OnObjectsChanged(SceneObject? changed) => Refresh();

    protected override void OnHistoryChanged() => Refresh();

    protected override void OnDestroy()
    {
        // Removing a handler that was never added does nothing, so this also holds when wiring
        // stopped early. The base call then drops the document's events.
        Viewport?.Selection.OnSelectionChanged -= Refresh;
        Viewport?.Selection.OnLevelChanged -= OnLevelChanged;
        base.OnDestroy();
    }

    /// <summary>
    /// The new level is not passed on, because SelectedAt reads the active level itself.
    /// </summary>
    private void OnLevelChanged(SubObjectLevel level) => Refresh();

    private Button CreateCell(int bit) => new($"{bit + 1}", () => ApplyCell(bit), "obj-sm-cell")
    {
        Name = $"obj-sm-cell-{bit}",
        Tooltip = $"平滑组 {bit + 1}（点=目标面置/清该组）",
    };

    private void ShowCells(uint[]? masks, bool enabled)
    {
        foreach (var (bit, cell) in _cells.Index())
        {
            var state = _cellStates[bit] = masks is null ? SmoothingCellState.Off : SmoothingGrid.StateOf(masks, bit);
            cell.Enabled = enabled;
            cell.SetClass("obj-sm-cell--disabled", !enabled);
            cell.SetClass("obj-sm-cell--on", state == SmoothingCellState.On);
            cell.SetClass("obj-sm-cell--partial", state == SmoothingCellState.Partial);
        }
    }

    /// <summary>
    /// Only one level is active at a time, so at most one of the two selections is non-null.
    /// </summary>
    private List<int> TargetFaces(EditablePoly poly) =>
        SmoothingGrid.TargetFaces(poly, SelectedAt(SubObjectLevel.Face), SelectedAt(SubObjectLevel.Element));

    /// <summary>
    /// Null means that the level is not the active one, as distinct from an active level with an
    /// empty selection.
    /// </summary>
    private int[]? SelectedAt(SubObjectLevel level) => Viewport?.Selection is { } selection && selection.ActiveLevel == level
        ? selection.SelectedIndices()
        : null;

    /// <summary>Says in a toast what is missing when there is nothing to edit.</summary>
    private bool TryGetTarget(out Guid guid, [NotNullWhen(true)] out EditablePoly? poly, out List<int> faces)
    {
        (guid, faces) = TryGetCurrent(out var obj, out poly) ? (obj.Guid, TargetFaces(poly)) : (Guid.Empty, []);
        if (poly is not null && faces.Count > 0)
            return true;
        // TryGetCurrent fails exactly when poly comes back null, so poly alone tells a missing
        // object from a missing selection.
        ShowError(poly is null ? NoObjectMessage : NoSelectionHint);
        return false;
    }
}
