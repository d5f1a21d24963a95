/*
 * Drives the AI production dialog from end to end against a fake service: fields are set, buttons
 * pressed, and then the status line, the saved records, the requests sent and the scene are
 * checked. The rig holds the studio, the dialog and the service, and its state carries over from
 * one step to the next within a test. Press lets the work it starts finish, while a plain Click
 * returns during the run, which is how tests act on a task in progress. Helpers at the end supply
 * service results, finished rig records and the accept-and-undo check.
 */
using System.Text.Json.Nodes;
using Velk.App.Generation.Tripo;
using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.UI;
using Velk.Tests.Support;
using static Velk.App.Generation.Tripo.TripoOperation;

namespace Velk.App.UI.Tests;

public sealed class AiProductionTests
{
    /// <summary>
    /// Chooses index 1 of the parent list, which in these tests holds the newest usable task.
    /// </summary>
    private const string Newest = "parent=#1";
    private static readonly byte[] Square = AiModels.Glb(AiModels.Square(AiModels.Painted()));

    /// <summary>
    /// Decides both what OutputOf makes the service return and what AcceptAndUndo expects to find
    /// in the scene.
    /// </summary>
    private enum Result { Model, Reference, Verdict, Animation }

    private sealed record Step(
        TripoOperation Operation, string[] Fields, string Path, string Request, Result Result = Result.Model);

    // In an order in which each finds its parent; tasks and uploads are numbered as they arrive.
    private static readonly Step[] Steps =
    [
        new(ImageModel, ["faces=800", "pbr=true"], "generation/image-to-model",
            """{"input":"file-1","face_limit":800,"pbr":true}"""),
        new(MultiviewImages, [], "generation/image-to-multiview", """{"input":"file-2"}""", Result.Reference),
        new(MultiviewModel, [Newest], "generation/multiview-to-model", """{"inputs":[{"task_id":"task-2"}]}"""),
        new(Segment, ["version=#1"], "mesh/segment", """{"segmentation_granularity":"balanced","split_by_connectivity":true}"""),
        new(PartTexture, [Newest, "parts= 头，手,,头 ", "prompt=金"], "models/texture",
            """{"part_names":["头","手"],"texture_prompt":{"text":"金"}}"""),
        new(SmartSegment, [], "mesh/smartsegment", """{"seg_type":"model","granularity":"medium","hint":"金"}"""),
        new(Complete, [Newest, "parts="], "mesh/complete", """{"input":"seg-7","part_names":null}"""),
        new(Decimate, ["version=v1.0"], "mesh/decimate", """{"model":"v1.0","bake":null,"part_names":null}"""),
        new(TripoOperation.Convert, [Newest, "quad=true"], "models/convert", """{"format":"FBX","quad":true}"""),
        new(RigCheck, [], "animations/rig-check", """{"input":"file-8"}""", Result.Verdict),
        new(Rig, [Newest], "animations/rig", """{"input":"file-9","rig_type":"quadruped"}""", Result.Animation),
        new(Retarget, [Newest], "animations/retarget", """{"input":"task-11","animation":"preset:quadruped:walk"}""",
            Result.Animation),
    ];

    [Fact]
    public void EveryOperationReachesTheSceneAndIsUndone()
    {
        using var rig = AiRig.Production();
        // Sorting the steps and comparing them with the enum fails if an operation is missing or
        // listed twice.
        Assert.Equal(Enum.GetValues<TripoOperation>(), Steps.Select(step => step.Operation).Order());
        rig.Open(ImageModel);
        // Picked once only; the picture stays chosen while the dialog is opened for other
        // operations, and MultiviewImages uploads it again as file-2.
        rig.Pick("pick-image");
        foreach (Step step in Steps)
        {
            // Must be set before the submit, because the run reads its output from the service
            // before Press returns.
            rig.Service.Output = () => OutputOf(step, rig.Service);
            rig.Open(step.Operation);
            rig.Set(step.Fields);
            rig.Press("submit");

            Assert.StartsWith($"{AiProductionController.Titles[(int)step.Operation]} · ready · 100%", rig.Status);
            Assert.Equal("/v3/" + step.Path, rig.Service.Creations[^1].Path);
            AssertSent(rig, step.Request);
            // Also undoes the step, so the next one starts from the same scene with one object.
            AcceptAndUndo(rig, step.Result);
        }

        // One creation for each step shows that nothing was submitted twice along the way.
        Assert.Equal(Steps.Length, rig.Service.Creations.Length);
        // The key is typed into the dialog, but must not reach a JSON file on disk.
        Assert.DoesNotContain(rig.FilesLike("*.json"), file => File.ReadAllText(file).Contains(FakeAiService.Key));
        Assert.Empty(rig.FilesLike("*.download"));
    }

