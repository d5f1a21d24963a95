using System.Text.Json;
using Velk.App.Generation.Tripo;
using Velk.Core.Mesh.IO;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

// Every write on the road of a paid result: what could not be written stays where it still is, the user is told what to
// do, and the write is tried again once it can be.
public partial class WriteFailureTests
{
    private const string Chair = "一把木椅";
    /// <summary>
    /// Only a part of the toast: the checks look for it with Contains or StartsWith, so the text
    /// may go on after it.
    /// </summary>
    private const string HeldInMemory = "模型已下载，但磁盘已满或模型缓存无法写入，目前只在内存中";
    /// <summary>
    /// The count of 1 is part of the text, so a check that uses it must leave exactly one task
    /// unwritten.
    /// </summary>
    private const string RecordBehind = "生成记录无法写入：1 个可能已扣费的任务暂时只记在本次运行中";

    // Room for the record and its lock, not for the model: what a nearly full disk leaves.
    private const long RecordRoom = 36 << 10;
    /// <summary>
    /// Must stay larger than RecordRoom: with 36 KiB left the record fits and a model padded with
    /// this many bytes does not. If both fitted, the rows about held results would test nothing.
    /// </summary>
    private const int ModelBytes = 188 << 10;

    /// <summary>
    /// Must stay larger than AsideRoom. The filler alone is 40 KiB against 16 KiB of room, so the
    /// copy of the damaged record cannot fit while a fresh record of one entry could.
    /// </summary>
    private const int DamagedBytes = 40 << 10;
    private const long AsideRoom = 16 << 10;

    /// <summary>
    /// Road, how its write is made to fail, what the user is told, and what is kept: the last for the reader, as its row's
    /// check looks for it.
    /// </summary>
    private static readonly (string Road, WriteFailure How, string Told, string Kept)[] PaidRoads =
    [
        ("the record entry before the create leaves", WriteFailure.FullDisk, UnsettledTasks.NotWrittenText, "the prompt; nothing sent"),
        ("the record entry before the create leaves", WriteFailure.ReadOnlyFolder, UnsettledTasks.NotWrittenText, "the prompt; nothing sent"),
        ("the record's lock file", WriteFailure.ReadOnlyFolder, UnsettledTasks.NotWrittenText, "the prompt; nothing sent"),
        ("the record's lock file", WriteFailure.FullDisk, UnsettledTasks.NotWrittenText, "the prompt; nothing sent"),
        ("the studio's own lock beside the record", WriteFailure.FileWhereFolderShouldBe, UnsettledTasks.NotWrittenText, "the prompt; nothing sent"),
        ("the task id after the create's answer", WriteFailure.FullDisk, RecordBehind, "the id in memory, written once there is room"),
        ("the task id after the create's answer", WriteFailure.ReadOnlyFolder, RecordBehind, "the id in memory, written once there is room"),
        ("closing while a paid task is held only in memory", WriteFailure.FullDisk, ProjectIOController.UnwrittenText, "the studio open with the task; it closes once the record is written"),
        ("the model cache store", WriteFailure.FullDisk, HeldInMemory, "the model in memory and the task in the record, through a restart"),
        ("the model cache store", WriteFailure.FileWhereFolderShouldBe, HeldInMemory, "the model in memory and the task in the record, stored once there is room"),
        ("the model cache store", WriteFailure.ReadOnlyFolder, HeldInMemory, "the model in memory and the task in the record, stored once there is room"),
        ("the model cache store on a refresh", WriteFailure.FullDisk, HeldInMemory, "the model in memory and the task in the record, said so by the refresh"),
        ("the download's temporary file", WriteFailure.FullDisk, HeldInMemory, "the model in memory and the task in the record, stored once there is room; no copy of the model left"),
        ("the download's temporary file", WriteFailure.ReadOnlyFolder, "", "the model fetched into memory and stored in the cache"),
        ("the download's temporary file", WriteFailure.FileWhereFolderShouldBe, "", "the model fetched into memory and stored in the cache"),
        ("the thumbnail", WriteFailure.FileWhereFolderShouldBe, "", "the picture on the row, written once the folder can be made"),
        ("the thumbnail", WriteFailure.FullDisk, "", "the picture on the row, written once there is room"),
        ("the thumbnail", WriteFailure.ReadOnlyFolder, "", "the picture on the row, written once the folder can be written"),
        ("the record's take-up at a start", WriteFailure.FullDisk, TakeUpBehind, "the record as it was; its task listed once there is room"),
        ("the record's take-up at a start", WriteFailure.ReadOnlyFolder, TakeUpBehind, "the record as it was; its task listed once the folder can be written"),
        ("the copy aside of a damaged record", WriteFailure.FullDisk, "生成记录暂时无法读取，未作改动", "the damaged record as it was; its tasks taken up once there is room"),
        ("the copy aside of a damaged record", WriteFailure.ReadOnlyFolder, "生成记录暂时无法读取，未作改动", "the damaged record as it was; its tasks taken up once there is room"),
        ("an AI texture candidate before its create", WriteFailure.FullDisk, NothingSent, "the description; nothing sent"),
        ("an AI production record before its create", WriteFailure.ReadOnlyFolder, NothingSent, "nothing sent"),
        ("an AI texture candidate's task id and result", WriteFailure.FullDisk, TaskBehind, "the id and the validated result in memory, applied; written later"),
        ("an AI texture candidate's task id and result", WriteFailure.ReadOnlyFolder, TaskBehind, "the id and the validated result in memory, applied; written later"),
        ("an AI production record's task id and result", WriteFailure.FullDisk, TaskBehind, "the id and the result in memory, imported; written later"),
        ("an AI production record's task id and result", WriteFailure.ReadOnlyFolder, TaskBehind, "the id and the result in memory, imported; written later"),
        ("an AI texture candidate's failure after its id", WriteFailure.ReadOnlyFolder, "处理失败；有任务ID可刷新", "the id in memory, said as not kept; written later"),
        ("an AI production result handed over to the place chosen", WriteFailure.ReadOnlyFolder, "无法保存到所选位置，未写入：该位置是只读的", "the result in the record, handed over once it can be"),
        ("an AI production result handed over to the place chosen", WriteFailure.FullDisk, "无法保存到所选位置，未写入：磁盘空间不足", "the result in the record, handed over once it can be"),
        ("an AI production result kept in the exports folder", WriteFailure.FileWhereFolderShouldBe, "文件未保存到导出文件夹：", "the result in the record, handed over once it can be"),
        ("a project animation handed over to the place chosen", WriteFailure.ReadOnlyFolder, "无法保存到所选位置，未写入：该位置是只读的", "the asset in the project, handed over once it can be"),
        ("a project animation kept in the exports folder", WriteFailure.FileWhereFolderShouldBe, "文件未保存到导出文件夹：", "the asset in the project, handed over once it can be"),
        ("an AI texture result beside a record that fits", WriteFailure.FullDisk, ResultHeld, "the id in the record; the result in memory, applied; written later"),
        ("an AI production result beside a record that fits", WriteFailure.FullDisk, ResultHeld, "the id in the record; the result in memory, imported; written later"),
        ("a style picture the user picks, copied aside", WriteFailure.FullDisk, PickNotCopied, "the style picked before, sent with the next generate"),
        ("a style picture the user picks, copied aside", WriteFailure.ReadOnlyFolder, PickNotCopied, "the style picked before, sent with the next generate"),
        ("a style picture the user picks, copied aside", WriteFailure.FileWhereFolderShouldBe, PickNotCopied, "the style picked before, sent with the next generate"),
        ("a view picked for an AI production task, copied aside", WriteFailure.FullDisk, PickNotCopied, "the view picked before, sent with the next submit"),
        ("the style picture beside its AI texture candidate", WriteFailure.FullDisk, StyleNotSaved, "the style and the description; nothing sent"),
        ("the style picture beside its AI texture candidate", WriteFailure.ReadOnlyFolder, StyleNotSaved, "the style and the description; nothing sent"),
        ("the style picture beside its AI texture candidate", WriteFailure.FileWhereFolderShouldBe, StyleNotSaved, "the style and the description; nothing sent"),
        ("the model an AI texture candidate sends", WriteFailure.FullDisk, ModelNotWritten, "nothing sent; the next generate sends it"),
        ("the model an AI production task sends", WriteFailure.FullDisk, ModelNotWritten, "nothing sent; the next submit sends it"),
        ("the parent's result an AI production task sends", WriteFailure.FullDisk, ModelNotWritten, "nothing sent; the next submit sends it"),
        ("the checked model an AI production rig sends", WriteFailure.FullDisk, ModelNotWritten, "nothing sent; the next submit sends it"),
        ("the picture an AI production task sends", WriteFailure.FullDisk, PictureNotWritten, "the picture in the dialog; nothing sent"),
        ("the views an AI production task sends", WriteFailure.FullDisk, PictureNotWritten, "the views in the dialog; nothing sent"),
        ("the mask an AI production task sends", WriteFailure.FullDisk, PictureNotWritten, "the mask in the dialog; nothing sent"),
        ("the four views an AI production task brings back", WriteFailure.FullDisk, ResultHeld, "the id in the record; the views in memory, shown and set as reference; written later"),
        ("the four views an AI production task brings back", WriteFailure.ReadOnlyFolder, TaskBehind, "the id and the views in memory, shown and set as reference; written later"),
        ("the mask an AI production task brings back", WriteFailure.FullDisk, ResultHeld, "the id in the record; the mask in memory, shown and set as reference; written later"),
        ("the mask an AI production task brings back", WriteFailure.ReadOnlyFolder, TaskBehind, "the id and the mask in memory, shown and set as reference; written later"),
    ];

