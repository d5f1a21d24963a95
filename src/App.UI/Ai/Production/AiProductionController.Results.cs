/*
 * Takes finished results out of the dialog: into the scene as a model or an animation asset, into
 * its reference image, or out to a file. Accept checks the project and the stored bytes, then
 * branches by operation; the exports meet in DeliverBytes, which reports through Status. What is
 * changed here in the document goes through Execute, so it can be undone. The library index and
 * the document's animations must stay in the same order, which Reload sees to after a change.
 */
using Velk.App.Generation.Tripo;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Services;

namespace Velk.App.UI;

// The dialog opens only with a scene, and every result enters it as one step of the scene's history.
public sealed partial class AiProductionController
{
    /// <summary>
    /// Read through the scene at each use, so code after an await gets the document that is open
    /// then. Open returns early without a scene, which is what the null-forgiving operator rests
    /// on.
    /// </summary>
    private SceneDocument Doc => _scene!.Doc;
    /// <summary>
    /// Null when the index has no asset behind it, as with an empty library that shows only its
    /// placeholder entry.
    /// </summary>
    private ArchiveAnimation? ChosenAsset => Doc.Animations.ElementAtOrDefault(_library.Index);

    private void Accept() => Run(async ct =>
    {
        if (_selected is not { IsReady: true } record)
            return;
        RequireSameProject("工程已切换，请重新打开制作面板再导入");
        // Throws when the file no longer matches the recorded hash or is a damaged GLB, so nothing
        // below works on such bytes.
        byte[] bytes = AiProductionWorkflow.OutputBytes(record);
        // Capture lets a Convert result be something other than a GLB, such as a zip; that one can
        // only be exported.
        if (!ArchiveAnimation.IsGlb(bytes))
            throw new NotSupportedException("此结果只能导出文件");
        ShowStatus();
        await (record.Operation is TripoOperation.Rig or TripoOperation.Retarget
            ? KeepAsAnimation(record, bytes, ct)
            : ImportAsModel(record, bytes, ct));
    });

    private async Task ImportAsModel(AiProductionRecord record, byte[] glb, CancellationToken ct)
    {
        SceneObject? imported = await ModelImportService.ImportGlbBytesAsync(
            _scene, Viewport, glb, record.Title, ImportOptions.Default, focusCamera: true, ct);
        Status = imported is null ? "候选导入失败" : "已导入新模型版本；原模型保留，可继续建模、UV编辑和绘画。";
    }

    private async Task KeepAsAnimation(AiProductionRecord record, byte[] glb, CancellationToken ct)
    {
        // The preview doubles as the check: it loads the bytes, and the skin and clips tested next
        // are read from it. A rig passes with a skin alone, a retarget needs at least one clip
        // too.
        await PreviewBytes(glb, ct);
        if (!ResultPreview.HasSkin || (record.Operation == TripoOperation.Retarget && ResultPreview.Clips.Length == 0))
            throw new InvalidOperationException("结果缺少骨骼或动作片段，不能保存为动画资产");
        // Checked again because the project may have been switched during the await above.
        RequireSameProject("工程已切换");
        // The asset takes the record's id, so accepting the same record twice would put two assets
        // under one id.
        if (Doc.Animations.Any(asset => asset.Id == record.Id))
            throw new InvalidOperationException("该动画资产已保存");
        Execute(new SceneAnimationAssetCommand(AssetOf(record, glb), add: true));
        // Lists the new asset in the library. It also rewrites Status, so the success text has to
        // come after it.
        Reload(keep: record);
        Status = "只读骨骼/动画资产已保存到工程，可播放、导出和撤销。";
    }

    private static ArchiveAnimation AssetOf(AiProductionRecord record, byte[] glb) => new()
    {
        Id = record.Id,
        Name = record.Title,
        SourceGuid = AiProductionWorkflow.NullIfBlank(record.SourceGuid),
        Region = record.Region,
        TaskId = record.TaskId,
        Preset = record.Preset,
        Hash = record.OutputHash,
        Bytes = glb,
        ByteLength = glb.Length,
    };

    private void SetReference() => Try(() =>
    {
        RequireSameProject("工程已切换，请重新打开面板");
        // Works on a clone, so the command gets the old and the new image as separate objects, and
        // settings not assigned below carry over.
        ArchiveReferenceImage image = Doc.ReferenceImage?.Clone() ?? new ArchiveReferenceImage();
        (image.Name, image.Image, image.Visible) = ("AI " + _view.Value, A3dTextureFormat.CreatePng(PicturePng()), true);
        Execute(new SceneReferenceImageCommand(Doc.ReferenceImage, image));
        Status = "参考图已更新，可撤销；可在参考图面板调整位置和透明度。";
    });