    [Fact]
    public void ARestartAtAnyStepNeverSubmitsAgain()
    {
        using var rig = AiRig.Production();
        rig.Service.ReturnModel(Square);
        var record =
            new AiProductionRecord { Id = $"{Guid.NewGuid():N}", Region = "domestic", Operation = Decimate, Model = "v2.0" };
        List<string> seen = [];
        // The first callback runs a submit that reports its changes, and the last one plays the
        // user after a restart: it opens the dialog, refreshes where that is allowed, and notes
        // the state before and after.
        rig.RestartAtEveryStep(
            changed => AiProductionWorkflow.Submit(
                record, null, rig.Scene, rig.Doc.Current, null, null, FakeAiService.Provider, changed, default),
            AiProductionWorkflow.Folder(record),
            () =>
            {
                string state = AiProductionWorkflow.Load().Single().State;
                rig.Open(Decimate);
                // Without a task ID there is nothing to ask the service about, so the button is
                // disabled and the state must stay as it is.
                if (rig.IsEnabled("refresh"))
                    rig.Press("refresh");
                seen.Add($"{state}>{AiProductionWorkflow.Load().Single().State}");
            });

        // The first three states come before a task ID is known and do not move. From queued
        // onwards the ID is saved, so a refresh takes the task to ready.
        Assert.Equal(
            "preparing>preparing uploading>uploading submit_unknown>submit_unknown queued>ready "
            + "running>ready downloading>ready ready>ready",
            string.Join(' ', seen));
        // One creation over all the restarts: a refresh resumes a task and never makes one.
        Assert.Single(rig.Service.Creations);
    }

    [Fact]
    public void FailuresAreShownAndKeptInTheRecord()
    {
        using var rig = AiRig.Production();
        FakeAiService service = rig.Service;
        // One byte over 60 MiB, sent without a declared length, so the limit has to be enforced
        // while the bytes arrive.
        var endless = new Reply(200, new byte[(60 << 20) + 1]) { DeclareLength = false };
        // The user's own mistakes are only shown; what went wrong at or on the way to the service is logged as well.
        (Action Arrange, string State, string Message, bool Logged)[] cases =
        [
            (() => { }, "preparing", "请先选择参考图片", false),
            (() => { rig.Pick("pick-image"); rig.Set("faces=100"); }, "uploading", "操作类型或参数组合不受支持", false),
            (() => { rig.Set("faces=500"); service.Output = () => new() { ["model_url"] = "http://127.0.0.1/a.glb" }; },
                "downloading", "结果下载失败：地址不是HTTPS", true),
            (() => service.Output = () => new() { ["model_url"] = service.Serve(endless) }, "downloading", "结果下载失败：应答超过大小上限", true),
            (() => service.ReturnModel([1, 2, 3]), "downloading", "返回文件不是可用的GLB，已保留结果但禁止导入", false),
            (() => service.FinalStatus = "failed", "failed", "服务端任务已结束或失败，请在Tripo账户查看详情", true),
            (() => service.FinalStatus = "banned", "failed", "服务端任务已结束或失败，请在Tripo账户查看详情", true),
            (() => service.FinalStatus = "running", "running", "等待超时；刷新继续查询已有任务", true),
            (() => service.Refusal = new Reply(500), "submit_unknown", "未取得任务ID；请在对应Tripo账户核对，避免重复扣费", true),
            // A clear refusal made no task: it tells the service's reason and leaves nothing that asks before paying again.
            (() => service.Refusal = new Reply(403, """{"code":2010}"""), "failed", "积分不足，请充值", true),
            (() => service.Refusal = new Reply(429, """{"code":1007}"""), "failed", "请求过于频繁，请稍后再试", true),
        ];
        rig.Open(ImageModel);
        // The cases run in order on one dialog, and each keeps what earlier ones arranged. 100
        // faces, for instance, is refused only after the upload, and the next case repairs it with
        // 500.
        foreach ((Action arrange, string state, string message, bool logged) in cases)
        {
            arrange();
            // Warnings pile up over the whole test, so only those added after this count belong to
            // the case.
            int warnings = rig.Studio.Test.Warnings.Count;
            rig.Press("submit");
            // The same picture again, after a task that has an id but no result.
            if (rig.Get<Element>("pay-again").Displayed)
                rig.Press("pay-again-ok");
            // The comparison binds tighter than the equality, so this reads as logged == (count >
            // warnings).
            Assert.True(logged == rig.Studio.Test.Warnings.Count > warnings, $"{message}: {string.Join(" | ", rig.Studio.Test.Warnings.Skip(warnings))}");
            // The newest record comes first, so index 0 is the one this submit created.
            AiProductionRecord saved = AiProductionWorkflow.Load()[0];
            Assert.Equal((state, message), (saved.State, saved.Message));
            Assert.Contains(message, rig.Status);
            Assert.EndsWith($"{state} · {saved.Id[..6]}", rig.Get<Dropdown>("history").Value);
            // Refresh needs a task ID and nothing else, so it is offered even after a failure.
            // None of these cases leaves a result that could be accepted.
            Assert.Equal((saved.TaskId != "", false), (rig.IsEnabled("refresh"), rig.IsEnabled("accept")));
            Assert.Empty(rig.FilesLike("*.part"));
        }
    }