    /// <summary>
    /// Its first two clauses are the whole text that the damaged-record rows look for; only the
    /// take-up rows also check the promise of another read.
    /// </summary>
    private const string TakeUpBehind = "生成记录暂时无法读取，未作改动；其中的任务可能已扣费，会自动重读";
    /// <summary>
    /// Ends in a colon because the reason that follows varies with the failure. The checks match
    /// only this fixed part.
    /// </summary>
    private const string NothingSent = "任务记录无法写入，未提交任务：";
    /// <summary>
    /// Said when the task's record itself could not be written, so the disk still lacks the task
    /// id.
    /// </summary>
    private const string TaskBehind = "任务记录无法写入：";
    /// <summary>
    /// Said when the record was written and only the result did not fit, so the task id is on disk.
    /// </summary>
    private const string ResultHeld = "结果已下载，但无法写入任务文件夹，目前只在内存中：";

    /// <summary>
    /// The check is looked up inside the action, so a road without an entry in PaidChecks throws
    /// when its row is run, not when the rows are listed.
    /// </summary>
    private static IEnumerable<(string Road, WriteFailure How, Action Check)> PaidRows =>
        PaidRoads.Select(row => (row.Road, row.How, (Action)(() => PaidChecks[row.Road](row.How, row.Told))));

