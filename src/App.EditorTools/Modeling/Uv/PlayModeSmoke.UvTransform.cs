/*
 * Drives the UV editor's transform tools and checks them by where corner 0 of island 0 ends up.
 * RunUvTransformSteps covers buttons, drags and taps; RunUvXformValueSteps covers the bubble left
 * by a drag and the card that takes a typed value. The steps within a run share the selection and
 * the undo stack, so their order matters: the drags use the island the button check selected, and
 * the dismissal check needs the bubble left by the scale check.
 */
using System.Collections;

namespace Velk.App.EditorTools;

// Turning, mirroring and scaling island 0 about its centre: by button, by handle and by typed value.
public sealed partial class PlayModeSmoke
{
    private const string FineUv = "0.####";

    /// <summary>
    /// Where corner 0 lands after a quarter turn about (0.2, 0.2): its offset (-0.2, -0.2) becomes
    /// (0.2, -0.2). Mirroring in u takes it to the same point, so both checks use this value.
    /// </summary>
    private static readonly Vector2 Uv0Turned = new(0.4f, 0);

    /// <summary>
    /// A turn must keep this distance and a scale must multiply it, which tells the two apart
    /// without looking at the angle.
    /// </summary>
    private static float Uv0Radius => Vector2.Distance(Uv0, InIsland0);
    /// <summary>
    /// Dividing by the canvas scale turns a fixed distance on the canvas into UV units, so the
    /// point follows the zoom: at a scale of 400 it is 56 / 400 = 0.14.
    /// </summary>
    private static float UvRingRadius => 56 / UvCanvas.ScaleForTest;
    private static Vector2 OnUvRing => InIsland0 + new Vector2(UvRingRadius, 0);
    private static Vector2 OnUvScaleHandle => UvEditor.HandleBboxMaxUvForTest + new Vector2(14, -14) / UvCanvas.ScaleForTest;

    /// <summary>
    /// Starts at angle 0 and ends at 45° on the same circle; 0.70710677 is both the sine and the
    /// cosine of 45°.
    /// </summary>
    private static IEnumerator DragUvRingBy45(Action? whileHeld = null) =>
        DragUv(OnUvRing, InIsland0 + UvRingRadius * new Vector2(0.70710677f), whileHeld);

    /// <summary>
    /// Pulls the handle straight away from the centre, so that the drag only scales. The callers
    /// expect this distance to read as a factor of 2, within 0.05.
    /// </summary>
    private static IEnumerator DragUvScaleHandleToDouble() =>
        DragUv(OnUvScaleHandle, OnUvScaleHandle + Vector2.Normalize(OnUvScaleHandle - InIsland0) * 60 / UvCanvas.ScaleForTest);

    private static bool TapUvBubble()
    {
        bool found = UvEditor.TryXformBubbleScreenCenter(out var center);
        Tap(center);
        return found;
    }

    private static IEnumerator TypeUvValue(string text)
    {
        UvEditor.XformCardForTest.SetFieldTextForTest(0, text);
        yield return Frames(2);
    }

    /// <summary>
    /// Cancel closes the card but keeps what was typed: the callers expect it to add one undo step.
    /// </summary>
    private static IEnumerator LeaveUvCard()
    {
        UvEditor.XformCardForTest.Cancel();
        yield return Frames(2);
    }

    private IEnumerator RunUvTransformSteps() =>
        InUvEditor("S67", "UvXformBox", TwoIslandStrip(), CheckUvTransformButtons, CheckUvHandleDrags, CheckUvHandleTaps);

    private IEnumerator RunUvXformValueSteps() =>
        InUvEditor("S68", "UvXformValBox", TwoIslandStrip(), CheckTypedUvAngle, CheckTypedUvScale, CheckUvBubbleDismissal);