    [Fact]
    public void ARecordsEntryShowsItsStateWhileItRuns()
    {
        using var rig = AiRig.Production();
        // The service never reports an end, which keeps the task running for as long as the test
        // looks at it.
        rig.Service.FinalStatus = "running";
        rig.Open(ImageModel);
        rig.Pick("pick-image");
        rig.Get<Button>("submit").Click();
        rig.Studio.Test.StepUntil(() => rig.Status.Contains("生成中"));

        Assert.True(rig.Dialog.IsBusy);
        Assert.Matches(@"^图片生成模型 · domestic · running · [0-9a-f]{6}$", rig.Get<Dropdown>("history").Value);
        // Ends the wait, which would otherwise still be going on when the rig is disposed.
        rig.Press("stop");
    }

    [Fact]
    public void UnsuitableInputsAreRefusedBeforeAnythingIsSent()
    {
        using var rig = AiRig.Production();
        rig.Open(ImageModel);
        // No key is set for this region, so the refusal comes before even the record folder is
        // created.
        rig.Set("region=国际");
        rig.Press("submit");
        Assert.Equal("请配置此服务区域的API Key", rig.Status);
        Assert.Contains("[AI] 请配置此服务区域的API Key", rig.Studio.Test.LogLines);
        Assert.False(Directory.Exists(AiProductionWorkflow.Root));

        // The left view and the mask stay picked for the cases below. A left view without a front
        // one does not replace a parent, and the mask is what Segment refuses in its default
        // version.
        rig.Set("region=国内", "view=left");
        rig.Pick("pick-view");
        rig.Pick("pick-mask");
        // Fields carry over here too: the part name from the first Decimate case is what version
        // v1.0 then objects to.
        foreach ((TripoOperation operation, string[] fields, string refusal) in ((TripoOperation, string[], string)[])
        [
            (MultiviewModel, [], "请选择同区域已完成的前置任务"),
            (Segment, [], "遮罩仅适用于语义拆分v2；请清除遮罩或切换版本"),
            (PartTexture, [], "部件贴图需要部件名称与贴图描述"),
            (Decimate, ["parts=头"], "请选择拆分候选作为部件操作输入"),
            (Decimate, ["version=v1.0"], "基础减面不支持指定部件"),
            (Retarget, [Newest], "请选择同区域已完成的前置任务"),
        ])
        {
            rig.Open(operation);
            rig.Set(fields);
            rig.Press("submit");
            Assert.Equal(refusal, rig.Status);
        }

        // As text, "9" sorts after any date that begins with 2, which makes this the newest record
        // and the one the dialog shows.
        var foreign = new AiProductionRecord
        {
            Id = $"{Guid.NewGuid():N}", Created = "9", Region = "international", Operation = Decimate, State = "running",
            TaskId = "t",
        };
        AiProductionWorkflow.Save(foreign);
        rig.Open(Decimate);
        // The dialog is set to the domestic region, so the refresh must stop before it asks the
        // wrong service about the task.
        rig.Press("refresh");
        Assert.Equal("请将服务区域切换为此任务的区域，再刷新", rig.Status);
        Assert.Contains($"[AI] Decimate {foreign.Id}: 请将服务区域切换为此任务的区域，再刷新", rig.Studio.Test.LogLines);

        rig.Open(RigCheck);
        rig.Get<Button>("submit").Click();
        // Changes the object between the start of the export and its end. Sending it anyway would
        // check a model that no longer matches the scene.
        rig.Doc.Current!.PositionX++;
        rig.WaitUntil(() => !rig.Dialog.IsBusy);
        Assert.Equal("导出期间模型或外观改变，请重试", rig.Status);
        // Covers uploads as well as creations, for all the refusals above.
        Assert.Empty(rig.Service.Requests);
    }

    [Fact]
    public void ThePickedPictureIsShownAsTheInputAndTheStatusLineAboveThePictures()
    {
        using var rig = AiRig.Production();
        rig.Service.ReturnModel(Square);
        rig.Open(ImageModel);
        rig.Pick("pick-image");
        Assert.NotNull(rig.Get<Image>("source").Source);
        rig.Press("clear-images");
        Assert.Null(rig.Get<Image>("source").Source);

        rig.Pick("pick-image");
        rig.Press("submit");
        // Layout must have settled, or the bounds compared below would be out of date.
        rig.Studio.Settle();
        var (status, result) = (rig.Get<Element>("status").WorldBounds, rig.Get<Image>("result").WorldBounds);
        Assert.NotNull(rig.Get<Image>("result").Source);
        Assert.NotNull(rig.Get<Image>("source").Source);
        // Here y grows downwards, so the status line's lower edge must lie at or above the
        // picture's upper edge.
        Assert.True(status.YMax <= result.Y, $"status {status}, candidate {result}");
        Assert.NotNull(rig.Get<Element>("status").Closest<ScrollView>("korvane-dialog-scroll"));
    }