    /// <summary>
    /// Keys must match the road names in PaidRoads letter for letter. Each body receives the row's
    /// failure and its message; the Kept text is not passed on, so a body has to assert it in its
    /// own words.
    /// </summary>
    private static readonly Dictionary<string, Action<WriteFailure, string>> PaidChecks = new()
    {
        ["the record entry before the create leaves"] = (how, told) =>
        {
            using FailingTarget data = Writable(how);
            using var road = new PaidRoad(data.Folder);
            // Broken only after the studio has started, so that the first write to be refused is
            // the entry made for the create.
            data.Fail();
            road.AssertCreateRefused(told);
        },
        ["the record's lock file"] = (how, told) =>
        {
            using FailingTarget data = Writable(how);
            using var road = new PaidRoad(data.Folder);
            // With the lock file gone, the create has to make it anew, which is the write this row
            // is about. Left in place, it would only have to be opened.
            File.Delete(road.RecordPath + FileLock.Suffix);
            data.Fail();
            // A full disk still takes an empty file; one whose entries are used up too does not.
            if (how == WriteFailure.FullDisk)
                data.UseUpEntries();
            road.AssertCreateRefused(told);
        },
        ["the studio's own lock beside the record"] = (how, told) =>
        {
            // The data folder itself stays healthy here, since only the lease folder within it is
            // to be broken. It therefore belongs to the road, which deletes it at the end.
            using var road = new PaidRoad(Directory.CreateTempSubdirectory("korvane-paid-").FullName, own: true);
            using FailingTarget live = FailingWrites.Make(how);
            // The folder has to go first, because a file cannot be copied to a path that a folder
            // occupies.
            Directory.Delete(Path.Combine(road.Data, StudioLease.FolderName), recursive: true);
            // This row's kind makes the target a file, not a folder, which is why File.Copy can
            // put it where the lease folder was.
            File.Copy(live.Folder, Path.Combine(road.Data, StudioLease.FolderName));
            // A studio that starts now cannot take its own lock.
            road.Panel.UseRecordPatience(UnsettledTasks.DefaultPatience);
            road.Written();
            road.AssertCreateRefused(told);
        },
        ["the task id after the create's answer"] = (how, told) =>
        {
            using FailingTarget data = Writable(how);
            using var road = new PaidRoad(data.Folder);
            road.AnsweredWhileWritesFail(data);
            Assert.Contains(told, road.Told);
            // The entry written before the create is still on disk with a null id, which StoredIds
            // gives as "none". The task is therefore known to the record, but not under its paid
            // id.
            Assert.Equal(["none"], road.StoredIds());
            data.MakeRoom();
            // No new create or refresh is made: the studio's own retry has to write the id.
            road.RetryAfterAWhile();
            Assert.Equal(["task-1"], road.StoredIds());
            Assert.Equal("生成记录已补写，任务不会丢失", road.Told);
        },
        ["closing while a paid task is held only in memory"] = (how, told) =>
        {
            using FailingTarget data = Writable(how);
            using var road = new PaidRoad(data.Folder);
            road.AnsweredWhileWritesFail(data);
            var project = road.Studio.Find<ProjectIOController>();
            // A precondition for the second half: without unsaved changes, closing would not lead
            // on to the leave question.
            Assert.True(project.HasUnsavedChanges);
            (bool Unwritten, bool Unsaved, bool Closed) Asked() =>
                (project.UnwrittenConfirmShownForTest, project.LeaveConfirmShownForTest, road.Studio.Host.IsClosed);

            // The tuple reads: asks about the unwritten task, asks about unsaved changes, studio
            // closed. Only the first may be true now, so the paid task is asked about before the
            // project.
            road.CloseWindow();
            Assert.Equal((true, false, false), Asked());
            Assert.Contains(road.Studio.Root.Get<Platform.UI.Element>("unwritten-confirm-overlay").FindAll<Platform.UI.Label>(),
                label => label.Text == told);
            road.Studio.Click("unwritten-cancel");
            // Cancelling closes nothing and loses nothing: the session still has its id in memory.
            Assert.Equal(((false, false, false), "task-1"), (Asked(), road.Sessions[^1].TaskId));

            // 仍然关闭 leads on to the unsaved-changes question; its 取消 asks about the task again next time.
            road.CloseWindow();
            road.Studio.Click("unwritten-close");
            Assert.Equal((false, true, false), Asked());
            road.Studio.Click("leave-cancel");
            road.CloseWindow();
            Assert.Equal((true, false, false), Asked());
            road.Studio.Click("unwritten-cancel");

            data.MakeRoom();
            road.RetryAfterAWhile();
            // The id is now on disk, so the next close skips the task question and goes straight
            // to the one about unsaved changes.
            Assert.Equal(["task-1"], road.StoredIds());
            road.CloseWindow();
            Assert.Equal((false, true, false), Asked());
            road.Studio.Click("leave-discard");
            Assert.True(road.Studio.Host.IsClosed);
        },
        ["the model cache store"] = (how, told) =>
        {
            // Two set-ups share this body. For a full disk the whole data folder lies on the small
            // disk; for the other kinds it is an ordinary folder and only the model cache inside
            // it is broken.
            string folder = Directory.CreateTempSubdirectory("korvane-paid-").FullName;
            using FailingTarget? disk = how == WriteFailure.FullDisk ? Writable(how) : null;
            // The road may delete the data folder only when it is the ordinary one; a failing
            // target is disposed by its own using.
            using var road = new PaidRoad(disk?.Folder ?? folder, own: disk is null);
            using FailingTarget? cache = disk is null ? FailingWrites.Make(how) : null;
            if (cache is not null)
                LinkFolder(GenerationPanelController.ModelCacheDir, cache);
            // Leaves 36 KiB, enough for the record but not for the model, so the task stays
            // recoverable from disk.
            disk?.Fail(RecordRoom);
            road.CreateAndSeeTheModelHeld(told);
            if (disk is not null)
            {
                // The studio ends with the model in memory only; after a restart with room, a refresh fetches it again.
                road.Restart();
                // The model in memory went with the old studio, and the record alone brings the
                // task back into the list.
                Assert.Equal(["task-1"], road.Listed);
                // Comes before the refresh, which downloads the model again and has to find room
                // to store it.
                disk.MakeRoom();
                road.Refresh();
                road.Studio.Test.StepUntil(() => road.Cache.IsStored("task-1"));
            }
            else
            {
                // Without a restart, the model still held in memory is stored by the studio
                // itself, with no press from the user.
                cache!.MakeRoom();
                road.Studio.Test.StepUntil(() => road.Told == "模型已存入模型缓存");
            }

            // The entry leaves the record once the model is safely in the cache. Until then it is
            // the only trace on disk from which the result could be fetched again.
            road.Rig.WaitUntil(() => road.StoredIds().Length == 0);
            Assert.True(road.Cache.IsStored("task-1"));
        },
        ["the model cache store on a refresh"] = (how, told) =>
        {
            // The first download fails; the one that 刷新 brings cannot be stored, and the refresh must not call it kept.
            using FailingTarget disk = Writable(how);
            using var road = new PaidRoad(disk.Folder);
            // The address answers 404 at first, so the task succeeds while its model cannot be
            // had. Replace below changes the answer at the same address, as the task's output
            // keeps naming it.
            string model = road.Service.Serve(new Reply(404));
            road.Service.Output = () => new() { ["model_url"] = model };
            disk.Fail(RecordRoom);
            road.Create();
            road.Studio.Test.StepUntil(() => road.RowStatus.Contains("模型未取到", StringComparison.Ordinal));
            // Swapped in only after the row has reported the failed download; any earlier and the
            // first download might succeed, leaving nothing to refresh.
            road.Service.Replace(model, new Reply(200, GlbFile.WithZerosAfterData(AiModels.Glb(AiModels.Square()), ModelBytes)));

            road.Refresh();
            road.Studio.Test.StepUntil(() => road.RowStatus.Contains("模型只在内存中", StringComparison.Ordinal));
            // The record may still be in the middle of a write, so its file is read only after it
            // is idle.
            road.Written();
            Assert.StartsWith(told, road.Told);
            Assert.Equal(["task-1"], road.StoredIds());

            disk.MakeRoom();
            road.Studio.Test.StepUntil(() => road.Told == "模型已存入模型缓存");
            road.Rig.WaitUntil(() => road.StoredIds().Length == 0);
        },
        ["the download's temporary file"] = (how, told) =>
        {
            // Only a full disk breaks the cache along with the temporary folder. For the other
            // kinds the cache stays writable, and the expected outcome is success and not a held
            // model.
            if (how != WriteFailure.FullDisk)
            {
                TemporaryFolderOnly(how);
                return;
            }

            // On a normal machine the temporary folder is on the disk of the model cache, so neither can take the model.
            using FailingTarget disk = Writable(how);
            // Lies inside the small disk, so the temporary file and the cache draw on the same 36
            // KiB.
            string temp = Directory.CreateDirectory(Path.Combine(disk.Folder, "temp")).FullName;
            using var road = new PaidRoad(disk.Folder, temp: temp);
            disk.Fail(RecordRoom);
            road.CreateAndSeeTheModelHeld(told);
            // A download that broke off must not leave its part behind, since that would use up
            // the room the record needs.
            Assert.Empty(Directory.GetFiles(temp, "korvane-download-*"));

            disk.MakeRoom();
            road.Studio.Test.StepUntil(() => road.Told == "模型已存入模型缓存");
            road.Rig.WaitUntil(() => road.StoredIds().Length == 0);
            Assert.True(road.Cache.IsStored("task-1"));
            // Checked again after the recovery, as the later store must not leave a temporary copy
            // either.
            Assert.Empty(Directory.GetFiles(temp, "korvane-download-*"));
        },
        ["the thumbnail"] = (how, _) =>
        {
            // Data folder and cache are healthy, so the record can settle and the thumbnail is the
            // only write that fails.
            using var road = new PaidRoad(Directory.CreateTempSubdirectory("korvane-paid-").FullName, own: true);
            using FailingTarget previews = FailingWrites.Make(how);
            PreviewThumbnails.ClearForTest();
            LinkFolder(PreviewThumbnails.CacheDir, previews);
            // The picture comes once the record is settled, so that only its own hold asks for the retry.
            var shown = new TaskCompletionSource();
            // The reply waits for the shown task, so the picture cannot arrive before SetResult is
            // called below.
            string picture = road.Service.Serve(new Reply(200, Pictures.Png(AiModels.Green)) { After = shown.Task });
            string model = road.Service.Serve(AiModels.Glb(AiModels.Square()));
            road.Service.Output = () => new() { ["model_url"] = model, ["rendered_image_url"] = picture };
            road.Create();
            // Record emptied and model stored: from here on nothing but the picture is left to
            // write.
            road.Rig.WaitUntil(() => road.StoredIds().Length == 0 && road.Cache.IsStored("task-1"));
            road.Written();
            shown.SetResult();
            road.Studio.Test.StepUntil(() => road.Row.Thumbnail.Source is not null);
            string kept = PreviewThumbnails.CachePath("task-1")!;
            // The row already shows the picture although no file exists, so it must have come from
            // memory.
            Assert.False(File.Exists(kept));

            // Written once it can be, so that a restart still shows it.
            previews.MakeRoom();
            road.RetryAfterAWhile();
            // The retry writes the pictures after the record, whose write may still be on its worker.
            road.Studio.Test.StepUntil(() => File.Exists(kept));
            // Compares whole contents, so a file that is cut short or encoded anew would fail as
            // well.
            Assert.Equal(Pictures.Png(AiModels.Green), File.ReadAllBytes(kept));
        },
        ["an AI texture candidate before its create"] = (how, told) =>
        {
            using FailingTarget data = Writable(how);
            using var road = new DialogRoad(AiRig.Texture(data.Folder));
            road.Rig.OpenTexture();
            // The dialog is already open, so the failure meets the candidate's record and not the
            // opening.
            data.Fail();
            road.AssertNothingSent("generate", told);
            MendsOwnFolder(how, road.Rig.Status, AiTextureWorkflow.CacheRoot);
            // The blanks around the description belong to the check: the field must still hold the
            // text as it was, untrimmed.
            Assert.Equal(" 绿色涂装 ", road.Rig.Get<Platform.UI.TextField>("prompt").Value);
        },
        ["an AI production record before its create"] = (how, told) =>
        {
            using FailingTarget data = Writable(how);
            using var road = new DialogRoad(AiRig.Production(data.Folder));
            road.Rig.Open(TripoOperation.Decimate);
            // The record has to be written before the create is sent. As that write fails now, no
            // task can start that the disk knows nothing about.
            data.Fail();
            road.AssertNothingSent("submit", told);
            MendsOwnFolder(how, road.Rig.Status, AiProductionWorkflow.Root);
        },
        ["an AI texture candidate's task id and result"] = (how, told) => TextureRoad(how, told, room: null),
        ["an AI production record's task id and result"] = (how, told) => ProductionRoad(how, told, room: null),
        ["an AI texture candidate's failure after its id"] = (how, told) =>
        {
            using FailingTarget data = Writable(how);
            using var road = new DialogRoad(AiRig.Texture(data.Folder));
            AiRig rig = road.Rig;
            // No usable model comes from this address, so the processing fails after the create
            // has returned its id.
            rig.Service.Output = () => new() { ["model_url"] = "http://127.0.0.1/a.glb" };
            // Runs when the create reaches the service: the record made before it is already on
            // disk, and every later write, starting with the one of the id, fails.
            rig.Service.CreateArrived = () => data.Fail();
            rig.OpenTexture();
            rig.Press("generate");
            Assert.StartsWith($"{told}，无任务ID请在Tripo核对提交结果\n{TaskBehind}", rig.Status);
            // The disk still holds the record from before the create, without an id.
            Assert.Equal("", AiTextureWorkflow.Load().Single().TaskId);

            data.MakeRoom();
            road.RetryAfterAWhile();
            Assert.StartsWith("处理失败，记录已保留；有任务ID可刷新", rig.Status);
            Assert.EndsWith(AiUnwritten.CaughtUpText, rig.Status);
            AiTextureCandidate kept = AiTextureWorkflow.Load().Single();
            // The late write carries the failure as well as the id: the task is kept as
            // interrupted and can be refreshed by its id.
            Assert.Equal(("task-1", AiTaskState.Interrupted), (kept.TaskId, kept.State));
        },
        ["an AI production result handed over to the place chosen"] = (how, told) => HandOver(how, told, chosen: true),
        ["an AI production result kept in the exports folder"] = (how, told) => HandOver(how, told, chosen: false),
        ["a project animation handed over to the place chosen"] = (how, told) => HandOver(how, told, chosen: true, asset: true),
        ["a project animation kept in the exports folder"] = (how, told) => HandOver(how, told, chosen: false, asset: true),
        ["an AI texture result beside a record that fits"] = (how, told) => TextureRoad(how, told, RecordRoom),
        ["an AI production result beside a record that fits"] = (how, told) => ProductionRoad(how, told, RecordRoom),
        ["the record's take-up at a start"] = (how, told) =>
        {
            // A task the last run left, which a start takes up by writing that it follows it now.
            string left = $"[{Entry("t0101")}]";
            using FailingTarget data = FailingWrites.Make(how, folder => File.WriteAllText(Path.Combine(folder, UnsettledTasks.FileName), left));
            // The target is broken from the start, unlike in the rows that use Writable, because
            // the write under test happens while the studio opens.
            using var road = new PaidRoad(data.Folder);
            Assert.Contains(told, road.Told);
            Assert.Equal(left, File.ReadAllText(road.RecordPath));
            // A task that could not be marked as followed is not listed either, so the panel does
            // not work on a task that it has not claimed on disk.
            Assert.Empty(road.Listed);

            data.MakeRoom();
            road.RetryAfterAWhile();
            Assert.Equal(["t0101"], road.Listed);
            Assert.Equal(["t0101"], road.StoredIds());
            // The id is the same as before, so only the changed text shows that the take-up was
            // really written.
            Assert.NotEqual(left, File.ReadAllText(road.RecordPath));
        },
        ["a style picture the user picks, copied aside"] = (how, told) =>
            PickedNotCopied(how, told, AiRig.Texture(), "pick-style", rig => rig.OpenTexture(), "generate"),
        ["a view picked for an AI production task, copied aside"] = (how, told) =>
            PickedNotCopied(how, told, AiRig.Production(), "pick-view", rig => rig.Open(TripoOperation.MultiviewModel), "submit"),
        ["the style picture beside its AI texture candidate"] = StyleBesideCandidate,
        ["the model an AI texture candidate sends"] = (how, told) => InputNotSent(how, told, TextureOver, rig => rig.OpenTexture(), null),
        ["the model an AI production task sends"] = (how, told) =>
            InputNotSent(how, told, ProductionOver, rig => rig.Open(TripoOperation.Decimate), null),
        ["the parent's result an AI production task sends"] = (how, told) =>
            InputNotSent(how, told, ProductionOver, OpenOnAParentResult, null),
        ["the checked model an AI production rig sends"] = (how, told) =>
            InputNotSent(how, told, ProductionOver, OpenOnARigCheck, null),
        ["the picture an AI production task sends"] = (how, told) =>
            InputNotSent(how, told, ProductionOver, rig => rig.Open(TripoOperation.ImageModel), "pick-image"),
        ["the views an AI production task sends"] = (how, told) =>
            InputNotSent(how, told, ProductionOver, rig => rig.Open(TripoOperation.MultiviewModel), "pick-view"),
        ["the mask an AI production task sends"] = (how, told) => InputNotSent(how, told, ProductionOver, OpenSegmentOfABox, "pick-mask"),
        ["the four views an AI production task brings back"] = (how, told) => BroughtBackPictures(how, told, mask: false),
        ["the mask an AI production task brings back"] = (how, told) => BroughtBackPictures(how, told, mask: true),
        ["the copy aside of a damaged record"] = (how, told) =>
        {
            // A full disk leaves room for the record written anew, not for the copy of a large damaged one: a record written
            // over without its copy would fit.
            string damaged = $"[{Entry("t0101")},{{\"kind\":\"{new string('x', DamagedBytes)}";
            using FailingTarget data = FailingWrites.Make(
                how, folder => File.WriteAllText(Path.Combine(folder, UnsettledTasks.FileName), damaged), room: AsideRoom);
            // The record holds one whole entry and then breaks off inside the string of a second,
            // so it is not valid JSON, yet t0101 can still be got out of it.
            using var road = new PaidRoad(data.Folder);
            Assert.Contains(told, road.Told);
            // The original must be left alone as long as no copy of it exists, since overwriting
            // it would destroy the only evidence of the second entry.
            Assert.Equal(damaged, File.ReadAllText(road.RecordPath));
            Assert.Empty(Directory.GetFiles(data.Folder, "quick-tasks.kept-*"));
            Assert.Empty(road.Listed);

            // Read again once there is room: the damaged record is copied aside and its task comes back in this run.
            data.MakeRoom();
            road.RetryAfterAWhile();
            Assert.Single(Directory.GetFiles(data.Folder, "quick-tasks.kept-*"));
            // Only the whole entry comes back; the one that was cut off has no id to list.
            Assert.Equal(["t0101"], road.Listed);
        },
    };

