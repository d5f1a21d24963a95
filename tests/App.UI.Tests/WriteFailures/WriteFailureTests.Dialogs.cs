using Velk.App.Generation.Tripo;
using Velk.Platform;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

// The AI dialogs' inputs on their way to the service, and the pictures that a production task brings back.
public partial class WriteFailureTests
{
    private const string PickNotCopied = "所选图片无法复制到临时文件夹，未作改动：{0}";
    private const string StyleNotSaved = "参考图片保存失败，尚未提交任务：{0}";
    private const string ModelNotWritten = InputNotWrittenException.Words + "{0}";
    private const string PictureNotWritten = InputNotWrittenException.Words + "{0}" + InputNotWrittenException.PickedKeptText;

    // Photographs of this side do not fit in the room left beside a record.
    private const int PictureSide = 256;

    private static readonly Color32 Red = new(220, 40, 40, 255);

    private static AiRig TextureOver(string folder) => AiRig.Texture(folder);

    private static AiRig ProductionOver(string folder) => AiRig.Production(folder);

    /// <summary>
    /// A second pick whose copy cannot be made changes nothing: the picture picked before is the one that the next task
    /// sends.
    /// </summary>
    private static void PickedNotCopied(
        WriteFailure how, string told, AiRig start, string pick, Action<AiRig> open, string button)
    {
        using var road = new DialogRoad(start);
        AiRig rig = road.Rig;
        ServeAResult(rig);
        open(rig);
        byte[] earlier = Pictures.Png(AiModels.Green), later = Pictures.Png(Red);
        rig.Pick(pick, earlier);
        using FailingTarget temp = FailingWrites.Make(how);
        LinkFolder(rig.Studio.Host.Folders.Temp, temp);

        rig.Pick(pick, later, rig.Studio.Host.Folders.Persistent);
        Said(how, told, rig.Status, rig.Studio.Host.Folders.Temp);

        temp.MakeRoom();
        rig.Press(button);
        Assert.Single(rig.Service.Creations);
        Assert.Equal((true, false), (Uploaded(rig, earlier), Uploaded(rig, later)));
    }

    /// <summary>The style picture cannot be put beside a new candidate: nothing is sent, and the next generate sends it.</summary>
    private static void StyleBesideCandidate(WriteFailure how, string told)
    {
        bool inTheWay = how == WriteFailure.FileWhereFolderShouldBe;
        using FailingTarget data = inTheWay ? FailingWrites.Make(how) : Writable(how);
        using var road = new DialogRoad(inTheWay ? AiRig.Texture() : AiRig.Texture(data.Folder));
        AiRig rig = road.Rig;
        ServeAResult(rig);
        rig.OpenTexture();
        byte[] style = PhotoImages.RgbPng(PictureSide, seed: 1);
        rig.Pick("pick-style", style);
        if (inTheWay)
            File.Copy(data.Folder, AiTextureWorkflow.CacheRoot);
        else
            data.Fail();

        rig.Press("generate");
        // The candidate's folder, named by the words, is the new one in the cache.
        string? candidate = how == WriteFailure.FullDisk ? null : FolderNamedIn(rig.Status);
        Assert.Equal(candidate is null ? null : AiTextureWorkflow.CacheRoot, Path.GetDirectoryName(candidate));
        Said(how, told, rig.Status, candidate);
        Assert.Empty(rig.Service.Uploads);
        Assert.Empty(rig.Service.Creations);
        Assert.Equal(" 绿色涂装 ", rig.Get<Platform.UI.TextField>("prompt").Value);

        if (inTheWay)
            File.Delete(AiTextureWorkflow.CacheRoot);
        else
            data.MakeRoom();
        rig.Press("generate");
        Assert.Contains("\"style_image\"", rig.Service.Creations.Single().Text);
        Assert.True(Uploaded(rig, style));
        byte[] kept = File.ReadAllBytes(AiTextureWorkflow.PathOf(AiTextureWorkflow.Load().Single(), AiTaskFiles.Style));
        Assert.Equal(AiProductionWorkflow.ImagePng(style), kept);
    }