    [Fact]
    public void ThePictureThatWillBeSentIsAlwaysShown()
    {
        using var rig = AiRig.Production();
        // Fetched once and used to the end, so the dialog must keep the same element when it is
        // closed and opened again.
        var source = rig.Get<Image>("source");
        // The refusal ends the first run early; the chosen picture must stay visible, as the next
        // submit would send it.
        rig.Service.Refusal = new Reply(400, """{"code":5,"message":"no"}""");
        rig.Open(ImageModel);
        rig.Pick("pick-image");
        rig.Press("submit");
        Assert.NotNull(source.Source);

        rig.Dialog.Close();
        rig.Open(ImageModel);
        Assert.NotNull(source.Source);

        (rig.Service.Refusal, rig.Service.FinalStatus) = (null, "running");
        rig.Get<Button>("submit").Click();
        rig.Studio.Test.StepUntil(() => rig.Status.Contains("生成中"));
        Assert.NotNull(source.Source);
        rig.Press("stop");
        Assert.NotNull(source.Source);

        // This operation takes views instead of the single picture, so the pane empties until a
        // view is picked.
        rig.Set("operation=#2");
        Assert.Null(source.Source);
        rig.Pick("pick-view");
        Assert.NotNull(source.Source);
        rig.Press("clear-views");
        Assert.Null(source.Source);
    }

    [Fact]
    public void PickedViewsAndMasksAreUploaded()
    {
        using var rig = AiRig.Production();
        rig.Service.ReturnModel(Square);
        rig.Open(MultiviewModel);
        rig.Pick("pick-view");
        rig.Set("view=back");
        rig.Pick("pick-view");
        // The multi-view model has no use for a mask, so only the two views are uploaded here. The
        // mask stays picked for Segment below.
        rig.Pick("pick-mask");
        rig.Press("submit");
        AssertSent(rig, """{"inputs":[{"front":"file-1"},{"back":"file-2"}]}""");

        rig.Open(Segment);
        rig.Set("version=#1");
        rig.Press("submit");
        // The model is uploaded as file-3 and the mask as file-4. With a mask, the granularity
        // that Segment otherwise sends must be left out.
        AssertSent(rig, """{"input":"file-3","ref_image":"file-4","segmentation_granularity":null}""");
    }

    [Fact]
    public void EscapeStopsTheWaitAndARefreshFinishesTheTask()
    {
        using var rig = AiRig.Production();
        // A USDZ file is a ZIP archive, so these bytes begin with the ZIP signature.
        rig.Service.ReturnModel("PK\x03\x04zip"u8.ToArray());
        rig.Open(TripoOperation.Convert);
        rig.Set("format=USDZ");
        rig.Studio.Click(rig.Get<Button>("submit"));
        rig.Studio.Test.StepUntil(() => rig.Status.Contains("running"));
        // Escape during a run stops the wait and closes the dialog, which also empties the key
        // field. The task itself lives on in its saved record.
        rig.Studio.Test.Press(Platform.Input.Key.Escape);
        rig.WaitUntil(() => !rig.Dialog.IsBusy);
        Assert.Equal((false, ""), (rig.Dialog.IsOpen, rig.Get<TextField>("key").Value));
        Assert.Equal("已停止等待；服务端可能继续执行，请刷新已有任务。", AiProductionWorkflow.Load().Single().Message);

        rig.Open(TripoOperation.Convert);
        // Continues from the saved task ID, which is why the test ends with a single creation.
        rig.Press("refresh");
        Assert.EndsWith("该格式作为文件交付；编辑器仅接收GLB。", rig.Status);
        rig.Press("accept");
        Assert.Equal("此结果只能导出文件", rig.Status);
        rig.Press("deliver");
        Assert.Equal("文件已保存：" + Path.Combine(ExportController.ExportDir(), "AI_result.usdz"), rig.Status);

        // One extra byte makes the stored file differ from its recorded check value, so delivery
        // must refuse it.
        File.AppendAllText(rig.FilesLike("result.usdz").Single(), "!");
        rig.Press("deliver");
        Assert.Equal("候选文件校验不符，请刷新重新获取", rig.Status);
        // Restores the damaged file, although the whole test may show just one request under
        // /results/.
        rig.Press("refresh");
        string target = Path.Combine(rig.Studio.Host.Folders.Temp, "chosen.usdz");
        rig.AnswerFileDialog(target);
        rig.Press("deliver");
        // Saving goes through the file dialog and finishes later, so the test waits for the status
        // to name the target.
        rig.WaitUntil(() => rig.Status == "文件已保存：" + target);
        Assert.Equal("PK\x03\x04zip", File.ReadAllText(target));
        Assert.Single(rig.Service.Creations);
        Assert.Single(rig.Service.Requests, request => request.Path.StartsWith("/results/"));
    }