    /// <summary>A temporary folder that cannot be written, on a machine with room elsewhere: the model is had all the same.</summary>
    private static void TemporaryFolderOnly(WriteFailure how)
    {
        using FailingTarget temp = FailingWrites.Make(how);
        // The data folder is healthy and belongs to the road; only the temporary folder handed
        // over separately is broken.
        using var road = new PaidRoad(Directory.CreateTempSubdirectory("korvane-paid-").FullName, own: true, temp: temp.Folder);
        road.Service.ReturnModel(AiModels.Glb(AiModels.Square()));
        road.Create();
        // An emptied record together with success means that nothing is left to retry.
        road.Rig.WaitUntil(() => road.Sessions[^1].State == GenerationState.Success && road.StoredIds().Length == 0);
        Assert.True(road.Cache.IsStored("task-1"));
        // Both trouble texts, for a model not fetched and for one only in memory, contain this
        // word, so its absence rules out either.
        Assert.DoesNotContain("模型", road.RowStatus);
    }

    /// <summary>
    /// Without room, not even the candidate's record can be written after the create, so id and
    /// result are both held in memory. With RecordRoom, the record takes the id and only the
    /// result, padded to exceed the room, is held. The rest of the road is the same for both: apply
    /// from memory, reopen, ask before closing, then write it all late.
    /// </summary>
    private static void TextureRoad(WriteFailure how, string told, long? room)
    {
        using FailingTarget data = Writable(how);
        using var road = new DialogRoad(AiRig.Texture(data.Folder));
        AiRig rig = road.Rig;
        road.PaintAStroke();
        // A function and not a value, because the model it repaints is the one the dialog uploads,
        // which exists only once the service is asked for its output.
        byte[] Result() => AiModels.Retextured(rig.Service.LastUploadedGlb, AiModels.Painted());
        rig.Service.Output = () => new()
        {
            ["model_url"] = rig.Service.Serve(room is null ? Result() : GlbFile.WithZerosAfterData(Result(), ModelBytes)),
        };
        // Set off by the arriving create, so the entry written before it succeeds and only what
        // follows is refused.
        rig.Service.CreateArrived = () => data.Fail(room ?? 0);
        rig.OpenTexture();
        rig.Press("generate");
        Assert.StartsWith("几何与UV一致，可替换底图\n" + told, rig.Status);
        MendsOwnFolder(how, rig.Status, AiTextureWorkflow.CacheRoot);
        Assert.EndsWith("任务ID：task-1", rig.Status);
        AiTextureCandidate kept = AiTextureWorkflow.Load().Single();
        // Without room the disk keeps the state from before the create: no id and SubmitUnknown.
        // With room it already says task-1 and Ready, though the result is still missing from the
        // folder.
        Assert.Equal(room is null ? ("", AiTaskState.SubmitUnknown) : ("task-1", AiTaskState.Ready), (kept.TaskId, kept.State));
        // The result is not on disk yet, so applying it shows that the copy in memory is fully
        // usable.
        rig.Press("apply");
        Assert.Equal("底图已应用，独立手绘层保留；可撤销底图替换", rig.Status);
        // Opened again, the dialog lists what it holds in memory over what the disk says.
        rig.Dialog.Close();
        rig.OpenTexture();
        Assert.StartsWith("几何与UV一致，可替换底图\n" + told, rig.Status);
        AssertClosingAsksFirst(rig.Studio);

        data.MakeRoom();
        road.RetryAfterAWhile();
        Assert.EndsWith(AiUnwritten.CaughtUpText, rig.Status);
        kept = AiTextureWorkflow.Load().Single();
        Assert.Equal(("task-1", AiTaskState.Ready, "几何与UV一致，可替换底图"), (kept.TaskId, kept.State, kept.Message));
        // The late write has to bring the files as well as the record, so a channel and the output
        // model are looked for.
        Assert.NotNull(AiTextureWorkflow.ReadChannel(kept, AiTaskFiles.BaseColor));
        Assert.True(File.Exists(AiTextureWorkflow.PathOf(kept, AiTaskFiles.OutputModel)));
        // Everything was recovered from the one create, so the user is not charged twice.
        Assert.Single(rig.Service.Creations);
    }

