/*
 * Checks how the document adds, switches, removes, renames and duplicates objects, then how a
 * vertex drag is committed, undone and refined by typed values. RunObjectSteps is the entry and
 * runs the steps in a fixed order on one box. The duplicate made near the end becomes the current
 * object, and its mesh is the one the drag checks work on. Those checks count undo entries, so the
 * history must be empty when the first drag starts.
 */
using System.Collections;
using System.Globalization;
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Platform.Graphics;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

// The document's objects, and a first drag in the viewport. The objects stay for the later steps.
public sealed partial class PlayModeSmoke
{
    private static readonly string[] BubbleRows = ["bubble-dx", "bubble-dy", "bubble-dz"];

    /// <summary>
    /// Opaque means full alpha and a blend that discards what is behind; both must hold, as alpha
    /// alone does not show how the material blends.
    /// </summary>
    private static bool IsOpaque(SceneObject obj) =>
        RendererOf(obj)?.Material is { Color.A: 1, State.Destination: BlendFactor.Zero };

    private static bool IsSeeThrough(SceneObject obj) =>
        RendererOf(obj)?.Material is { Color.A: > 0 and < 1, State.Destination: BlendFactor.OneMinusSourceAlpha };

    private static Element? RowOf(SceneObject obj) => Root.Find($"obj-row-{obj.Guid:N}");