    private static string FolderNamedIn(string said)
    {
        int start = said.IndexOf('“', StringComparison.Ordinal) + 1, end = said.IndexOf('”', start);
        Assert.True(start > 0 && end > start, $"No folder is named in: {said}");
        return said[start..end];
    }

    /// <summary>
    /// The input that a task sends cannot be written beside its record: nothing is sent, the user is told, and once there is
    /// room the same press sends what the dialog kept.
    /// </summary>
    /// <param name="pick">The button that picks the picture sent; null for the current model.</param>
    private static void InputNotSent(
        WriteFailure how, string told, Func<string, AiRig> start, Action<AiRig> open, string? pick)
    {
        using FailingTarget data = Writable(how);
        using var road = new DialogRoad(start(data.Folder));
        AiRig rig = road.Rig;
        string button = rig.Dialog is AiTextureController ? "generate" : "submit";
        ServeAResult(rig);
        open(rig);
        byte[] picture = PhotoImages.RgbPng(PictureSide, seed: 2);
        if (pick is not null)
            rig.Pick(pick, picture);
        (int uploads, int creations) = (rig.Service.Uploads.Length, rig.Service.Creations.Length);
        data.Fail(RecordRoom);

        rig.Press(button);
        Said(how, told, rig.Status.Split('\n')[0]);
        Assert.Equal((uploads, creations), (rig.Service.Uploads.Length, rig.Service.Creations.Length));

        data.MakeRoom();
        rig.Press(button);
        Assert.Equal(creations + 1, rig.Service.Creations.Length);
        Assert.Equal(pick is not null, Uploaded(rig, picture));
    }

    // The parent's result is larger than the room beside the record.
    private static void OpenOnAParentResult(AiRig rig)
    {
        rig.Service.ReturnModel(GlbFile.WithZerosAfterData(AiModels.Glb(AiModels.Square()), ModelBytes));
        rig.Open(TripoOperation.Decimate);
        rig.Press("submit");
        ServeAResult(rig);
        rig.Open(TripoOperation.Decimate);
        rig.Set("parent=#1");
    }

    // A rig sends the model that its check was sent, the robot, which is larger than the room beside the record.
    private static void OpenOnARigCheck(AiRig rig)
    {
        rig.Service.Output = () => new() { ["riggable"] = true, ["rig_type"] = "quadruped" };
        rig.Open(TripoOperation.RigCheck);
        rig.Press("submit");
        ServeAResult(rig);
        rig.Open(TripoOperation.Rig);
        rig.Set("parent=#1");
    }

    // A box sends a model small enough for the room beside the record, so that the mask is what the disk cannot take.
    private static void OpenSegmentOfABox(AiRig rig)
    {
        AddBox(rig.Studio);
        rig.Open(TripoOperation.Segment);
        rig.Set("version=#1");
    }