    [Fact]
    public void AFaceCountThatIsNoWholeNumberIsRefusedBesideTheFieldBeforeAnythingIsSent()
    {
        using var rig = AiRig.Production();
        rig.Service.ReturnModel(Square);
        rig.Open(Decimate);
        var faces = rig.Get<TaskNumberField>("faces");
        const string refusal = "目标三角面数须为整数";
        (string Text, bool Pasted)[] junk =
        [
            ("12abc", false), ("12abc", true), ("1e5", true), ("1.5", false), ("", false), ("-", false), ("NaN", true),
            ("Infinity", true), ("99999999999", true), ("１２ａ", false), ("1 2", false),
        ];
        // The list mixes typed and pasted text, since both ways into the field must be checked.
        // 99999999999 is a whole number but exceeds the 32-bit range, and the full-width １２ａ fails
        // on its letter.
        foreach ((string text, bool pasted) in junk)
        {
            Enter(text, pasted);
            // The refusal appears as soon as the field loses focus, before any submit, and the
            // text stays for the user to correct.
            Assert.Equal((refusal, faces.Text), (faces.Refusal, text));
            rig.Press("submit");
            Assert.Equal((refusal, refusal, text), (rig.Status, faces.Refusal, faces.Text));
        }

        Assert.Empty(rig.Service.Requests);
        // Not even a record is saved, unlike the refusals that come later in a submit.
        Assert.Empty(AiProductionWorkflow.Load());

        // A hidden field is not sent, and the junk left in it holds nothing up.
        rig.Set("operation=#7");
        rig.Press("submit");
        Assert.Single(rig.Service.Creations);
        // Full-width digits with blanks around them are read as 800. -3 is a whole number, so the
        // field lets it through and the record keeps it, and the range check then refuses it.
        foreach ((string text, int sent) in ((string, int)[])[(" ８００ ", 800), ("-3", -3)])
        {
            rig.Open(Decimate);
            Enter(text, pasted: true);
            rig.Press("submit");
            Assert.Equal("", faces.Refusal);
            Assert.Equal(sent, AiProductionWorkflow.Load()[0].FaceLimit);
        }

        // The catalog's range check stays where it was: after the upload, before the create.
        Assert.Equal("操作类型或参数组合不受支持", rig.Status.Split('\n')[0]);
        // One creation for the other operation and one for 800; -3 never got that far.
        Assert.Equal(2, rig.Service.Creations.Length);

        void Enter(string text, bool pasted)
        {
            // Clears the field with the keyboard before entering the text, so each entry replaces
            // the one before.
            rig.Studio.Click(faces.Input);
            rig.Studio.Test.Press(Platform.Input.Key.Control, Platform.Input.Key.A);
            rig.Studio.Test.Press(Platform.Input.Key.Backspace);
            if (pasted)
            {
                rig.Studio.Host.Services.Clipboard.Text = text;
                rig.Studio.Test.Press(Platform.Input.Key.Control, Platform.Input.Key.V);
            }
            else
            {
                foreach (char c in text)
                    rig.Studio.Test.Type(c.ToString());
            }

            // Clicking elsewhere takes the focus from the field, which makes it check its text.
            rig.Studio.Click(rig.Get<Element>("status"));
        }
    }