    /// <summary>
    /// Takes the number after the last colon of each row, so "x: -0.25" counts as 0.25. Text that
    /// does not parse counts as 0 and so can never make the bubble look non-zero.
    /// </summary>
    private static float MaxBubbleAbs() => BubbleRows.Max(row =>
        float.TryParse(TextOf(row).Split(':')[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
            ? Math.Abs(value) : 0);

    private IEnumerator RunObjectSteps()
    {
        SceneObject box = Doc.AddMesh(MakeBox(1), "TestBox1");
        yield return null;
        Step(Doc.Contains(box) && box.Poly is not null, "S03 添加模型");
        yield return Until(() => RendererOf(box)?.Mesh is not null, 30);
        Step(RendererOf(box)?.Mesh is { VertexCount: > 0 }, "S04 渲染GO已创建");
        yield return AddSwitchAndRemove(box);

        // A selection set of its own, so the viewport's selection is not touched by this check.
        var selection = new SelectionSet();
        selection.SetLevel(SubObjectLevel.Face);
        selection.SelectAll(box.Poly!.FaceCount);
        Step(selection.Count == box.Poly.FaceCount, "S09 选择系统");
        Step(Doc.TotalTriangleCount > 0, "S10 总面数统计");
        yield return RenameInPanel(box);
        yield return DuplicateDeeply(box);
        // Without a viewport the three drag results are reported as failed, so that their steps
        // still appear in the run.
        if (Find<SceneViewport>() is null)
            ReportVertexDrag(committed: false, roundTrip: false, bubble: false);
        else
            yield return DragFirstVertex(Doc.Current!.Poly!);
    }

    private IEnumerator AddSwitchAndRemove(SceneObject box)
    {
        SceneObject second = Doc.AddMesh(MakeBox(0.5f), "TestBox2");
        yield return null;
        Step(Doc.Contains(box) && Doc.Current == second, "S05 添加第二个模型");
        yield return Then(() => Doc.SetCurrent(box));
        Step(Doc.Current == box, "S06 切换当前对象");
        // The current object must be drawn solid and each other object of the document
        // see-through, so this has to run while the second box still exists.
        Step(IsOpaque(box) && Doc.Objects.Where(obj => obj != box).All(IsSeeThrough), "S07 参考渲染绑定");
        int count = Doc.Objects.Count;
        yield return Then(() => Doc.Remove(second));
        Step(!Doc.Contains(second) && Doc.Objects.Count == count - 1, "S08 删除模型");
    }

    private IEnumerator RenameInPanel(SceneObject box)
    {
        bool hasController = Find<ObjectPanelController>() is not null;
        Element? panel = hasController ? Root.Find("object-panel") : null;
        // A missing panel ends the wait at once; otherwise the wait is for the first layout that
        // gives it a width.
        yield return Until(() => panel is null or { Layout.Width: > 0 }, 10);
        string diagnostic = !hasController ? "ctrl=null"
            : panel is null ? "op=null"
            : $"w={panel.Layout.Width} disp={panel.Resolved.Display}";
        bool laidOut = Step(panel is { Layout.Width: > 0, Displayed: true }, $"S11 对象面板挂载且布局 {diagnostic}");

        // The row elements are kept from before the rename, to tell afterwards which of them were
        // replaced.
        Dictionary<SceneObject, Element?> rows = Doc.Objects.ToDictionary(obj => obj, RowOf);
        bool renamed = Doc.Rename(box, "RenamedBox") && box.Name == "RenamedBox";
        yield return null;
        bool rowFollows = RowOf(box)?.Find<Label>("obj-name")?.Text == "RenamedBox";
        // The last comparison flips the expectation for the renamed box: its row must be a new
        // instance, while each other row must be the same one as before.
        bool onlyItsRowRebuilt = rows.All(row => row.Value is not null && RowOf(row.Key) == row.Value == (row.Key != box));
        // The row checks count only if the panel was laid out; without that S11 has already
        // failed, and this step judges the data alone.
        Step(renamed && (!laidOut || rowFollows && onlyItsRowRebuilt), "S12 重命名（数据+面板行同步+单行增量：其余行实例保持）");
    }

    private IEnumerator DuplicateDeeply(SceneObject box)
    {
        int count = Doc.Objects.Count;
        SceneObject copy = Doc.Duplicate(box);
        bool duplicated = Doc.Objects.Count == count + 1 && Doc.Current == copy && copy.Poly != box.Poly;
        Vector3 corner = box.Poly!.GetPosition(0);
        // Moves a corner of the source by 5 on each axis. If the two meshes shared their
        // positions, the copy's corner would move too. The corner is put back before the next
        // frame.
        box.Poly.SetPosition(0, corner + new Vector3(5));
        bool deep = copy.Poly?.GetPosition(0) == corner;
        box.Poly.SetPosition(0, corner);
        yield return Frames(10);
        Step(duplicated && deep && RendererOf(copy)?.Mesh is not null, "S13 复制对象（深拷贝+渲染GO）");
    }

    private IEnumerator DragFirstVertex(EditablePoly poly)
    {
        Select(SubObjectLevel.Vertex, 0);
        Vector3 start = poly.GetPosition(0), moved = start;
        bool bubbleCounts = false;
        // The position and the bubble are sampled while the pointer is still down; the bubble is
        // looked at again after the release, since it has to stay.
        yield return DragArm(start, Vector3.UnitX, whileHeld: () =>
            (moved, bubbleCounts) = (poly.GetPosition(0), IsShown("value-bubble") && MaxBubbleAbs() > 0.005f));
        bool bubbleStays = IsShown("value-bubble");
        // Only X may change, and the history must hold exactly this one entry, so an entry left by
        // an earlier step would fail the check.
        bool committed = Vector3.Abs(moved - start) is { X: > 1e-4f, Y: < 1e-5f, Z: < 1e-5f } && Viewport.CanUndo
            && UndoDepth == 1;
        bool LandsOn(object? entry, Vector3 position) => entry is not null && Within(poly.GetPosition(0), position, 1e-3f);
        // The single & runs all three calls even if one fails. With && a failed undo would skip
        // the rest and could leave the vertex away from its start for the next checks.
        bool roundTrip = LandsOn(Viewport.Undo(), start) & LandsOn(Viewport.Redo(), moved) & LandsOn(Viewport.Undo(), start);

        Select(SubObjectLevel.Vertex, 0);
        yield return Then(() => Viewport.SetTransformCommand(TransformCommandKind.Move));
        yield return TypeExactMove(poly);
        yield return TapSelectedVertex(poly);
        ReportVertexDrag(committed, roundTrip, bubbleCounts && bubbleStays);
    }

    private void ReportVertexDrag(bool committed, bool roundTrip, bool bubble)
    {
        Step(committed, "S14 轴拖拽提交（纯轴向位移+撤销栈）");
        Step(roundTrip, "S15 撤销还原（undo回原位+redo往返）");
        Step(bubble, "S16 数值气泡（拖拽中可见非零+提交后保留〔①-5 可点按精确值〕）");
    }

    /// <summary>
    /// Drags the vertex, taps the bubble to open its card and types over the first field. The field
    /// holds the offset from before the drag, in centimetres: from X 0.5 dragged to 0.8 it shows an
    /// offset of 0.3, and typing 10 puts the vertex at 0.6, not 0.9.
    /// </summary>
    private IEnumerator TypeExactMove(EditablePoly poly)
    {
        var verdict = new Verdict("S58 变换精确值（点按气泡→三输入框〔cm,预填Δ〕→即时生效→提交单条+撤销）");
        Vector3 before = poly.GetPosition(0);
        yield return DragArm(before, Vector3.UnitX);
        float draggedX = poly.GetPosition(0).X;
        verdict.Claim($" 气泡保留={TapBubble()}");
        yield return null;
        bool open = Card is { IsOpen: true, IsLiveForTest: true, FieldCount: 3 } && Card.UnitTextForTest(0) == "cm"
            && Near(Card.ValueForTest(0), draggedX - before.X, 1e-3f);
        // Taken after the drag has made its own entry, so the typed value has to add exactly one
        // more.
        int depth = UndoDepth;
        yield return TypeInCard("10");
        verdict.Claim($" 卡开={open} 即时生效={Near(poly.GetPosition(0).X, before.X + 0.1f, 1e-3f)}");
        // For this card Cancel is expected to keep the typed value: the check after it wants one
        // new entry and the toast.
        yield return Then(Card.Cancel);
        verdict.Claim($" 提交={UndoDepth == depth + 1 && ToastSays("已精确移动")}");
        // Undoes the typed value only, so the vertex returns to where the drag left it and not to
        // its first position.
        yield return Undo();
        Step(verdict.Claim($" 撤销回拖拽结果={Near(poly.GetPosition(0).X, draggedX, 1e-4f)}"));
    }

    private IEnumerator TapSelectedVertex(EditablePoly poly)
    {
        // Smart mode is on for this one tap and switched off again at the end, so that later steps
        // run without it.
        Viewport.Interaction.SmartMode = true;
        yield return Then(() => Tap(ScreenOf(poly.GetPosition(0))));
        Step(Viewport.Selection is { ActiveLevel: SubObjectLevel.Edge, Count: > 0 }, "S17 tap已选顶点走升级循环（点→边，不被拖拽吞掉）");
        Viewport.Interaction.SmartMode = false;
    }
}
