/*
 * Checks the scale, rotate and move commands by dragging the gizmo of one cube and comparing
 * vertex positions and undo state before and after. RunTransformCommandSteps adds the cube, picks
 * the axis to scale along and runs the sub-routines in turn. They share the cube, the viewport's
 * active command and its selection: RotateByRing selects nothing itself and turns the vertices
 * that ScaleByArm selected. Drags that edit the cube are undone, either on the spot or by the
 * unwinding loop in TypeExactScaleAndAngle, so the next sub-routine starts from the same shape.
 */
using System.Collections;
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.Core.Mesh;

namespace Velk.App.EditorTools;

// Scaling, rotating and moving vertices with the gizmo.
public sealed partial class PlayModeSmoke
{
    /// <summary>
    /// Caps the unwinding loop in TypeExactScaleAndAngle, which would not end if an undo failed to
    /// lower the depth.
    /// </summary>
    private const int MaxUnwindSteps = 17;
    private const float ScreenRingPx = 88;

    private static string Badge => TextOf("cmd-badge");
    private static string BubbleText => TextOf("bubble-dx");

    /// <summary>
    /// Projects each vertex on the axis and takes the spread, so moving the whole mesh does not
    /// change the result: projections from -0.5 to 0.5 give 1, and so do 2.5 to 3.5. The mesh needs
    /// at least one vertex, since Max throws on an empty array.
    /// </summary>
    private static float ExtentAlong(EditablePoly poly, DragAxis axis)
    {
        float[] along = Array.ConvertAll(poly.Positions.ToArray(), p => Vector3.Dot(p, TransformGizmoHit.AxisDirWorld(axis)));
        return along.Max() - along.Min();
    }

    private static void SelectAllVertices(EditablePoly poly, TransformCommandKind command)
    {
        Viewport.SetTransformCommand(command);
        Select(SubObjectLevel.Vertex, [.. Enumerable.Range(0, poly.VertexCount).Select(v => (long)v)]);
    }

    private static IEnumerator DragScaleArm(EditablePoly poly, DragAxis axis, Action whileHeld) =>
        DragArm(CentroidOf(poly), TransformGizmoHit.AxisDirWorld(axis), whileHeld: whileHeld);

    /// <summary>
    /// Press and release lie 88 px from the projected centroid, at offsets (88, 0) and (0, 88).
    /// Their directions from it differ by 90°, which is the angle the rotation steps expect.
    /// </summary>
    private static IEnumerator DragQuarterTurn(EditablePoly poly, Action? whileHeld = null)
    {
        Vector2 center = ScreenOf(CentroidOf(poly));
        return Drag(center + ScreenRingPx * Vector2.UnitX, center + ScreenRingPx * Vector2.UnitY, whileHeld);
    }

    private static bool IsSingleFieldCard(string unit) =>
        Card is { IsOpen: true, FieldCount: 1 } && Card.UnitTextForTest(0) == unit;

    private IEnumerator RunTransformCommandSteps()
    {
        EditablePoly box = AddCube("CmdBox");
        yield return null;
        Vector3 center = CentroidOf(box);
        // Takes the axis whose unit step from the centroid covers the most pixels. An axis
        // pointing nearly at the camera would project to a very short arm and give the drag no
        // usable direction.
        DragAxis longest = ((DragAxis[])[DragAxis.X, DragAxis.Y, DragAxis.Z])
            .MaxBy(axis => Vector2.Distance(ScreenOf(center + TransformGizmoHit.AxisDirWorld(axis)), ScreenOf(center)));
        yield return ScaleByArm(box, longest);
        string shader = Viewport.GizmoShaderForTest;
        Step(shader == "Velk/Gizmo", $"S23b 轴 Gizmo 恒在最上层（材质 shader={shader}〔期望 Velk/Gizmo：ZTest Always + Transparent+100〕）");
        yield return RotateByRing(box);
        yield return TypeExactScaleAndAngle(box, longest);
        yield return MoveFace(box);
        yield return DragOnSelectedFace(box);
        Viewport.SetTransformCommand(TransformCommandKind.Move);
        RemoveFixture(box);
    }