    [Fact]
    public void TheFourViewInputShowsTheViewsThatAreSentOrNamesTheirRecord()
    {
        using var rig = AiRig.Production();
        Color32 red = new(220, 40, 40, 255), blue = new(40, 60, 220, 255), white = new(250, 250, 250, 255);
        // The colour of a quarter whose view is missing.
        Color32 empty = new(38, 42, 52, 255);
        rig.Service.Output = () => new()
        {
            ["front_view_url"] = rig.Service.Serve(Pictures.Png(red)), ["left_view_url"] = rig.Service.Serve(Pictures.Png(AiModels.Green)),
            ["back_view_url"] = rig.Service.Serve(Pictures.Png(blue)), ["right_view_url"] = rig.Service.Serve(Pictures.Png(white)),
        };
        rig.Open(MultiviewImages);
        rig.Pick("pick-image");
        rig.Press("submit");
        AiProductionRecord views = AiProductionWorkflow.Load().Single();
        // A parent is named by its title and the first six characters of its ID, as in the history
        // list.
        string parentNote = $"输入：前置任务「图片生成四视图 · {views.Id[..6]}」的四视图";
        var source = rig.Get<Image>("source");
        var note = rig.Get<Label>("input-note");

        (string Case, Action Arrange, Color32[]? Quarters, string Note)[] cases =
        [
            ("a ready four-view parent", () => rig.Set(Newest), [red, AiModels.Green, blue, white], parentNote),
            ("front, then left", () =>
            {
                PickView("front", red);
                PickView("left", blue);
            }, [red, blue, empty, empty], "输入：手动选择的视图"),
            ("no front picked", () =>
            {
                rig.Press("clear-views");
                PickView("left", blue);
                rig.Set(Newest);
            }, [red, AiModels.Green, blue, white], parentNote),
            // Submit would refuse this parent, so the pane does not name it.
            ("a four-view parent of the other region", () =>
            {
                rig.Press("clear-views");
                rig.Set(Newest, "region=#1");
            }, null, "输入：需要front正面视图"),
            ("a parent whose views are gone", () =>
            {
                rig.Set("region=#0");
                rig.Press("clear-views");
                Array.ForEach(Directory.GetFiles(AiProductionWorkflow.Folder(views), "*.png"), File.Delete);
                File.WriteAllBytes(Path.Combine(AiProductionWorkflow.Folder(views), "input.png"), Pictures.Png(red));
                rig.Set(Newest);
            }, null, parentNote + "；本机没有这些图片，服务端按任务ID读取"),
        ];
        // Picked views outlast an Open, so cases clear them when they need a fresh start. A left
        // view alone gives way to the parent because front is required. The last case deletes the
        // stored views but leaves an input.png, which must not be shown as one of them.
        foreach ((string name, Action arrange, Color32[]? quarters, string text) in cases)
        {
            rig.Open(MultiviewModel);
            arrange();
            Assert.True(note.Text.StartsWith(text, StringComparison.Ordinal), $"{name}: {note.Text}");
            // Compared as text, so that no picture at all ("none") can be told from a sheet with
            // empty quarters.
            Assert.Equal(Text(quarters), Text(Quarters()));
        }

        // Before, during and after the run, the pane shows what the task was sent.
        rig.Dialog.Close();
        rig.Open(MultiviewModel);
        PickView("front", red);
        PickView("back", white);
        rig.Service.FinalStatus = "running";
        rig.Get<Button>("submit").Click();
        rig.Studio.Test.StepUntil(() => rig.Status.Contains("生成中"));
        Assert.Equal(Text([red, empty, white, empty]), Text(Quarters()));
        rig.Press("stop");
        // The views are no longer picked, so what the pane shows after the refresh has to come
        // from the task's record.
        rig.Press("clear-views");
        rig.Service.FinalStatus = "success";
        rig.Service.ReturnModel(Square);
        rig.Press("refresh");
        Assert.StartsWith("四视图生成模型 · ready", rig.Status);
        Assert.Equal(Text([red, empty, white, empty]), Text(Quarters()));
        Assert.StartsWith("输入：手动选择的视图", note.Text);

        static string Text(Color32[]? quarters) => quarters is null ? "none" : string.Join(' ', quarters);

        Color32[]? Quarters()
        {
            if (source.Source?.Texture?.ReadImage() is not { } sheet)
                return null;
            // Samples the middle of each quarter, a quarter and three quarters along; the width
            // serves for both axes, so the sheet must be square. With y growing upwards, the order
            // is front at top left, left at top right, back at bottom left, right at bottom right.
            int low = sheet.Width / 4, high = sheet.Width * 3 / 4;
            return [sheet[low, high], sheet[high, high], sheet[low, low], sheet[high, low]];
        }

        void PickView(string view, Color32 colour)
        {
            rig.Set("view=" + view);
            rig.Pick("pick-view", colour);
        }
    }

    [Fact]
    public void EveryExportWritesOnlyTheChosenFileWithItsOwnExtension()
    {
        using var rig = AiRig.Production();
        rig.Service.ReturnModel(Square);
        rig.Open(Decimate);
        rig.Press("submit");
        rig.Press("accept");
        rig.Open(Rig);
        ArchiveAnimation asset = ArchiveSamples.Animation();
        rig.Doc.AddAnimation(asset);
        rig.Open(Decimate);
        string chosen = Path.Combine(rig.Studio.Host.Folders.Temp, "chosen");
        string exports = ExportController.ExportDir();
        // The road, what the dialog answers, what it says and which file must then hold the bytes.
        (string Road, string? Answer, string Status, string? Written)[] cases =
        [
            ("deliver", chosen + ".glb", "文件已保存：" + chosen + ".glb", chosen + ".glb"),
            ("deliver", chosen + ".png", "所选文件名与内容不符：此文件须以 .glb 结尾，未写入。", null),
            ("deliver", chosen + "-a", "文件已保存：" + chosen + "-a.glb", chosen + "-a.glb"),
            ("deliver", chosen + "-a", "已有同名 .glb 文件，未写入；请另选名称", null),
            ("deliver", chosen + ".GLB", "文件已保存：" + chosen + ".GLB", chosen + ".GLB"),
            ("deliver", null, "已取消保存，未写入文件。", null),
            ("deliver", "", "文件已保存：" + Path.Combine(exports, "AI_result.glb"), Path.Combine(exports, "AI_result.glb")),
            ("library-export", chosen + "-b.glb", "文件已保存：" + chosen + "-b.glb", chosen + "-b.glb"),
            ("library-export", chosen + "-c.png", "所选文件名与内容不符：此文件须以 .glb 结尾，未写入。", null),
        ];
        byte[] result = AiProductionWorkflow.OutputBytes(AiProductionWorkflow.Load()[0]);
        // The order matters: the third case writes chosen-a.glb, and the fourth must then refuse
        // to overwrite it. A name without an extension gets .glb, and .GLB is kept as typed.
        foreach ((string road, string? answer, string status, string? written) in cases)
        {
            string[] before = Files();
            // An empty answer leaves the file dialog without one, and delivery then goes to the
            // export folder. Null stands for a cancelled dialog.
            if (answer != "")
                rig.AnswerFileDialog(answer);
            rig.Press(road);
            rig.WaitUntil(() => !rig.Status.StartsWith("请在系统保存窗口", StringComparison.Ordinal));
            Assert.Equal(status, rig.Status);
            // Compares whole folder listings, so a stray file or a second copy fails the case as
            // surely as a missing one.
            Assert.Equal(written is null ? before : [.. before.Append(written).Order()], Files());
            if (written is not null)
                Assert.Equal(road == "deliver" ? result : asset.Bytes, File.ReadAllBytes(written));
        }

        Assert.Empty(Directory.GetFiles(rig.Studio.Host.Folders.Persistent, "AI_*"));

        // Lists the top level of the three folders where a file could land, sorted, and skips a
        // folder that does not exist yet.
        string[] Files() =>
        [
            .. ((string[])[rig.Studio.Host.Folders.Temp, rig.Studio.Host.Folders.Persistent, exports])
                .Where(Directory.Exists).SelectMany(folder => Directory.GetFiles(folder)).Order(),
        ];
    }