    /// <summary>
    /// Follows the same plan as TextureRoad for a production task: a null room refuses the record
    /// and the result, RecordRoom only the result. Accepting takes the place of applying, and
    /// imports the model as a new object.
    /// </summary>
    private static void ProductionRoad(WriteFailure how, string told, long? room)
    {
        using FailingTarget data = Writable(how);
        using var road = new DialogRoad(AiRig.Production(data.Folder));
        AiRig rig = road.Rig;
        byte[] square = AiModels.Glb(AiModels.Square(AiModels.Painted()));
        // Padding is needed only when there is room for the record; the plain square might fit
        // beside it and nothing would be held.
        rig.Service.ReturnModel(room is null ? square : GlbFile.WithZerosAfterData(square, ModelBytes));
        rig.Service.CreateArrived = () => data.Fail(room ?? 0);
        rig.Open(TripoOperation.Decimate);
        rig.Press("submit");
        Assert.StartsWith("减面 · ready · 100%\n候选已保存，预览后可接受为新版本\n" + told, rig.Status);
        Assert.Contains("任务ID：task-1", rig.Status);
        MendsOwnFolder(how, rig.Status, AiProductionWorkflow.Root);
        AiProductionRecord kept = AiProductionWorkflow.Load().Single();
        Assert.Equal(room is null ? ("", AiTaskState.SubmitUnknown) : ("task-1", AiTaskState.Ready), (kept.TaskId, kept.State));
        // Counted before accepting, so that the assertion shows one object added and the source
        // model kept.
        int objects = rig.Doc.Objects.Count;
        rig.Press("accept");
        Assert.Equal((objects + 1, "已导入新模型版本；原模型保留，可继续建模、UV编辑和绘画。"), (rig.Doc.Objects.Count, rig.Status));
        AssertClosingAsksFirst(rig.Studio);

        data.MakeRoom();
        road.RetryAfterAWhile();
        Assert.EndsWith(AiUnwritten.CaughtUpText, rig.Status);
        kept = AiProductionWorkflow.Load().Single();
        Assert.Equal(("task-1", AiTaskState.Ready, "候选已保存，预览后可接受为新版本"), (kept.TaskId, kept.State, kept.Message));
        // Read through the record from disk, so this fails if only the record and not its result
        // had been caught up.
        Assert.NotEmpty(AiProductionWorkflow.OutputBytes(kept));
        Assert.Single(rig.Service.Creations);
    }