    /// <summary>
    /// Expects the drag to double the extent within 10%, so 1 has to become about 2, and one undo
    /// to bring it back. The factor and the bubble text are sampled while the pointer is held, and
    /// the new extent is read before the undo.
    /// </summary>
    private IEnumerator ScaleByArm(EditablePoly box, DragAxis axis)
    {
        SelectAllVertices(box, TransformCommandKind.Scale);
        Vector3 center = ViewCamera.WorldToScreenPoint(CentroidOf(box));
        bool onScreen = center is { X: > 0, Y: > 0, Z: > 0 } && center.X < ScreenSize.X && center.Y < ScreenSize.Y;
        string badge = Badge, bubble = "", diagnostic = "";
        float before = ExtentAlong(box, axis), factor = 0;
        yield return DragScaleArm(box, axis, () =>
            (factor, diagnostic, bubble) = (Viewport.ScaleFactorForTest, Viewport.ScaleRotateDiagForTest, BubbleText));
        float after = ExtentAlong(box, axis);
        Viewport.Undo();
        // The lower limit on the starting extent matters: with an extent of 0, both comparisons
        // would pass without any scaling.
        bool doubledAndUndone = before > 1e-4f && Near(after, 2 * before, 0.1f * before)
            && Near(ExtentAlong(box, axis), before, 1e-4f);
        Step(
            onScreen && doubledAndUndone && badge == "缩放" && bubble.EndsWith('%'),
            "S23 缩放命令（轴柄 factor≈2 + 气泡% + 徽标 + 撤销还原）"
            + $" ext {before:0.###}→{after:0.###} factor={factor:0.###} axis={axis} [{diagnostic}]");
    }

    private IEnumerator RotateByRing(EditablePoly box)
    {
        Viewport.SetTransformCommand(TransformCommandKind.Rotate);
        string badge = Badge, bubble = "";
        Vector3 start = box.GetPosition(0);
        yield return DragQuarterTurn(box, () => bubble = BubbleText);
        // Has to be evaluated before the undo, because the step needs both facts: vertex 0 left
        // its place, and then came back to it.
        bool moved = !Within(box.GetPosition(0), start, 1e-2f);
        Viewport.Undo();
        Step(
            badge == "旋转" && bubble.EndsWith('°') && moved && Within(box.GetPosition(0), start, 1e-3f),
            "S24 旋转命令（主环拖动 90° + 气泡角度 + 徽标 + 撤销还原）");
    }

    private IEnumerator TypeExactScaleAndAngle(EditablePoly box, DragAxis axis)
    {
        var verdict = new Verdict("S59 精确缩放/旋转（①-5 切片2：点按气泡→单字段卡〔%/°预填〕→即时生效→提交单条+逐步撤销）");
        int depth = UndoDepth;
        string scaleDiagnostic = "";
        yield return TypeExactScale(box, axis, verdict, text => scaleDiagnostic = text);
        yield return TypeExactAngle(box, verdict);
        Viewport.SetTransformCommand(TransformCommandKind.Move);
        // Rolls back whatever the two typed-value routines left on the undo stack. TypeExactAngle
        // undoes only its typed value, so its drag is still there at this point.
        for (int i = 0; i < MaxUnwindSteps && UndoDepth > depth; i++)
            Viewport.Undo();
        yield return null;
        Step(verdict.Note(scaleDiagnostic));
    }

    /// <summary>
    /// The drag and the typed value are expected to be separate undo entries. With a starting
    /// extent of 1, the drag gives 2 and typing 300 gives 3; the first undo has to return to 2 and
    /// the second to 1.
    /// </summary>
    private static IEnumerator TypeExactScale(EditablePoly box, DragAxis axis, Verdict verdict, Action<string> diagnose)
    {
        yield return Then(() => SelectAllVertices(box, TransformCommandKind.Scale));
        float before = ExtentAlong(box, axis);
        string held = "";
        yield return DragScaleArm(box, axis, () =>
            held = $"drag={Viewport.ScaleRotateIsDraggingForTest} factor={Viewport.ScaleFactorForTest:0.###}");
        float dragged = ExtentAlong(box, axis);
        int depth = UndoDepth;
        string armed = $"armed={Viewport.ExactValueArmedForTest}/{Viewport.ExactValueKindForTest}";
        bool tapped = TapBubble(), open = tapped && IsSingleFieldCard("%");
        // The card holds the factor, not the percentage, so a doubled cube reads 2 and becomes
        // 200. A card that did not open gives 0, which fails the prefill check.
        float percent = open ? Card.ValueForTest(0) * 100 : 0;
        string card = $"tapHit={tapped} cardOpen={Card.IsOpen} cap={Viewport.ExactCaptureCountForTest}"
            + $" inv={Viewport.ExactInvalidateCountForTest}({Viewport.ExactInvalidateReasonForTest})";

        // 300% of the size before the drag, which had doubled it.
        yield return TypeInCard("300");
        float live = ExtentAlong(box, axis);
        verdict.Claim($" 缩放卡={Near(percent, 200, 5)}(预填{percent:0.#}%) 即时={Near(live, 1.5f * dragged, 0.05f * dragged)}");
        yield return Then(Card.Cancel);
        // Counted from the depth after the drag and read once the card is closed, so however many
        // live updates the typing caused, they must add up to one entry.
        verdict.Claim($" 提交={UndoDepth == depth + 1 && ToastSays("已精确缩放")}");
        yield return Undo();
        verdict.Claim($" 逐步撤销={Near(ExtentAlong(box, axis), dragged, 1e-3f)}");
        yield return Undo();
        verdict.Claim($"/{Near(ExtentAlong(box, axis), before, 1e-3f)}");
        diagnose($" [{armed} {card} {held} ext={before:0.##}→{dragged:0.##}→{live:0.##}]");
    }

