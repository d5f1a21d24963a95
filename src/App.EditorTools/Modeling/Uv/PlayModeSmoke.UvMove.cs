/*
 * Checks tapping, dragging, selection modes, the select-all bar and the lasso in the UV editor, on
 * the two islands of TwoIslandStrip. RunUvMoveSteps hands the checks to InUvEditor, which runs
 * them in order on the same mesh. A check may leave its selection and mode behind, so those that
 * need a clean start call ResetUvSelection. The island moved in CheckIslandDrag is put back by
 * undo, because later checks aim at its original place.
 */
using System.Collections;
using Velk.App.UI;
using Velk.Core.Mesh.UV;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

// Selecting and moving UV islands.
public sealed partial class PlayModeSmoke
{
    private const string UvToolActiveClass = "uv-tool--active";

    /// <summary>
    /// Prefers the caption label inside the button and falls back to the button's own text; null
    /// means there is no such button.
    /// </summary>
    private static string? ToolLabel(string name) =>
        Root.Find<Button>(name) is { } button
            ? button.FindByClass<Label>(KorvaneStudioIcon.CaptionClass)?.Text ?? button.Text
            : null;

    /// <summary>
    /// The mode is reset along with the selection, since a leftover Add mode would make the next
    /// tap extend the selection instead of replacing it.
    /// </summary>
    private static IEnumerator ResetUvSelection()
    {
        UvEditor.ClearSelection();
        UvEditor.SelectionMode = UvSelectionMode.Replace;
        yield return null;
    }

    private IEnumerator RunUvMoveSteps() => InUvEditor(
        "S66", "UvMoveBox", TwoIslandStrip(), CheckIslandTaps, CheckIslandDrag, CheckUvSelectionModes, CheckUvSelectionSet,
        CheckUvLasso);

    private IEnumerator CheckIslandTaps()
    {
        yield return TapUv(InIsland0);
        Step(
            OnUvCanvas(InIsland0) && SelectedIslands == 1 && UvEditor.SelectionForTest.Contains(0)
            && UvCanvas.IsIslandSelectedForTest(0),
            $"S66a 命中+点选（screen={UvText(ScreenOfUv(InIsland0), "0")} 选中={SelectedIslands}"
            + $" 岛0选中={UvCanvas.IsIslandSelectedForTest(0)} 撤销深度={UndoDepth}）");

        // With Add, island 0 stays selected when island 1 is tapped, which makes 2. The mode is
        // left on for the next check to reset.
        UvEditor.SelectionMode = UvSelectionMode.Add;
        yield return TapUv(InIsland1);
        Step(
            OnUvCanvas(InIsland1) && SelectedIslands == 2,
            $"S66b 加选（选中={SelectedIslands}/2 岛1选中={UvCanvas.IsIslandSelectedForTest(1)}）");
    }

    private IEnumerator CheckIslandDrag()
    {
        string Sharing() => $"岛0共用={UvCanvas.IsIslandSharedForTest(0)} 统计共用块={StatValueOf("共用块")}";

        // The target is one whole tile to the right, from (0.2, 0.2) to (1.2, 0.2), so the first
        // UV has to go from (0, 0) to (1, 0). The depth is read before the reset and the tap, so
        // selecting and dragging together may add only one undo entry.
        var (depth, nextTile) = (UndoDepth, InIsland0 + Vector2.UnitX);
        yield return ResetUvSelection();
        yield return TapUv(InIsland0);
        yield return DragUv(InIsland0, nextTile);
        Step(
            OnUvCanvas(InIsland0, nextTile) && NearUv(Uv0, Vector2.UnitX) && UndoDepth == depth + 1
            && UvCanvas.IsIslandSharedForTest(0) && StatValueOf("共用块") == "1",
            $"S66c 拖拽移动+跨区共用（UV0={UvText(Uv0)} 单条命令={UndoDepth == depth + 1} {Sharing()}）");

        yield return UndoUv();
        Step(
            NearUv(Uv0, Vector2.Zero) && !UvCanvas.IsIslandSharedForTest(0) && StatValueOf("共用块") == "0",
            $"S66d 撤销精确还原（UV0={UvText(Uv0)} {Sharing()}）");

        // Repeats the tap without a drag: selecting an island must neither add an undo entry nor
        // shift its UVs.
        depth = UndoDepth;
        yield return TapUv(InIsland0);
        Step(UndoDepth == depth && NearUv(Uv0, Vector2.Zero), $"S66e tap 不产生命令（撤销深度 {depth}→{UndoDepth} UV0={UvText(Uv0)}）");
    }

