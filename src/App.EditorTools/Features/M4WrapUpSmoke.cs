/*
 * Covers two areas in turn, the import dialog and the generation history. The dialog part imports
 * the same fixture at two merge angles and compares face counts, then toggles the UV hint. The
 * history part runs on a mock service: a session is cancelled and retried, and the retried one is
 * polled to success, then has its thumbnail checked and is renamed, imported and deleted. Those
 * steps follow the life of a row, so their order cannot be changed freely. Object and session
 * counts are compared with values taken just before the action.
 */
using System.Collections;
using Velk.App.Generation.Tripo;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Imaging;
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

/// <summary>The import dialog with its undo, and all that a row of the generation history offers.</summary>
public sealed class M4WrapUpSmoke() : GenerationScenario("V1 冒烟结果", "V1Smoke")
{
    private const string DummyKey = "qwx_k7";
    private const string NewName = "我的宇航员";
    /// <summary>
    /// The angle that the import options must report whatever ConfigureForTest is given; the steps
    /// try 0 and 60.
    /// </summary>
    private const float FixedMergeAngle = 30;

    private static int SessionCount => Generation.SessionsForTest().Count;
    /// <summary>
    /// Looks at the last object in the document, where a new import is expected; 0 stands for an
    /// empty document or a last object without a mesh.
    /// </summary>
    private static int LastFaceCount => Doc.Objects is [.., { Poly: { } poly }] ? poly.FaceCount : 0;

    protected override IEnumerator Run()
    {
        var objects = Find<ObjectPanelController>();
        bool hasViewport = Find<SceneViewport>() is not null, hasGeneration = Find<GenerationPanelController>() is not null;
        if (!Step(new Verdict("V0 组件就位").Require(Find<SceneRoot>() is not null && HasUiRoot(objects))
                .Claim($"（viewport={hasViewport} objects={objects is not null} gen={hasGeneration}）")))
            yield break;
        yield return WaitForFixture();
        ImportDialog? dialog = objects!.ImportDialogForTest;
        if (!Step(dialog is not null, "V0 导入对话框就绪"))
            yield break;

        yield return ImportAtTwoAngles(dialog!);
        yield return ToggleUvHint(dialog!);
        string preview = WriteTestPng();
        // The mock hands out the path of a local image as its preview, which suits the local file
        // downloader that UseChain installs.
        yield return WorkThroughHistory(new MockService("v") { PreviewPath = preview });
        // The image lies in the persistent folder and would outlast the run, but it has to exist
        // until the thumbnail has been loaded.
        AtomicFile.TryDelete(preview);
    }

    private static IEnumerator ImportViaDialog(ImportDialog dialog)
    {
        dialog.Open(FixturePath);
        yield return Frames(3);
        yield return PressAndImport(ImportDialogButton);
        yield return null;
    }

    private string WriteTestPng()
    {
        var image = new PixelImage(4, 4);
        // Green climbs by 16 from pixel to pixel, from 0 at (0, 0) to 16 * 15 = 240 at (3, 3), so
        // it stays within a byte and all 16 pixels differ.
        image.Fill((x, y) => new Color32(255, (byte)(16 * (4 * y + x)), 64, 255));
        string path = Path.Combine(Host.Folders.Persistent, "v1_smoke_preview.png");
        File.WriteAllBytes(path, ImageCodec.EncodePng(image));
        return path;
    }

    // An import keeps the file's topology, so the dialog's hidden slider must have no effect.
    private IEnumerator ImportAtTwoAngles(ImportDialog dialog)
    {
        int before = ObjectCount;
        dialog.ConfigureForTest(0, keepUv: true);
        yield return null;
        float angle = dialog.CurrentOptionsForTest.MergeAngleDeg;
        Step(angle == FixedMergeAngle, $"S25 对话框阈值 0° 不改导入选项（{angle}）");
        yield return ImportViaDialog(dialog);
        Step(ObjectCount == before + 1, $"S25 0° 导入入场（对象 {before}→{ObjectCount}）");
        // Remembered as the yardstick for the second import, which must give the same number of
        // faces.
        int faces = LastFaceCount;
        Step(faces > 0, $"S25 0° 仅共面合并→ngon 数 {faces}（近三角数）");
        // Brings the count back to before, so the same base value serves the second import; that
        // one is left in the scene.
        yield return UndoImport("导入路径", before);

        dialog.ConfigureForTest(60, keepUv: true);
        yield return null;
        yield return ImportViaDialog(dialog);
        Step(ObjectCount == before + 1 && dialog.CurrentOptionsForTest.MergeAngleDeg == FixedMergeAngle && LastFaceCount == faces,
            $"S25 60° 面数不变（ngon {faces}→{LastFaceCount}）");
    }

    /// <summary>
    /// Expects the import to be the latest entry in the history, so nothing undoable may happen
    /// between the two.
    /// </summary>
    private IEnumerator UndoImport(string route, int countBefore)
    {
        Viewport.Undo();
        yield return Frames(5);
        Step(ObjectCount == countBefore, $"S12 撤销回归（{route}）→对象={ObjectCount}");
    }