    private IEnumerator CheckUvTransformButtons()
    {
        yield return TapUv(InIsland0);
        Step(
            SelectedIslands == 1 && IsEnabled("uv-tool-rot90") && IsEnabled("uv-tool-mirror"),
            $"S67a 选中后工具条启用（选中={SelectedIslands} rot90={IsEnabled("uv-tool-rot90")} mirror={IsEnabled("uv-tool-mirror")}）");

        var (depth, radius) = (UndoDepth, Uv0Radius);
        yield return Press("uv-tool-rot90", 2);
        Step(
            UndoDepth == depth + 1 && Near(Uv0Radius, radius, 0.001f) && NearUv(Uv0, Uv0Turned, 0.001f),
            $"S67b [±90°]（UV0={UvText(Uv0, FineUv)} 期望 (0.4,0) 等距 {radius:0.###}→{Uv0Radius:0.###}"
            + $" 单条命令={UndoDepth == depth + 1}）");
        yield return UndoUv();
        Step(NearUv(Uv0, Vector2.Zero), $"S67b2 旋转撤销精确还原（UV0={UvText(Uv0, FineUv)}）");

        depth = UndoDepth;
        yield return Press("uv-tool-mirror", 2);
        Step(
            UndoDepth == depth + 1 && NearUv(Uv0, Uv0Turned),
            $"S67c [镜像]U 轴（UV0={UvText(Uv0, FineUv)} 期望 (0.4,0) 单条命令={UndoDepth == depth + 1}）");
        yield return UndoUv();
    }

    private IEnumerator CheckUvHandleDrags()
    {
        var (editor, depth, radius, held) = (UvEditor, UndoDepth, Uv0Radius, false);
        // The callback samples the drag while the pointer is down; by the time of the check it has
        // been released.
        yield return DragUvRingBy45(() => held = editor.HandleDragActiveForTest);
        Step(
            held && Near(editor.HandleValueForTest, 45, 0.001f) && UndoDepth == depth + 1 && Near(Uv0Radius, radius, 0.001f),
            $"S67d 拖拽旋转环（角={editor.HandleValueForTest:0.#}° 等距 {radius:0.###}→{Uv0Radius:0.###}"
            + $" 单条命令={UndoDepth == depth + 1}）");
        yield return UndoUv();

        (depth, radius) = (UndoDepth, Uv0Radius);
        // Kept from before the drag for the diagnostic text, because the property moves with the
        // island's bounds.
        var handle = OnUvScaleHandle;
        yield return DragUvScaleHandleToDouble();
        Step(
            UndoDepth == depth + 1 && Near(editor.HandleValueForTest, 2, 0.05f) && Near(Uv0Radius / radius, 2, 0.05f),
            $"S67e 拖拽缩放柄（系数={editor.HandleValueForTest:0.###} 径向 {radius:0.###}→{Uv0Radius:0.###}"
            + $" 单条命令={UndoDepth == depth + 1}）"
            + $" [diag scale={UvCanvas.ScaleForTest:0.#} handlesValid={editor.HandlesValidForTest}"
            + $" pivot={UvText(editor.HandlePivotUvForTest)}"
            + $" bboxMax={UvText(editor.HandleBboxMaxUvForTest)} handleUv={UvText(handle)}]");
        yield return UndoUv();
    }

    private IEnumerator CheckUvHandleTaps()
    {
        int depth = UndoDepth;
        // Pressing and releasing at one point must take hold of the ring, yet add no command.
        Viewport.ProcessPointerDown(ScreenOfUv(OnUvRing));
        bool onHandle = UvEditor.HandleDragActiveForTest;
        yield return ReleaseAt(ScreenOfUv(OnUvRing));
        Step(onHandle && UndoDepth == depth, $"S67f 手柄 tap 不产生命令（撤销深度 {depth}→{UndoDepth}）");

        yield return TapUv(OnEmptyCanvas);
        Step(
            SelectedIslands == 0 && !UvCanvas.HandlesDrawnForTest && IsDisabled("uv-tool-rot90"),
            $"S67g 清空选择（选中={SelectedIslands} 手柄绘制={UvCanvas.HandlesDrawnForTest} rot90禁用={IsDisabled("uv-tool-rot90")}）");
    }