    /// <summary>
    /// The four views, or the mask, that a paid task brings back and the disk cannot take: held, shown and set as the
    /// reference from memory, also after the dialog is opened again, and the studio asks before it closes. Once there is
    /// room, they are written; with the task in the record, a restart and a refresh also bring them back without a second
    /// create.
    /// </summary>
    private static void BroughtBackPictures(WriteFailure how, string told, bool mask)
    {
        TripoOperation operation = mask ? TripoOperation.SmartSegment : TripoOperation.MultiviewImages;
        using FailingTarget data = Writable(how);
        using var road = new DialogRoad(AiRig.Production(data.Folder));
        AiRig rig = road.Rig;
        byte[][] served = [.. Enumerable.Range(1, 4).Select(seed => PhotoImages.RgbPng(PictureSide, seed))];
        string Serve(int view) => rig.Service.Serve(served[view]);
        rig.Service.Output = () => mask
            ? new() { ["seg_model_url"] = rig.Service.Serve(AiModels.Glb(AiModels.Square())), ["seg_task_id"] = "seg-7", ["mask_url"] = Serve(0) }
            : new() { ["front_view_url"] = Serve(0), ["left_view_url"] = Serve(1), ["back_view_url"] = Serve(2), ["right_view_url"] = Serve(3) };
        rig.Service.CreateArrived = () => data.Fail(how == WriteFailure.FullDisk ? RecordRoom : 0);
        rig.Open(operation);
        if (!mask)
            rig.Pick("pick-image");
        (string title, string message) = mask
            ? ("智能拆分", "候选已保存，预览后可接受为新版本")
            : ("图片生成四视图", "四视图已保存，请检查角度与一致性后再用于建模");

        rig.Press("submit");
        Assert.StartsWith($"{title} · ready · 100%\n{message}\n{told}", rig.Status);
        AiProductionRecord kept = AiProductionWorkflow.Load().Single();
        Assert.Equal(
            how == WriteFailure.FullDisk ? ("task-1", AiTaskState.Ready) : ("", AiTaskState.SubmitUnknown), (kept.TaskId, kept.State));
        int shown = mask ? 0 : 1;
        rig.Set("view=#" + shown);
        rig.Press("set-reference");
        Assert.Equal(AiProductionWorkflow.ImagePng(served[shown]), rig.Doc.ReferenceImage?.Image.Bytes);
        rig.Dialog.Close();
        rig.Open(operation);
        Assert.StartsWith($"{title} · ready · 100%\n{message}\n{told}", rig.Status);
        rig.Set("view=#" + shown);
        rig.Press("show-picture");
        Assert.Equal("请检查此视图比例、服装、配件与其他方向的一致性", rig.Status);
        AssertClosingAsksFirst(rig.Studio);

        data.MakeRoom();
        if (how == WriteFailure.FullDisk)
        {
            rig.Restart();
            rig.Open(operation);
            Assert.Contains(AiUnwritten.HeldOnDiskText, rig.Status);
            rig.Press("refresh");
        }
        else
        {
            road.RetryAfterAWhile();
            Assert.EndsWith(AiUnwritten.CaughtUpText, rig.Status);
        }

        kept = AiProductionWorkflow.Load().Single();
        Assert.Equal(("task-1", AiTaskState.Ready, message), (kept.TaskId, kept.State, kept.Message));
        string[] files = mask ? [AiTaskFiles.Mask] : [.. AiTaskFiles.ViewNames.Select((_, view) => AiTaskFiles.View(view))];
        for (int view = 0; view < files.Length; view++)
            Assert.Equal(AiProductionWorkflow.ImagePng(served[view]), File.ReadAllBytes(AiProductionWorkflow.PathOf(kept, files[view])));
        Assert.Single(rig.Service.Creations);
    }

    /// <summary>Closing the window while a paid result lies in memory only asks first; 取消 keeps the studio open.</summary>
    private static void AssertClosingAsksFirst(StudioRig studio)
    {
        var project = studio.Find<ProjectIOController>();
        studio.Test.CloseWindow();
        studio.Settle();
        Assert.Equal((true, false), (project.UnwrittenConfirmShownForTest, studio.Host.IsClosed));
        studio.Click("unwritten-cancel");
        Assert.Equal((false, false), (project.UnwrittenConfirmShownForTest, studio.Host.IsClosed));
    }

    /// <summary>A texture task returns the model it was sent with a painted base; a production task, a square.</summary>
    private static void ServeAResult(AiRig rig)
    {
        if (rig.Dialog is AiTextureController)
            rig.Service.Output = () => new() { ["model_url"] = rig.Service.Serve(AiModels.Retextured(rig.Service.LastUploadedGlb, AiModels.Painted())) };
        else
            rig.Service.ReturnModel(AiModels.Glb(AiModels.Square()));
    }

    /// <summary>Whether a picture went up as the dialog sends it, re-encoded as a PNG.</summary>
    private static bool Uploaded(AiRig rig, byte[] picture)
    {
        byte[] png = AiProductionWorkflow.ImagePng(picture);
        return rig.Service.Uploads.Any(upload => upload.Body.AsSpan().IndexOf(png) >= 0);
    }
}