    private void Deliver(AiProductionRecord? record)
    {
        // Needs neither a GLB nor the same project, as the scene is not touched.
        if (record is not null)
            Run(_ => DeliverBytes(AiProductionWorkflow.OutputBytes(record), record.OutputFile));
    }

    // Not an operation run: an asset can be exported while a task is still being waited for.
    private async void ExportAsset()
    {
        // Nothing can await an async void method, so an exception must end here instead of
        // escaping to the synchronization context.
        try
        {
            // Without a chosen asset the bytes are null, and DeliverBytes returns without a
            // message.
            await DeliverBytes(ChosenAsset?.Bytes, "animation.glb", AssetStillKept);
        }
        catch (Exception e)
        {
            Status = Describe(e);
        }
    }

    /// <summary>
    /// Writes the bytes where the user chooses in the system's save dialog, and nowhere else; without such a dialog, into the
    /// exports folder. Does nothing without bytes or a file name; every failure goes to the caller.
    /// </summary>
    /// <param name="name">Its extension is what the bytes are, and the chosen name must end in it.</param>
    /// <param name="stillKept">Tells where the bytes still are when they could not be written.</param>
    internal async Task DeliverBytes(byte[]? bytes, string? name, string stillKept = StillKept)
    {
        // Drops any folder part: "a/b.glb" becomes "b.glb".
        string fileName = Path.GetFileName(name ?? "");
        if (bytes is null || string.IsNullOrWhiteSpace(fileName))
            return;
        Status = "请在系统保存窗口中选择位置。";
        Delivery delivery = await Host.Current.Services.SaveBytes(bytes, fileName);
        // Only NoDialog still writes, inside KeepInExports, whose returned text becomes the
        // status.
        Status = delivery.Outcome switch
        {
            DeliveryOutcome.Saved => "文件已保存：" + delivery.SavedPath,
            DeliveryOutcome.Cancelled => "已取消保存，未写入文件。",
            DeliveryOutcome.WrongExtension => $"所选文件名与内容不符：此文件须以 {Path.GetExtension(fileName)} 结尾，未写入。",
            DeliveryOutcome.NameTaken => $"已有同名 {Path.GetExtension(fileName)} 文件，未写入；请另选名称",
            DeliveryOutcome.NoDialog => KeepInExports(bytes, fileName, stillKept),
            _ => $"无法保存到所选位置，未写入：{delivery.Advice ?? "请重试"}。{stillKept}",
        };
    }

    private const string StillKept = "结果仍在任务记录中，可再次导出";
    private const string AssetStillKept = "动画资产仍在工程中，可再次导出";

    private static string KeepInExports(byte[] bytes, string fileName, string stillKept)
    {
        string path = Path.Combine(ExportController.ExportDir(), "AI_" + fileName);
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return "文件已保存：" + path;
        }
        catch (Exception e) when (e.IsFileError())
        {
            // File errors turn into status text that says where the bytes still are; any other
            // exception goes on to the caller.
            Log.Warning($"[AI] cannot keep {fileName} in the exports folder: {e.Message}");
            return $"文件未保存到导出文件夹：{WriteAdvice.ForOwnFolder(e, ExportController.ExportDir()) ?? e.Message}。{stillKept}";
        }
    }

    private void PreviewLibrary() => Run(async ct =>
    {
        if (ChosenAsset is not { Bytes: { } glb })
            return;
        ShowStatus();
        ReleasePreviews();
        await PreviewBytes(glb, ct);
        ResultPreview.Playing = true;
    });

    private void DeleteLibrary() => Try(() =>
    {
        if (ChosenAsset is not { } asset)
            return;
        // Removal is a command as well, so undo can bring the asset back.
        Execute(new SceneAnimationAssetCommand(asset, add: false));
        ReleasePreviews();
        Reload(keep: _selected);
    });

    /// <summary>
    /// Throws instead of returning a flag, so the action stops before it changes the document. Call
    /// it again after an await that comes before a change.
    /// </summary>
    private void RequireSameProject(string refusal)
    {
        if (!IsSameProject(Doc))
            throw new InvalidOperationException(refusal);
    }

    private void Execute(ISceneCommand command)
    {
        // Applied before it is pushed: if Apply throws, the history gets no step for a change that
        // was not completed.
        command.Apply(Doc);
        _scene!.GlobalUndo.Push(command);
    }
}