    private IEnumerator CheckTypedUvAngle()
    {
        var (editor, card) = (UvEditor, UvEditor.XformCardForTest);
        yield return TapUv(InIsland0);
        yield return DragUvRingBy45();
        Step(
            editor.XformBubbleVisibleForTest && editor.XformContextValidForTest && Near(editor.XformValueForTest, 45, 0.001f),
            $"S68a 拖拽后气泡保留（可见={editor.XformBubbleVisibleForTest} 值={editor.XformValueForTest:0.#}°"
            + $" 上下文={editor.XformContextValidForTest}）");

        bool found = TapUvBubble();
        yield return Frames(2);
        Step(
            found && card is { IsOpen: true, FieldCount: 1 } && Near(card.ValueForTest(0), 45, 0.001f),
            $"S68b 点按气泡→参数卡（pos={found} 开={card.IsOpen} 字段={card.FieldCount} 预填={card.ValueForTest(0):0.#}°）");

        // Read after the drag, so that the depth counts only what the card adds.
        var (depth, radius) = (UndoDepth, Uv0Radius);
        // The typed angle replaces the dragged one instead of adding to it: the total is 90°, not
        // 45 + 90 = 135°, so corner 0 must reach the quarter-turn position.
        yield return TypeUvValue("90");
        Step(
            NearUv(Uv0, Uv0Turned, 0.005f) && Near(Uv0Radius, radius, 0.001f),
            $"S68c 输入 90° 即时生效（UV0={UvText(Uv0, FineUv)} 等距 {radius:0.###}→{Uv0Radius:0.###}）");
        yield return LeaveUvCard();
        Step(UndoDepth == depth + 1 && !card.IsOpen, $"S68d 退出即提交（撤销深度 {depth}→{UndoDepth} 卡已关={!card.IsOpen}）");

        yield return UndoUv();
        // The first undo takes back only the typed value. At 45° corner 0 lies straight below the
        // centre, at v = 0.2 - 0.2828 = -0.0828; the second undo takes back the drag.
        bool backAt45 = NearUv(Uv0, new Vector2(0.2f, -0.0828f), 0.005f);
        yield return UndoUv();
        Step(backAt45 && NearUv(Uv0, Vector2.Zero), $"S68e 逐步撤销（先回 45°={backAt45} 再回原位={NearUv(Uv0, Vector2.Zero)}）");
    }

    private IEnumerator CheckTypedUvScale()
    {
        var card = UvEditor.XformCardForTest;
        yield return TapUv(InIsland0);
        yield return DragUvScaleHandleToDouble();
        bool bubble = UvEditor.XformBubbleVisibleForTest && Near(UvEditor.XformValueForTest, 2, 0.05f);
        bool found = TapUvBubble();
        yield return Frames(2);

        bool prefilled = found && card is { IsOpen: true, FieldCount: 1 } && Near(card.ValueForTest(0), 2, 0.05f);
        var (depth, dragged) = (UndoDepth, Uv0Radius);
        // The text is a percentage although the card's value is a factor, prefilled as 2. It
        // replaces the drag: 0.283 × 3 = 0.849, where scaling on top of it would give about 1.7.
        yield return TypeUvValue("300");
        float typed = Uv0Radius;
        yield return LeaveUvCard();
        Step(
            bubble && prefilled && Near(typed, 0.849f, 0.02f) && UndoDepth == depth + 1,
            $"S68f 缩放精确值（气泡 200%={bubble} 卡预填=2 替换语义：径向 拖后{dragged:0.###}→目标{typed:0.###}（原始 0.283×3=0.849）"
            + $" 单条命令={UndoDepth == depth + 1}）");
        // A single undo, so the dragged scale stays in place for the next check.
        yield return UndoUv();
    }

    private IEnumerator CheckUvBubbleDismissal()
    {
        // Read before the tap, so the step also fails if there was no bubble to dismiss.
        var (editor, wasVisible) = (UvEditor, UvEditor.XformBubbleVisibleForTest);
        yield return TapUv(OnEmptyCanvas);
        Step(
            wasVisible && !editor.XformBubbleVisibleForTest && !editor.XformContextValidForTest,
            $"S68g 非气泡处按下=作废上下文（前可见={wasVisible} 后可见={editor.XformBubbleVisibleForTest} 上下文={editor.XformContextValidForTest}）");
    }
}