    private IEnumerator CheckUvSelectionModes()
    {
        (string Button, string LitClass, UvSelectionMode Mode)[] switches =
        [
            ("uv-sel-add", "k-btn--active", UvSelectionMode.Add),
            ("uv-sel-sub", "k-btn--active", UvSelectionMode.Subtract),
            ("uv-tool-block", UvToolActiveClass, UvSelectionMode.Replace),
        ];
        yield return ResetUvSelection();
        List<(UvSelectionMode Mode, bool OnlyItIsLit)> seen = [];
        foreach (var pressed in switches)
        {
            yield return Press(pressed.Button);
            // Compares each button's lit state with whether it is the one just pressed. After
            // "uv-sel-sub", that button must be lit and the other two dark, so a highlight left on
            // from the previous press fails.
            bool onlyItIsLit = switches.All(other => HasClass(other.Button, other.LitClass) == (other == pressed));
            seen.Add((UvEditor.SelectionMode, onlyItIsLit));
        }
        Step(
            seen.SequenceEqual(switches.Select(pressed => (pressed.Mode, true))) && ToolLabel("uv-tool-block") == "选块",
            $"S66f 加选/减选/选块复位（label {ToolLabel("uv-tool-block")} 模式 {string.Join('→', seen.Select(state => state.Mode))}"
            + $" 激活态 {string.Join('→', seen.Select(state => state.OnlyItIsLit))}）");
    }

    private IEnumerator CheckUvSelectionSet()
    {
        // The state before any button is pressed. For the strip the total is 2, so the selection
        // should go 2, 0, 2, 0. The step also demands a total of at least 1, as an empty model
        // would satisfy the counts trivially.
        var (depth, uv, total) = (UndoDepth, Uv0, UvCanvas.ModelForTest?.IslandCount ?? 0);
        yield return Press("uv-sel-all");
        var (all, allText, drawnSelected) = (SelectedIslands, TextOf("uv-sel-count"), UvCanvas.IsIslandSelectedForTest(0));
        yield return Press("uv-sel-invert");
        int inverted = SelectedIslands;

        // Or there would be nothing left to clear.
        yield return Press("uv-sel-all");
        yield return Press("uv-sel-clear");
        var (noneText, handlesGone, unmoved) = (TextOf("uv-sel-count"), !UvCanvas.HandlesDrawnForTest, NearUv(Uv0, uv, 1e-6f));
        Step(
            total >= 1 && all == total && drawnSelected && inverted == 0 && SelectedIslands == 0
            && allText == UvPropsPanelLogic.SelectionCountText(total, total)
            && noneText == UvPropsPanelLogic.SelectionCountText(0, total)
            && handlesGone && UndoDepth == depth && unmoved,
            $"S66g 底栏选择集（全选 {all}/{total} 反选 {inverted} 清除 {SelectedIslands} 计数 '{allText}'→'{noneText}'"
            + $" 手柄消失={handlesGone} 无新命令={UndoDepth == depth} UV未变={unmoved}）");
    }

    private IEnumerator CheckUvLasso()
    {
        // Runs 0.05 outside island 0, whose chart ends at 0.4. The right edge at 0.45 stays clear
        // of island 1, which begins at 0.6, so exactly one island may be caught.
        Vector2[] aroundIsland0 = [new(-0.05f, -0.05f), new(0.45f, -0.05f), new(0.45f, 0.45f), new(-0.05f, 0.45f)];
        Vector2[] stroke = Array.ConvertAll(aroundIsland0, ScreenOfUv);
        yield return ResetUvSelection();
        yield return Press("uv-tool-lasso");
        // Read before the stroke, because the lasso is expected to switch itself off when the
        // stroke ends.
        var (armed, lit) = (UvEditor.LassoArmed, HasClass("uv-tool-lasso", UvToolActiveClass));
        Viewport.ProcessPointerDown(stroke[0]);
        yield return null;
        foreach (var point in stroke[1..])
            Viewport.ProcessPointerMove(point);
        yield return null;
        // Sampled before the release, while the stroke is still in progress; its four corners have
        // to give more than 3 points.
        var (points, drawing) = (UvEditor.LassoStrokeCountForTest, UvEditor.LassoDrawingForTest);
        yield return ReleaseAt(stroke[^1]);
        yield return null;
        Step(
            armed && lit && OnUvCanvas(aroundIsland0) && points > 3 && drawing
            && SelectedIslands == 1 && UvCanvas.IsIslandSelectedForTest(0) && !UvEditor.LassoArmed,
            $"S66h 套索（激活={armed}/工具高亮={lit} 笔迹点={points} 绘制中={drawing} 命中选中={SelectedIslands}"
            + $" 岛0={UvCanvas.IsIslandSelectedForTest(0)} 自动卸下={!UvEditor.LassoArmed}）");

        int selected = SelectedIslands;
        // The lasso has to be armed again after the first stroke. Pressing and releasing at one
        // point encloses nothing, and that must leave the existing selection alone instead of
        // clearing it.
        yield return Press("uv-tool-lasso");
        Viewport.ProcessPointerDown(stroke[0]);
        yield return null;
        yield return ReleaseAt(stroke[0]);
        Step(
            SelectedIslands == selected && !UvEditor.LassoArmed,
            $"S66h2 套索·退化笔迹不误清（选中 {selected}→{SelectedIslands} 自动卸下={!UvEditor.LassoArmed}）");
    }
}