    private IEnumerator ToggleUvHint(ImportDialog dialog)
    {
        dialog.ConfigureForTest(FixedMergeAngle, keepUv: false);
        yield return null;
        Step(IsShown("import-uv-hint"), "S25 取消保留UV→「V1 只保留原 UV」提示露出");
        dialog.ConfigureForTest(FixedMergeAngle, keepUv: true);
        yield return null;
        // The pattern asks for an element that exists but is hidden; a missing hint would fail
        // this step.
        Step(Root.Find("import-uv-hint") is { Displayed: false }, "S25 恢复保留UV→提示收回");
        dialog.Close();
    }

    private IEnumerator WorkThroughHistory(MockService service)
    {
        // A cached image from an earlier run could otherwise pass for one loaded through this
        // service.
        PreviewThumbnails.ClearForTest();
        UseChain(DummyKey, service);
        yield return Press("btn-gen-panel", 3);
        GenerationSession cancelled = Enqueue("取消测试");
        yield return Frames(10);
        yield return Cancel(cancelled);
        // Set only after the cancellation: with success on offer earlier, the session could finish
        // first and lose its cancel button.
        service.QueryStatus = MockService.Success;
        yield return Retry(cancelled);

        // The retry has added a new session at the end of the list, while the cancelled one keeps
        // its own entry.
        GenerationSession session = Generation.SessionsForTest()[^1];
        yield return PollUntil(session, GenerationState.Success, maxPolls: 300);
        Step(session.State == GenerationState.Success, $"S26 重试会话完成（{session.State}）");
        yield return CheckThumbnail(session);
        yield return Rename(RowOf(session));
        yield return ImportAndUndo(RowOf(session));
        yield return Delete(session);
    }

    private IEnumerator Cancel(GenerationSession session)
    {
        Button? cancel = FindButton(RowOf(session), "取消");
        Step(cancel is not null, "S26 进行中行有[取消]按钮");
        yield return PressInHistory(cancel, 5);
        Step(session.State == GenerationState.Cancelled, $"S26 [取消]→会话终态（{session.State}）");
        StepShows(StatusOf(session), "S26 行状态=已取消", "已取消");
    }

    private IEnumerator Retry(GenerationSession session)
    {
        // Serves two checks: the count must stay the same while the confirmation is open, and grow
        // by one once it is accepted.
        int before = SessionCount;
        Button? retry = FindButton(RowOf(session), "重试");
        Step(retry is not null, "S26 取消态行有[重试]按钮");
        yield return PressInHistory(retry, 10);

        // Only the following was stopped: the task goes on at the service, so sending it again asks first.
        Step(IsShown("gen-retry-confirm-overlay") && SessionCount == before, "S26 [重试]→先确认可能再次扣费");
        yield return Press("gen-retry-ok", 10);
        Step(SessionCount == before + 1, $"S26 [仍要重试]→新会话入队（{before}→{SessionCount}）");
    }

    private IEnumerator CheckThumbnail(GenerationSession session)
    {
        // Leaves some frames for the preview to be loaded and applied after the session has
        // succeeded.
        yield return Frames(12);
        Image? thumbnail = RowOf(session)?.Find<Image>("gen-hrow-thumb");
        Step(thumbnail?.Source is not null, "S26 缩略图已应用（背景 texture）");
        Step(File.Exists(PreviewThumbnails.CachePath(session.TaskId ?? "")), $"S26 预览图落盘缓存（{session.TaskId}.png）");
        // Without the null test, a missing thumbnail would count as one whose placeholder has
        // gone.
        Step(thumbnail is not null && thumbnail.Find("gen-hrow-thumb-text") is null, "S26 ✨ 占位已退场");
    }

    private IEnumerator Rename(Element? row)
    {
        Button? more = row?.Find<Button>("gen-hrow-more");
        Step(more is not null, "S26 成功行有⋯菜单按钮");
        yield return PressInHistory(more, 3);
        yield return Press("gen-hrow-rename", 3);
        TextField? field = row?.FindByClass<TextField>("obj-rename-field");
        // Ends the renaming alone; WorkThroughHistory goes on with the import and the deletion.
        if (!Step(field is not null, "S26 [重命名]→输入框出现"))
            yield break;
        field!.Value = NewName;
        // Setting the value does not submit it; the Enter key does, as it would for a user.
        field.Send(new KeyDownEvent(Key.Enter));
        yield return Frames(3);
        // Read from the same row element that was passed in, so the panel is expected to update
        // the row in place.
        string name = TextIn(row, "gen-hrow-name");
        Step(name == NewName, $"S26 重命名生效（实际={name}）");
    }

    private IEnumerator ImportAndUndo(Element? row)
    {
        int before = ObjectCount;
        Button? import = FindButton(row, ImportCaption);
        Step(import is not null, "S26 成功行有[导入]按钮");
        // The button has to be scrolled into view first, because PressAndImport is given the
        // button alone and not the scroll views around it.
        yield return RevealInHistory(import);
        yield return PressAndImport(import);
        Step(ObjectCount == before + 1, $"S26 面板[导入]入场（对象 {before}→{ObjectCount}）");
        yield return UndoImport("生成路径", before);
    }

    private IEnumerator Delete(GenerationSession session)
    {
        int before = SessionCount;
        yield return PressInHistory(RowOf(session)?.Find("gen-hrow-more"), 3);
        yield return Press("gen-hrow-delete", 3);
        // The row is looked up anew by session, so null means that the panel no longer lists it.
        Step(RowOf(session) is null, "S26 [删除]→行移除");
        Step(before == SessionCount + 1, $"S26 [删除]→会话数 {before}→{SessionCount}");
    }
}