    private static IEnumerator TypeExactAngle(EditablePoly box, Verdict verdict)
    {
        yield return Then(() => SelectAllVertices(box, TransformCommandKind.Rotate));
        Vector3 start = box.GetPosition(0);
        yield return DragQuarterTurn(box);
        Vector3 dragged = box.GetPosition(0);
        int depth = UndoDepth;
        float angle = TapBubble() && IsSingleFieldCard("°") ? Card.ValueForTest(0) : 0;
        yield return TypeInCard("45");
        // Shows that the typed angle replaces the dragged one instead of adding to it. For a
        // vertex at distance r from the rotation axis, the squared distance from the start is 2r²
        // at 90° and about 0.59r² at 45°, but about 3.41r² at 135°.
        bool nearerTheStart =
            Vector3.DistanceSquared(start, box.GetPosition(0)) < Vector3.DistanceSquared(start, dragged) - 1e-6f;
        yield return Then(Card.Cancel);
        verdict.Claim($" 旋转卡={Near(angle, 90, 5)}(预填{angle:0.#}°) 提交={UndoDepth == depth + 1 && ToastSays("已精确旋转")}");
        yield return Undo();
        verdict.Claim($" 撤销={Within(box.GetPosition(0), dragged, 1e-3f)} 相对量(改后更靠近原位)={nearerTheStart}");
    }

    private IEnumerator MoveFace(EditablePoly box)
    {
        Viewport.SetTransformCommand(TransformCommandKind.Move);
        ScanHit face = ScanPick(box, SubObjectLevel.Face);
        Verdict verdict = new Verdict("S25 移动命令回归（徽标回位 + 气泡 ΔXYZ + 轴拖拽 + 撤销还原）").Require(face.Found && Badge == "移动");
        if (face.Found)
        {
            // Any corner of the face would do as a probe, since moving the face carries its
            // corners along; the first one in the loop is used.
            int probe = box.GetLoop((int)face.Id)[0];
            Vector3 start = box.GetPosition(probe);
            Select(SubObjectLevel.Face, face.Id);
            yield return DragArm(FaceCenterOf(box, (int)face.Id), Vector3.UnitX, ArmFarReleasePx, () =>
                verdict.Require(BubbleText.StartsWith('Δ')));
            verdict.Require(!Within(box.GetPosition(probe), start, 1e-4f));
            Viewport.Undo();
            verdict.Require(Within(box.GetPosition(probe), start, 1e-3f));
        }

        Step(verdict);
    }

    private IEnumerator DragOnSelectedFace(EditablePoly box)
    {
        IDragCamera camera = new SelectionProjection(Viewport).LocalTransformCamera;
        // Accepts only a point that hits no move handle of the gizmo centred on that face. On a
        // handle, the drag would be a legitimate move and the step could not tell it from an edit
        // caused by dragging the face itself.
        ScanHit face = ScanPick(box, SubObjectLevel.Face, hit =>
            TransformGizmoHit.HitMoveHandle(hit.Point, camera, FaceCenterOf(box, (int)hit.Id), freeMove: true) == DragAxis.None);
        // Taken before the selection and the drag, so an edit caused by either one shows up as a
        // changed count, a moved vertex or a different undo order.
        var (start, order) = (new Baseline(box), Viewport.UndoOrderForTest);
        if (face.Found)
        {
            Select(SubObjectLevel.Face, face.Id);
            yield return Drag(face.Point, face.Point + new Vector2(0, 60));
        }

        Step(
            face.Found && start.SameCounts && !start.Moves.Any() && Viewport.UndoOrderForTest == order,
            "S26 铁律（按选中面拖动不产生任何编辑——智能分流已废止）");
    }
}