    /// <summary>
    /// The result, or an animation asset of the project, goes where the user chose, or, without a save dialog, into the
    /// exports folder.
    /// </summary>
    private static void HandOver(WriteFailure how, string told, bool chosen, bool asset = false)
    {
        // Uses the rig's default data folder, which stays writable: the result is in its record
        // throughout, and only the place it is handed to fails.
        using var road = new DialogRoad(AiRig.Production());
        AiRig rig = road.Rig;
        // Kept for the last assertion, which compares the delivered file with the source byte for
        // byte.
        byte[] bytes = asset ? ArchiveSamples.Animation().Bytes! : AiModels.Glb(AiModels.Square(AiModels.Painted()));
        if (asset)
        {
            rig.Doc.AddAnimation(ArchiveSamples.Animation());
            rig.Open(TripoOperation.Retarget);
        }
        else
        {
            rig.Service.ReturnModel(bytes);
            rig.Open(TripoOperation.Decimate);
            rig.Press("submit");
        }

        using FailingTarget place = FailingWrites.Make(how);
        string exports = ExportController.ExportDir(), target = Path.Combine(place.Folder, asset ? "animation.glb" : "result.glb");
        if (!chosen)
        {
            // A dialog that throws as unavailable is what sends the file to the exports folder
            // instead of a chosen place.
            rig.Studio.Host.Services.FileDialogs =
                new AiProductionTests.RefusingDialogs(new Platform.Services.FileDialogUnavailableException("no dialog"));
            // Any folder left there has to go, or the copy below could not put a file in its
            // place.
            if (Directory.Exists(exports))
                Directory.Delete(exports, recursive: true);
            // The rows without a dialog use only the kind whose target is a file, so it can be
            // copied over the exports path to block it.
            File.Copy(place.Folder, exports);
        }

        void Deliver()
        {
            // The answer must be waiting before the press that opens the save dialog.
            if (chosen)
                rig.AnswerFileDialog(target);
            rig.Press(asset ? "library-export" : "deliver");
            // The status first asks the user to choose a place; once it says something else, the
            // outcome is known.
            rig.WaitUntil(() => !rig.Status.StartsWith("请在系统保存窗口中选择位置", StringComparison.Ordinal));
        }

        Deliver();
        Assert.StartsWith(told, rig.Status);
        if (!chosen)
            MendsOwnFolder(how, rig.Status, exports);
        Assert.EndsWith(asset ? "动画资产仍在工程中，可再次导出" : "结果仍在任务记录中，可再次导出", rig.Status);
        // A failed hand-over must not use up the source: the animation is still in the project, or
        // the result still in the record.
        if (asset)
            Assert.Equal(bytes, rig.Doc.Animations.Single().Bytes);
        else
            Assert.NotEmpty(AiProductionWorkflow.OutputBytes(AiProductionWorkflow.Load().Single()));

        place.MakeRoom();
        // MakeRoom mends the target, not the copy of it that blocks the exports path, so that one
        // is deleted by hand.
        if (!chosen)
            File.Delete(exports);
        Deliver();
        Assert.StartsWith("文件已保存：", rig.Status);
        // Takes the path from the message itself, which proves that the place the user is told is
        // where the file is.
        Assert.Equal(bytes, File.ReadAllBytes(rig.Status["文件已保存：".Length..]));
    }