    [Fact]
    public void AnAnimationIsKeptOnceAndOnlyWithASkeletonAndInItsProject()
    {
        using var rig = AiRig.Production();
        AiProductionRecord rigged = ReadyRig(rig, AiModels.SkinnedStrip(), "2026-01-01");
        // Newer than the strip and without a skeleton, so the dialog opens on this one and
        // accepting it is refused.
        ReadyRig(rig, Square, "2026-01-02");
        rig.Open(Rig);
        rig.Press("accept");
        Assert.Equal("结果缺少骨骼或动作片段，不能保存为动画资产", rig.Status);

        rig.Set("history=#1");
        rig.WaitUntil(() => !rig.Dialog.IsBusy);
        rig.Press("accept");
        // The second accept must find the asset by its record's ID and keep a single copy.
        rig.Press("accept");
        Assert.Equal(("该动画资产已保存", rigged.Id), (rig.Status, rig.Doc.Animations.Single().Id));

        rig.Press("library-play");
        var picture = rig.Get<Image>("result").Source!.Texture!;
        // The version grows when the texture is drawn again, so a change shows that the clip is
        // playing.
        long version = picture.Version;
        rig.Studio.Test.StepSeconds(0.1);
        Assert.NotEqual(version, picture.Version);
        rig.Press("library-delete");
        Assert.Empty(rig.Doc.Animations);
        // Deleting the asset that is playing must also release the preview's texture.
        Assert.True(picture.IsDisposed);

        // Loads the document's own archive back into it. The content is the same, but it counts as
        // another project, so the open dialog may not import into it.
        A3dService.ApplyArchive(A3dService.ToArchive(rig.Doc, "1"), A3dService.MeshesOf(rig.Doc), rig.Doc);
        rig.Press("accept");
        Assert.Equal("工程已切换，请重新打开制作面板再导入", rig.Status);
    }

    [Fact]
    public void AProjectAnimationTooLongToSampleIsRefusedInWordsWithNothingChanged()
    {
        using var rig = AiRig.Production();
        // A last key at two million seconds, past what the preview will sample.
        byte[] glb = GlbFile.Animated(0, 1, 2, 2e6f);
        ArchiveAnimation asset = ArchiveSamples.Animation();
        (asset.Bytes, asset.ByteLength, asset.Hash) = (glb, glb.Length, A3dTextureFormat.ComputeHash(glb));
        rig.Doc.AddAnimation(asset);
        rig.Open(Rig);

        rig.Press("library-play");
        Assert.Equal("预览动画的关键帧或时长超出上限", rig.Status);
        Assert.Null(rig.Get<Image>("result").Source);
        // The refusal concerns the preview alone; the stored asset keeps its bytes.
        Assert.Equal(glb, rig.Doc.Animations.Single().Bytes);
    }

    [Fact]
    public void AHandOverNeedsAFileNameAndShowsEveryFailure()
    {
        using var rig = AiRig.Production();
        var dialog = (AiProductionController)rig.Dialog;
        // None of these has a file name part, not even "folder/", so there is nothing to save
        // under.
        foreach (string? name in new[] { null, "", " ", "folder/" })
            rig.Await(dialog.DeliverBytes([1, 2, 3], name));
        Assert.Empty(Directory.GetFiles(rig.Studio.Host.Folders.Persistent, "AI_*"));

    }

