/*
 * Checks which part of the app reacts to a single pointer, first with paint mode on and then with
 * the UV editor open. RunGestureV232Steps runs the two checks one after the other. Each adds its
 * own quad fixture, switches its mode on, sends pointer input at computed screen points and
 * records a step, and the mode and the former current object are put back as well. The frames
 * yielded between inputs belong to the check, because the readings are taken only after them.
 */
using System.Collections;
using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh.UV;

namespace Velk.App.EditorTools;

// Who gets a single pointer in paint mode and in the UV editor.
public sealed partial class PlayModeSmoke
{
    private IEnumerator RunGestureV232Steps()
    {
        // A missing camera controller ends the run here, S79 included, while a missing UV editor
        // fails S79 alone.
        if (ViewCamera.Node.Get<ViewportCameraController>() is not { } camera)
        {
            Step(false, "S77 前置缺失（ViewportCameraController）");
            yield break;
        }

        yield return OrbitWhilePainting(camera);
        if (Find<UvEditorController>() is { } editor)
            yield return ClickUvCanvasWithMouse(editor);
        else
            Step(false, "S79 前置缺失（UvEditorController）");
    }

    private IEnumerator OrbitWhilePainting(ViewportCameraController camera)
    {
        SceneObject? previous = Doc.Current;
        SceneObject quad = AddFixture("PaintNavBox", UvQuad(corner: new Vector3(-0.5f, -0.5f, 0)));
        Viewport.Selection.Clear();
        yield return Frames(2);
        Verdict verdict = new Verdict("S77 绘画态单指归属（").Require(Viewport.EnterPaintMode());
        yield return Frames(2);

        // The two points give the two cases: one over the quad, the other at 22% of the screen on
        // both axes, about (422, 238) at 1920x1080.
        Vector2 onModel = ScreenOf(CentroidOf(quad.Poly!)) + OffDiagonal, beside = 0.22f * ScreenSize;
        verdict.Claim($"进态不让位={!camera.SinglePointerYieldsForTest}");
        // These calls go straight to the viewport with no frame between them, so each claim reads
        // the flag just after the down or up that should have set it.
        Viewport.ProcessPointerDown(beside);
        verdict.Claim($" 未命中＝交还相机={!camera.SinglePointerYieldsForTest}");
        Viewport.ProcessPointerUp(beside);
        verdict.Claim($" 抬手归还={!camera.SinglePointerYieldsForTest}");
        Viewport.ProcessPointerDown(onModel);
        verdict.Claim($" 命中模型＝绘画接管={camera.SinglePointerYieldsForTest}");
        Viewport.ProcessPointerUp(onModel);
        yield return Frames(2);

        // Only the second of the three mouse events carries movement, 30 px with the button held.
        // Yaw may change in either direction, but by more than 1.
        float yaw = camera.YawForTest;
        yield return Mouse(beside, leftDown: true);
        yield return Mouse(beside, leftDown: true, delta: new Vector2(30, 0));
        yield return Mouse(beside, leftDown: false);
        float turn = camera.YawForTest - yaw;
        yield return Then(Viewport.ExitPaintMode);
        yield return Then(() => RestoreCurrent(previous, quad));
        Step(verdict.Note($"｜鼠标拖模型外 Δyaw={turn:0.#}〔期望≠0〕 命中点=({onModel.X:0},{onModel.Y:0})）").Require(Math.Abs(turn) > 1));
    }

    private IEnumerator ClickUvCanvasWithMouse(UvEditorController editor)
    {
        bool wasOpen = Viewport.UvEditorOpen;
        SceneObject? previous = Doc.Current;
        SceneObject quad = AddFixture("UvMouseBox", UvQuad(uvSize: 0.4f));
        yield return null;
        editor.SelectionMode = UvSelectionMode.Replace;
        // Applying -1 in Replace mode is there to empty the selection, since the step demands
        // exactly 0 selected before the click and 1 after.
        editor.SelectionForTest.Apply(-1, editor.SelectionMode);
        editor.SetOpen(true);
        yield return Frames(2);

        Vector2 target = default;
        // Without a canvas, onCanvas is false and target stays at (0, 0).
        bool onCanvas = editor.CanvasForTest?.TryUvToScreen(new Vector2(0.2f), out target) ?? false;
        int before = editor.SelectionForTest.Count;
        yield return Mouse(target, leftDown: true);
        yield return Mouse(target, leftDown: false);
        int after = editor.SelectionForTest.Count;
        Step(new Verdict("S79 UV 模态鼠标可达（")
            .Claim($"模态={Viewport.UvEditorOpen} 注入点=({target.X:0},{target.Y:0}) 画布命中={onCanvas} 选中 {before}→{after}〔期望 1〕）")
            .Require((before, after) == (0, 1)));
        // Goes back to the remembered state, so an editor that was open before stays open.
        editor.SetOpen(wasOpen);
        yield return Then(() => RestoreCurrent(previous, quad));
    }
}