    /// <summary>A dialog of the studio over a data folder whose writes fail, and the stand-in service.</summary>
    private sealed class DialogRoad(AiRig rig) : IDisposable
    {
        public AiRig Rig { get; } = rig;

        /// <summary>A stroke in paint mode, so that the model's paint has the layers that a new base goes under.</summary>
        public void PaintAStroke()
        {
            Rig.Studio.Find<PaintEntryController>().SetOpen(true);
            var canvas = Rig.Viewport.PaintEntry!.Canvas!;
            canvas.PaintFromUV(new Vector2(0.5f));
            // Ends the stroke so that it is complete before the dialog reads the model's paint.
            canvas.EndStroke();
        }

        public void RetryAfterAWhile()
        {
            // One second beyond the retry interval, so that a round of retries falls within the
            // step.
            Rig.Studio.Test.StepSeconds(WriteRetry.Seconds + 1);
            Rig.Studio.Settle();
        }

        /// <summary>The dialog's submit sends nothing and says that the record could not be written.</summary>
        public void AssertNothingSent(string button, string told)
        {
            Rig.Press(button);
            Assert.Contains(told, Rig.Status);
            // Empty also means that no earlier create was sent, so this suits only roads whose
            // first submit is the refused one.
            Assert.Empty(Rig.Service.Creations);
        }

        /// <summary>
        /// Ends the rig it was given. The checks declare the failing target before the road, and
        /// usings are disposed in reverse, so the studio stops before the folder under it goes.
        /// </summary>
        public void Dispose() => Rig.Dispose();
    }

    /// <summary>A target made writable at first, so that the studio starts over it; <see cref="FailingTarget.Fail"/> breaks it.</summary>
    private static FailingTarget Writable(WriteFailure how)
    {
        // Make returns a target that already refuses writes, so room is made before anyone uses
        // it.
        FailingTarget target = FailingWrites.Make(how);
        target.MakeRoom();
        return target;
    }

    /// <summary>
    /// One task as the record stores it, without the array around it, so that a caller can build a
    /// whole record or a broken one. Only the id varies.
    /// </summary>
    private static string Entry(string taskId) =>
        $$"""{"kind":"text-to-model","taskId":"{{taskId}}","created":"2026-12-01T00:00:00.0000000Z","model":"P1-20260311","prompt":"{{Chair}}","faceLimit":10000,"texture":false,"textureQuality":null}""";

    /// <summary>The studio over a data folder, the stand-in service, and the record in that folder.</summary>
    private sealed class PaidRoad : IDisposable
    {
        private readonly bool _own;

        /// <param name="own">Whether the data folder is this road's to delete.</param>
        public PaidRoad(string data, bool own = false, string? temp = null)
        {
            (Data, _own) = (data, own);
            // A null temp leaves the choice of the temporary folder to the rig.
            Rig = AiRig.Production(data, temp);
            Open();
        }

