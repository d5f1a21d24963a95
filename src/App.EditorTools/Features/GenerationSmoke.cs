/*
 * Sends a text-to-model request through a queue of its own, backed by a mock service, and pumps
 * that queue by hand until the session is final. The finished session is then imported into the
 * open scene, where the steps check the new object, its display mesh, the toast and the camera
 * framing. Undo and redo of that import come last. The stages build on one another: the import
 * needs the finished session, and the undo needs the import to be the latest entry in the history.
 */
using System.Collections;
using Velk.App.Generation.Tripo;
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Scenes;

namespace Velk.App.EditorTools;

/// <summary>One generation through the service client and the queue, without the panel, then its import, undo and redo.</summary>
public sealed class GenerationSmoke() : SmokeScenario("生成冒烟结果", new ReportStyle(ReportStyle.Bracketed, null, SummaryLast: true))
{
    private const int MaxPasses = 20;
    private const int CameraFrames = 300;

    protected override Wait LeadIn => Wait.Seconds(0.5);

    private static ViewportCameraController Orbit => Require<ViewportCameraController>();
    /// <summary>
    /// Worked out from where the camera really stands, so a wait can tell when a requested focus
    /// has been reached.
    /// </summary>
    private static Vector3 CameraFocus => ViewCamera.Position + ViewCamera.Forward * Orbit.DistanceForTest;

    protected override IEnumerator Run()
    {
        // Skipped without a scene root, so that the step below gets to report what is missing.
        if (Find<SceneRoot>() is not null)
            yield return WaitForFixture();
        object?[] parts = [Find<SceneRoot>(), Find<SceneViewport>(), Find<SceneModelBinder>(), Find<ViewportCameraController>()];
        if (!Step(!parts.Contains(null), "U1-0 场景组件齐全(SceneRoot/Viewport/Binder/CameraCtrl)"))
            yield break;

        var queue = new GenerationQueue(new TripoProvider(new MockService("mock_task_")
        {
            FirstStatuses = new([MockService.Queued, MockService.Running]),
            QueryStatus = MockService.Success,
        }));
        GenerationSession session =
            queue.Enqueue(new TextToModelRequest("P1-20260311", "一只卡通猫", texture: false, TripoJson.ClampFaceLimit(10000)));
        // The mock is given two unfinished statuses ahead of the success, so one pass may not be
        // enough; the limit keeps a stuck session from holding up the run.
        for (int pass = 0; pass < MaxPasses && !session.IsFinal; pass++)
            yield return Pump(queue);
        Step(session.State == GenerationState.Success, $"U1-1 会话终态=success（实际={session.State}）");
        Step(session.CreditsConsumed == MockService.Credits, "U1-2 回执字段解析（实扣积分=30）");
        Step(queue is { ActiveCount: 0, History.Count: 1 }, "U1-3 队列终态出队入历史");
        yield return Import(session);
    }

    private static IEnumerator Pump(GenerationQueue queue)
    {
        Task pass = queue.PumpAsync();
        yield return pass;
        // A failed pass is logged and the loop in Run goes on, so a lasting failure shows up as a
        // wrong final state.
        if (pass.Exception is { } failure)
            Log.Error($"[GenSmoke] Pump 异常: {failure.GetBaseException()}");
    }

    private IEnumerator Import(GenerationSession session)
    {
        int before = ObjectCount;
        // About 87 units from the origin, which leaves the framing a long way to bring the camera
        // back.
        var farAway = new Vector3(50);
        Orbit.SetFocus(farAway);
        // A new current object draws the focus to itself anyway; only the framing brings the distance back.
        Orbit.SetDistance(10);
        yield return Until(() => Vector3.Distance(CameraFocus, farAway) < 1, CameraFrames);
        // The fixture's own import has left the same words there.
        Viewport.Toast.Show("");
        Task<SceneObject?> import = ModelImportService.ImportFromSessionAsync(
            Require<SceneRoot>(), Viewport, session, new LocalFileDownloader(), ImportOptions.Default, cache: null,
            focusCamera: true, CancellationToken.None);
        yield return UntilWorkDone(() => import.IsCompleted);
        // Reading Result would throw after a failed or cancelled import; null lets the steps below
        // report the failure instead.
        SceneObject? imported = import.IsCompletedSuccessfully ? import.Result : null;
        Step(imported is { Poly.FaceCount: > 1 } && ObjectCount == before + 1, "U1-4 导入入场（对象+1/ngon 面>1）");

        yield return Until(() => DisplayMeshOf(imported) is not null, 30);
        Step(DisplayMeshOf(imported) is not null, "U1-5 渲染GO已建立（Binder 事件链）");
        Step(Viewport.Toast.IsVisible && ToastSays("已导入"), $"U1-6 Toast「已导入」（文案={Viewport.Toast.CurrentText}）");
        yield return CheckFraming(imported);
        UndoAndRedo(imported, before);
    }

    private IEnumerator CheckFraming(SceneObject? imported)
    {
        bool hasBounds = ObjectPanelController.TryGetWorldBounds(imported, out Bounds bounds);
        // Five percent of the target distance, but at least 0.02: a target of 2 allows 0.1, a
        // target of 0.3 still allows 0.02.
        float target = Orbit.TargetDistanceForTest, tolerance = Math.Max(0.02f, target * 0.05f);
        float ToCenter() => Vector3.Distance(ViewCamera.Position, bounds.Center);
        bool Framed() => Near(Orbit.DistanceForTest, target, tolerance) && Near(ToCenter(), target, tolerance)
            && Vector3.Distance(CameraFocus, bounds.Center) < tolerance;

        yield return Until(Framed, CameraFrames);
        // Works out the expected distance independently of the controller, from the half diagonal
        // of the bounds and half the field of view, plus a fifth as margin. A half diagonal of 1
        // at 60 degrees gives 1 / 0.577 * 1.2, about 2.08.
        float fit = bounds.Extents.Length() / MathF.Tan(float.DegreesToRadians(ViewCamera.FieldOfView / 2)) * 1.2f;
        Step(hasBounds && target is > 0.4f and < 50 && Framed() && Near(target, fit, tolerance),
            $"U1-7 相机 fit 拉回（distance={Orbit.DistanceForTest:F2} target={target:F2} "
            + $"dist={ToCenter():F2} fit={fit:F2} boundsCenter={bounds.Center:F2}）");
    }

    private void UndoAndRedo(SceneObject? imported, int countBefore)
    {
        // Kept from before the undo, so that the redo can be compared with this very mesh.
        EditablePoly? mesh = imported?.Poly;
        if (imported is not null)
            Doc.SetCurrent(imported);
        // The order of the && matters: without an imported object Undo must not run, as it would
        // revert some other entry.
        Step(imported is not null && Viewport.Undo() is not null && !Doc.Contains(imported), "U1-8 S12 撤销=删除该模型（全局栈）");
        Step(mesh is not null && Viewport.Redo() is not null && ObjectCount == countBefore + 1 && Doc.Current?.Poly == mesh,
            "U1-9 S12 重做=恢复模型（同 poly 实例）");
    }
}