    [Theory]
    [InlineData("refusal", true)]
    [InlineData("unsupported", true)]
    [InlineData("fault", false)]
    [InlineData("key", false)]
    public void AFailedHandOverShowsItsOwnTextOnlyForARefusalOrAFileError(string kind, bool ownText)
    {
        const string text = "系统保存窗口不可用";
        // The first two kinds carry a message meant for the user. The other two are faults in the
        // program, so their text goes to the log and the status shows a general failure.
        Exception error = kind switch
        {
            "refusal" => new InvalidOperationException(text),
            "unsupported" => new NotSupportedException(text),
            "fault" => new NullReferenceException(text),
            _ => new KeyNotFoundException(text),
        };
        using var rig = AiRig.Production();
        ReadyRig(rig, Square, "2026-01-01");
        rig.Open(Rig);
        // Replaced after the record is ready, so the error can only come from the delivery.
        rig.Studio.Host.Services.FileDialogs = new RefusingDialogs(error);
        rig.Press("deliver");
        Assert.Equal(ownText ? text : AiDialog.UnexpectedFailure, rig.Status);
        Assert.Equal(!ownText, rig.Studio.Test.Warnings.Any(line => line.Contains(text)));
    }

    /// <summary>
    /// A file dialog that fails on opening and on saving with the error it was given.
    /// </summary>
    internal sealed class RefusingDialogs(Exception error) : Platform.Services.IFileDialogs
    {
        public Task<string?> ChooseFileToOpen(string title, IReadOnlyList<string> extensions) => Refuse();

        public Task<string?> ChooseFileToSave(string suggestedName) => Refuse();

        private async Task<string?> Refuse()
        {
            // Yields first, so the error arrives through the awaited task and not from the call
            // itself.
            await Task.Yield();
            throw error;
        }
    }

    /// <summary>
    /// Makes a finished rig task without a submit: the record already has a task ID, so Resume only
    /// has to fetch the model, which must be set beforehand. The created text decides its place in
    /// the history, newest first.
    /// </summary>
    private static AiProductionRecord ReadyRig(AiRig rig, byte[] glb, string created)
    {
        var record = new AiProductionRecord
        {
            Id = $"{Guid.NewGuid():N}", Title = "自动绑骨", Created = created, Region = "domestic", Operation = Rig, TaskId = "t",
        };
        rig.Service.ReturnModel(glb);
        rig.Await(AiProductionWorkflow.Resume(record, FakeAiService.Provider, null, default));
        return record;
    }

    /// <summary>
    /// Gives each kind of step the output members its operation reads. Files are served by the fake
    /// service itself, so the dialog downloads them as it would real ones.
    /// </summary>
    private static JsonObject OutputOf(Step step, FakeAiService service)
    {
        string png = service.Serve(Pictures.Png(AiModels.Green));
        return step switch
        {
            { Result: Result.Reference } =>
                new() { ["front_view_url"] = png, ["left_view_url"] = png, ["back_view_url"] = png, ["right_view_url"] = png },
            { Result: Result.Verdict } => new() { ["riggable"] = true, ["rig_type"] = "quadruped" },
            { Operation: SmartSegment } =>
                new() { ["seg_model_url"] = service.Serve(Square), ["seg_task_id"] = "seg-7", ["mask_url"] = png },
            _ => new() { ["model_url"] = service.Serve(step.Result == Result.Animation ? AiModels.SkinnedStrip() : Square) },
        };
    }

    /// <summary>A null stands for a member that must be left out.</summary>
    private static void AssertSent(AiRig rig, string members)
    {
        // Looks at the latest creation only, and members that the expected text does not list go
        // unchecked.
        string sent = rig.Service.Creations[^1].Text;
        foreach ((string name, JsonNode? value) in JsonNode.Parse(members)!.AsObject())
            Assert.True(JsonNode.DeepEquals(value, JsonNode.Parse(sent)![name]), $"{name} in {sent}");
    }

    private static void AcceptAndUndo(AiRig rig, Result result)
    {
        // Only models and animations can be accepted; a reference has its own button, and a
        // verdict is merely shown.
        Assert.Equal(result is Result.Model or Result.Animation, rig.IsEnabled("accept"));
        if (result == Result.Verdict)
        {
            Assert.Contains("检查通过：quadruped", rig.Status);
            return;
        }

        rig.Press(result == Result.Reference ? "set-reference" : "accept");
        // The scene starts with one object, so an accepted model makes two, while an animation or
        // a reference leaves the count at one.
        Assert.Equal((result == Result.Model ? 2 : 1, result == Result.Animation ? 1 : 0,
            result == Result.Reference ? "AI front" : null), Content());
        // A single undo must take back the whole import, whichever of the three it changed.
        Assert.NotNull(rig.Viewport.Undo());
        Assert.Equal((1, 0, null), Content());

        (int, int, string?) Content() => (rig.Doc.Objects.Count, rig.Doc.Animations.Count, rig.Doc.ReferenceImage?.Name);
    }
}