        public string Data { get; }
        public AiRig Rig { get; }
        public StudioRig Studio => Rig.Studio;
        public FakeAiService Service => Rig.Service;
        /// <summary>
        /// Looked up at each use and not stored, so that no panel from before a Restart is kept.
        /// </summary>
        public GenerationPanelController Panel => Studio.Find<GenerationPanelController>();
        public ModelByteCache Cache => Panel.ModelCacheForTest;
        public string RecordPath => Path.Combine(Data, UnsettledTasks.FileName);
        public IReadOnlyList<GenerationSession> Sessions => Panel.SessionsForTest();
        /// <summary>
        /// A session whose create has not been answered has no id and appears as "none", so the
        /// length still counts every session.
        /// </summary>
        public string[] Listed => [.. Sessions.Select(session => session.TaskId ?? "none")];
        /// <summary>
        /// Only the toast showing now, or an empty text if there is none. A message replaced by a
        /// later one can no longer be seen here.
        /// </summary>
        public string Told => Studio.Find<SceneViewport>().Toast.CurrentText ?? "";
        /// <summary>
        /// The row of the last session in the list, so at least one create or taken-up task is
        /// needed before it is read.
        /// </summary>
        public GenerationRow Row => Panel.RowsForTest()[Sessions[^1]];
        public string RowStatus => Row.Get<Platform.UI.Label>("gen-hrow-status").Text;

        /// <summary>
        /// Reads the file itself and not the panel, so it shows what a restart would find. No file
        /// gives an empty array and an entry with a null id gives "none". Call Written first if a
        /// write may be under way.
        /// </summary>
        public string[] StoredIds() => File.Exists(RecordPath)
            ? [.. JsonDocument.Parse(File.ReadAllBytes(RecordPath)).RootElement.EnumerateArray()
                .Select(entry => entry.GetProperty("taskId").GetString() ?? "none")]
            : [];

        /// <summary>
        /// Waits for the record only; the model cache and the thumbnails need a wait of their own.
        /// </summary>
        public void Written() => Studio.Test.StepUntil(() => Panel.RecordIdle);

        /// <summary>Presses the last row's 刷新.</summary>
        public void Refresh() =>
            Studio.Click(Row.Actions.Children.OfType<Platform.UI.Button>().Single(button => button.Text == "刷新"));

        /// <summary>Lets the studio's retry of what it could not write come round, and waits for it.</summary>
        public void RetryAfterAWhile()
        {
            // The step lets the retry begin, and Written then waits for the record write that it
            // started.
            Studio.Test.StepSeconds(6);
            Written();
        }

        /// <summary>
        /// A create whose model of <see cref="ModelBytes"/> the disk cannot take: the user is told <paramref name="told"/>, the
        /// task stays in the record, and the model is held in memory.
        /// </summary>
        public void CreateAndSeeTheModelHeld(string told)
        {
            Service.ReturnModel(GlbFile.WithZerosAfterData(AiModels.Glb(AiModels.Square()), ModelBytes));
            Create();
            Studio.Test.StepUntil(() => Told.Contains(told, StringComparison.Ordinal));
            // The toast can come before the record has finished writing, and the next line reads
            // the file.
            Written();
            Assert.Equal(["task-1"], StoredIds());
            Assert.Contains("模型只在内存中", RowStatus);
            // Together with the stored id this covers both ways back to the model: memory for this
            // run, the record for the next.
            Assert.True(Cache.HasMemory("task-1"));
        }

        public void PressCreate()
        {
            // The press has to wait for a queue that is not paused, or the create might not go
            // out.
            Studio.Test.StepUntil(() => !Panel.Queue.Paused);
            Studio.Click("gen-chip-1");
            Studio.Click("gen-submit");
            Studio.Settle();
        }

        /// <summary>A create whose answer comes once the record can no longer be written: its id is had in memory only.</summary>
        public void AnsweredWhileWritesFail(FailingTarget data)
        {
            // Keeps the task from finishing, so that no result or final state causes another write
            // during the check.
            Service.FinalStatus = "running";
            var answer = new TaskCompletionSource();
            // Refusal is used here to replace the create's answer with an ordinary one that is
            // held back until the answer task completes.
            Service.Refusal = Reply.Data("""{"task_id":"task-1"}""") with { After = answer.Task };
            PressCreate();
            // Once the create has arrived, the entry that precedes it is on disk. Breaking the
            // folder any sooner could refuse the create itself, which is a different row.
            Rig.WaitUntil(() => Service.Creations.Length == 1);
            data.Fail();
            // Released after the folder is broken, so the id arrives when it can no longer be
            // written.
            answer.SetResult();
            // Once running, the task's polls change nothing, so only the retry can write its id.
            Studio.Test.StepUntil(() => Sessions[^1].State == GenerationState.Running);
            // Lets the failed attempt end, so that callers see its message and the file as it was
            // left.
            Written();
        }

        public void CloseWindow()
        {
            Studio.Test.CloseWindow();
            Studio.Settle();
        }

        public void Create()
        {
            PressCreate();
            // Returns only once an id has come back, so it cannot be used where the create is
            // refused.
            Rig.WaitUntil(() => Sessions[^1].TaskId is not null);
        }

        /// <summary>生成 sends no create, says why and keeps what the user typed.</summary>
        public void AssertCreateRefused(string why)
        {
            PressCreate();
            // A refused create still leaves a session, and its final state marks the end of the
            // attempt. Looking at the service before then would prove nothing.
            Studio.Test.StepUntil(() => Sessions.Count > 0 && Sessions[^1].IsFinal);
            Written();
            Assert.Empty(Service.Creations);
            // The toast is passed as the failure message, so a wrong text shows up in the test's
            // output.
            Assert.True(Told.Contains(why, StringComparison.Ordinal), Told);
            Assert.NotEmpty(Studio.Root.Get<Platform.UI.TextField>("gen-prompt").Value);
        }

        public void Restart()
        {
            Rig.Restart();
            // The new studio needs the same preparation as the first one before its panel can be
            // used.
            Open();
        }

        public void Dispose()
        {
            // The studio goes first, as it may still use files in the folder that is deleted next.
            Rig.Dispose();
            if (_own)
                Directory.Delete(Data, recursive: true);
        }

        /// <summary>
        /// Shared by the constructor and Restart: saves the service key, opens the panel if it is
        /// closed and waits for the record's first reading.
        /// </summary>
        private void Open()
        {
            ByokManager.Save(FakeAiService.Key);
            if (!Panel.IsOpen)
                Studio.Click("btn-gen-panel");
            Studio.Settle();
            // Also comes true when the record could not be taken up; the take-up rows depend on
            // that, since their target is still broken when the constructor returns.
            Studio.Test.StepUntil(() => Panel.RecordTakenUp);
        }
    }
}
