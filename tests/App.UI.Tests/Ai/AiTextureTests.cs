/*
 * Drives the AI texture dialog and AiTextureWorkflow from prompt to applied base texture, with
 * FakeAiService answering on a loopback address in place of the real service. A test typically
 * builds a rig with AiRig.Texture(), chooses with Retexture what a finished task will return,
 * presses the dialog's controls by name, and then reads the status text, the model's paint and the
 * calls the fake received. Candidates are saved to disk by the workflow, so tests reload them with
 * AiTextureWorkflow.Load() and can close and reopen the dialog between steps. The count in
 * Service.Creations matters throughout, because each creation call costs credits. The GLB reading
 * test needs no dialog and calls ReadGlb directly.
 */
using System.Text.Json.Nodes;
using Velk.App.Generation.Tripo;
using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Gltf;
using Velk.Platform.Imaging;
using Velk.Platform.Input;
using Velk.Platform.Net;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public sealed class AiTextureTests
{
    /// <summary>
    /// The whole status after an apply that can be undone. When the history can't hold the change,
    /// the same opening is followed by SceneViewport.NotUndoableText instead.
    /// </summary>
    private const string Applied = "底图已应用，独立手绘层保留；可撤销底图替换";
    /// <summary>
    /// Expected when a task was created but its model address could not be fetched, a failure that
    /// has no message of its own.
    /// </summary>
    private const string GeneralFailure = "处理失败，记录已保留；有任务ID可刷新，无任务ID请在Tripo核对提交结果";

    [Fact]
    public void TheNewBaseGoesUnderTheStrokesAndIsUndone()
    {
        using var rig = AiRig.Texture();
        SceneObject robot = rig.Doc.Current!;
        rig.Studio.Find<PaintEntryController>().SetOpen(true);
        var canvas = rig.Viewport.PaintEntry!.Canvas!;
        // The stroke sits in the middle of the texture, so the centre pixel can later stand for
        // "painted" and a pixel near the corner for "base only".
        canvas.PaintFromUV(new Vector2(0.5f));
        canvas.EndStroke();
        Retexture(rig, AiModels.Painted());
        rig.Studio.Click("paint-ai-texture");
        Assert.True(rig.Dialog.IsOpen);
        rig.OpenTexture();
        rig.Pick("pick-style");
        rig.Press("generate");
        Assert.Equal("几何与UV一致，可替换底图\n进度：100% · 已扣积分：20\n任务ID：task-1", rig.Status);
        // The fake numbers file tokens by the uploads before them, so file-2 shows that the style
        // picture was the second file sent.
        Assert.Equal(
            """{"text":"绿色涂装","style_image":{"file_token":"file-2"}}""",
            Generation.Tripo.TripoJson.Serialize(JsonNode.Parse(rig.Service.Creations.Single().Text)!["texture_prompt"]!));

        // Apply changes the robot's paint, so a copy is needed to compare both the result and the
        // undo against.
        ScenePaint before = robot.Paint!.Clone();
        rig.Press("apply");
        Assert.Equal(Applied, rig.Status);
        PixelImage strokes = Pixels(before.StrokeTexture), composite = Pixels(robot.Paint.Texture);
        int middle = strokes.Width / 2;
        // The stroke layer must come through pixel for pixel. In the composite, the corner then
        // shows the new green base while the middle still shows the stroke over it.
        Assert.Equal(strokes.Pixels.AsSpan(), Pixels(robot.Paint.StrokeTexture).Pixels.AsSpan());
        Assert.Equal(AiModels.Green, composite[3, 3]);
        Assert.NotEqual(AiModels.Green, composite[middle, middle]);
        Assert.Equal(before.PbrTexture?.Hash, robot.Paint.PbrTexture?.Hash);
        // Painting on the canvas stays suspended while the dialog is open, even after a successful
        // apply, and closing the dialog gives it back.
        Assert.True(rig.Viewport.PaintEntry!.Canvas!.InputPaintingSuspended);

        rig.Press("close");
        Assert.False(rig.Viewport.PaintEntry.Canvas.InputPaintingSuspended);
        rig.Viewport.Undo();
        // The base is compared as well as the whole paint, since undo has to bring back the old
        // layer and not just a matching composite.
        Assert.Equal((before.Hash, before.BaseTexture!.Hash), (robot.Paint.Hash, robot.Paint.BaseTexture!.Hash));
    }

    [Fact]
    public void ACandidateRefusedForWantOfLayersAppliesAfterAStrokeAndItsRedoKeepsLaterOnes()
    {
        using var rig = AiRig.Texture();
        SceneObject robot = rig.Doc.Current!;
        Retexture(rig, AiModels.Painted());
        rig.OpenTexture();
        rig.Press("generate");
        // The robot has no separate stroke layer yet, so its existing composite can't be split and
        // the candidate is refused, but it stays saved.
        rig.Press("apply");
        Assert.StartsWith("旧合成图无法拆分", rig.Status);

        PaintOneSession(0.25f);
        rig.OpenTexture();
        rig.Press("apply");
        // One creation in total: the refused candidate was applied after the stroke without paying
        // for another.
        Assert.Equal((Applied, 1), (rig.Status, rig.Service.Creations.Length));

        PaintOneSession(0.75f);
        string? withBothStrokes = robot.Paint!.Hash;
        // The stroke at 0.75 came after the apply, yet undo takes the base command. Redo must put
        // the base back under both strokes, which is why the hash is taken with both present.
        Assert.IsType<ScenePaintBaseCommand>(rig.Viewport.Undo());
        rig.Viewport.Redo();
        Assert.Equal(withBothStrokes, robot.Paint.Hash);

        // Paints one stroke in its own paint session. The dialog has to close first because it
        // suspends painting, and it is left closed, so callers reopen it before the next apply.
        // Different positions keep the strokes apart.
        void PaintOneSession(float at)
        {
            rig.Press("close");
            Assert.True(rig.Viewport.EnterPaintMode());
            Assert.True(rig.Viewport.PaintEntry!.Canvas!.PaintFromUV(new Vector2(at)));
            rig.Viewport.PaintEntry.Canvas.EndStroke();
            rig.Viewport.ExitPaintMode();
        }
    }

    [Fact]
    public void ABaseTooLargeForTheHistoryIsAppliedWithoutAnUndoPromise()
    {
        using var rig = AiRig.Texture();
        rig.Studio.Find<PaintEntryController>().SetOpen(true);
        rig.Viewport.PaintEntry!.Canvas!.PaintFromUV(new Vector2(0.5f));
        rig.Viewport.PaintEntry.Canvas.EndStroke();
        Retexture(rig, AiModels.Painted());
        rig.Studio.Click("paint-ai-texture");
        rig.OpenTexture();
        rig.Press("generate");
        // Lowered just before the apply, so the base change can't fit in the history. It must
        // still be applied, with a status that doesn't offer undo and with an empty history.
        rig.Scene.GlobalUndo.SetMemoryBudget(1);
        rig.Press("apply");
        Assert.Equal(("底图已应用，独立手绘层保留；" + SceneViewport.NotUndoableText, 0), (rig.Status, rig.Scene.GlobalUndo.Count));
    }

    [Fact]
    public void ACandidateAppliesOnlyToItsUnchangedModelAndFiles()
    {
        using var rig = AiRig.Texture();
        SceneObject robot = rig.Doc.Current!;
        // One picture serves as both normal and occlusion map; its red value of 128 is what the
        // occlusion check looks for at the end.
        GltfTextureUse grey = AiModels.Texture(Pictures.Png(new Color32(128, 128, 255, 255)));
        Retexture(rig, new GltfMaterial
        {
            BaseColorTexture = AiModels.Painted().BaseColorTexture, Metallic = 0.2f, NormalTexture = grey, NormalScale = 0.5f,
            OcclusionTexture = grey, EmissiveFactor = new Vector3(0, 1, 0),
        });
        rig.OpenTexture(pbr: true);
        rig.Press("generate");
        // With no paint to start from, HasPaint staying false proves that a refused apply left
        // nothing behind.
        robot.ClearPaint();
        Vector3 vertex = robot.Poly!.GetPosition(0);
        string pbrFile = rig.FilesLike("pbr.png").Single();
        byte[] pbr = File.ReadAllBytes(pbrFile);
        // Each case spoils one thing the candidate depends on: a vertex moved by 1%, a rotation of
        // 5, or one extra byte in the saved PBR file. The first two no longer match the source
        // model and the third no longer matches the candidate's files.
        foreach ((Action<bool> change, string refusal) in ((Action<bool>, string)[])
        [
            (on => robot.Poly.SetPosition(0, on ? vertex * 1.01f : vertex), "请在原工程中选中生成时的模型；几何、变换和UV必须一致"),
            (on => robot.RotEulerY = on ? 5 : 0, "请在原工程中选中生成时的模型；几何、变换和UV必须一致"),
            (on => File.WriteAllBytes(pbrFile, on ? [.. pbr, 0] : pbr), "应用未完成，请检查候选文件和画布"),
        ])
        {
            change(true);
            rig.Press("apply");
            Assert.Equal((refusal, false, 0), (rig.Status, robot.HasPaint, rig.Scene.GlobalUndo.Count));
            // Puts the change back, so the next case is refused for its own reason and the last
            // apply can succeed.
            change(false);
        }

        // Reopening makes the dialog work from the saved candidate, which must still apply after
        // the three refusals.
        rig.Press("close");
        rig.OpenTexture();
        rig.Press("apply");
        Assert.Equal(Applied, rig.Status);
        ScenePaint paint = robot.Paint!;
        // The material has a metallic factor of 0.2 and no metallic texture, so the factor is
        // baked into the red channel of the PBR texture: 0.2 × 255 = 51.
        Assert.Equal((1024, 0.5f, 51, 128),
            (paint.Width, paint.NormalScale, Pixels(paint.PbrTexture)[0, 0].R, Pixels(paint.OcclusionTexture)[0, 0].R));
        Assert.Equal([0, 1, 0], paint.Emission!.Factor);
        rig.Viewport.Undo();
        // The robot had no paint before the apply, so undo must remove it altogether and not leave
        // an empty layer.
        Assert.False(robot.HasPaint);
    }

    [Fact]
    public void ARestartAtAnyStepNeverSubmitsAgain()
    {
        using var rig = AiRig.Texture();
        Retexture(rig, AiModels.Painted());
        var candidate = new AiTextureCandidate { Id = $"{Guid.NewGuid():N}", Region = "domestic", Prompt = "绿" };
        List<string> seen = [];
        // The callback runs for each saved step as if the program had been restarted there. It
        // notes the state found on disk and the state after a refresh, where the dialog allows
        // one.
        rig.RestartAtEveryStep(
            changed => AiTextureWorkflow.Submit(rig.Scene, rig.Doc.Current!, candidate, FakeAiService.Provider, changed, default),
            AiTextureWorkflow.Folder(candidate),
            () =>
            {
                string state = AiTextureWorkflow.Load().Single().State;
                rig.OpenTexture();
                if (rig.IsEnabled("refresh"))
                    rig.Press("refresh");
                seen.Add($"{state}>{AiTextureWorkflow.Load().Single().State}");
            });

        // The first three states have no task ID, so they stay as they are. From queued on the ID
        // is saved, and a refresh can follow the same task to ready. The submit_unknown state
        // comes before the service's answer is stored, so a restart at that moment isn't mistaken
        // for "nothing sent".
        Assert.Equal(
            "exporting>exporting uploading>uploading submit_unknown>submit_unknown queued>ready "
            + "running>ready downloading>ready ready>ready",
            string.Join(' ', seen));
        Assert.Single(rig.Service.Creations);
    }

    [Fact]
    public void TheDialogOpensAtItsTopAndStaysPutWhileTheStatusGrows()
    {
        using var rig = AiRig.Texture();
        rig.OpenTexture();
        rig.Studio.Settle();
        var form = rig.Get<Element>("region").Closest<ScrollView>("korvane-dialog-scroll")!;
        Assert.Equal(0, form.ScrollOffset.Y);
        Assert.True(form.Viewport.WorldBounds.Contains(rig.Get<Element>("prompt").WorldBounds.Center));

        // The task never finishes, which keeps the dialog generating until the test presses stop.
        rig.Service.FinalStatus = "running";
        rig.Get<Button>("generate").Click();
        rig.Studio.Test.StepUntil(() => rig.Status.Contains("生成中"));
        rig.Studio.Settle();
        // Taken while the progress text is showing; stopping changes that text again and must not
        // move the form.
        float during = form.ScrollOffset.Y;
        rig.Press("stop");
        rig.Studio.Settle();
        Assert.Equal(during, form.ScrollOffset.Y);

        rig.Dialog.Close();
        rig.OpenTexture();
        rig.Studio.Settle();
        // A reopened dialog starts at its top again instead of keeping the earlier scroll
        // position.
        Assert.Equal(0, form.ScrollOffset.Y);
    }

    [Fact]
    public void FailuresEndInTheCandidateAndABadResultIsFetchedAgain()
    {
        using var rig = AiRig.Texture();
        // The cases share one service and run in order. A Refusal stays set until another case
        // replaces it, so the sixth must clear it for itself and the two after it. Those two get a
        // task that succeeds but a model that doesn't fit: one with its X halved, one with a
        // texture a pixel over the 2048 limit.
        FakeAiService service = rig.Service;
        (Action Arrange, string State, string Message)[] cases =
        [
            (() => service.Refusal = new Reply(500), "submit_unknown", GenerationSession.CreateUnknownMessage),
            // A clear refusal made no task: it fails with its own reason and leaves nothing that asks before paying again.
            (() => service.Refusal = new Reply(402, """{"code":1}"""), "failed", "积分不足，请充值"),
            (() => service.Refusal = new Reply(429, """{"code":1007}"""), "failed", "请求过于频繁，请稍后再试"),
            (() => service.Refusal = new Reply(400, """{"code":1,"message":"bad prompt"}"""), "failed", "bad prompt"),
            (() => service.Refusal = new Reply(401, """{"code":1002}"""), "failed", "Key无效，请到设置页检查"),
            (() => (service.Refusal, service.Output) = (null, () => new() { ["model_url"] = "http://127.0.0.1/a.glb" }),
                "interrupted", GeneralFailure),
            (() => Retexture(rig, AiModels.Painted(), p => p with { X = p.X * 0.5f }), "incompatible",
                "返回模型的几何或UV对应关系发生变化；不能直接套用贴图"),
            (() => Retexture(rig, AiModels.Painted(2049)), "interrupted", "返回贴图超过首版2048像素上限"),
        ];
        rig.OpenTexture();
        foreach ((Action arrange, string state, string message) in cases)
        {
            arrange();
            rig.Press("generate");
            // A create with an unknown outcome makes a later generate ask before paying. Agreeing
            // lets each case send its own call, which the total at the end relies on.
            if (rig.Get<Element>("pay-again").Displayed)
                rig.Press("pay-again-ok");
            // The history entry ends with the first six characters of the candidate's ID, which
            // links the selected entry to its saved record.
            AiTextureCandidate saved =
                AiTextureWorkflow.Load().Single(c => rig.Get<Dropdown>("history").Value.EndsWith(c.Id[..6]));
            Assert.Equal((state, message), (saved.State, saved.Message));
            Assert.StartsWith(message, rig.Status);
            // Refresh depends on having a task ID and not on the kind of failure; none of these
            // failures may be applied.
            Assert.Equal((saved.TaskId != "", false), (rig.IsEnabled("refresh"), rig.IsEnabled("apply")));
            if (state != "incompatible")
                Assert.Contains(rig.Studio.Test.LogLines, line => line.StartsWith($"[AI] candidate {saved.Id}:"));
        }

        // The last case has a task ID, and the fake builds its output anew for each query. Refresh
        // therefore fetches a good model for the same task, with no further creation.
        Retexture(rig, AiModels.Painted());
        rig.Press("refresh");
        Assert.True(rig.IsEnabled("apply"));
        Assert.Equal(cases.Length, service.Creations.Length);
    }

    [Fact]
    public void ACreateThatTimesOutSaysSoAndEveryRoadToANewOneForTheSameModelAsksFirst()
    {
        using var rig = AiRig.Texture();
        Retexture(rig, AiModels.Painted());
        // Holds the answer back until after the client has given up, so a task ID does exist on
        // the service but arrives too late to be recorded.
        var late = new TaskCompletionSource();
        rig.Service.Refusal = Reply.Data("""{"task_id":"late-1"}""") with { After = late.Task };
        var time = new ManualTimeouts();
        WebAccess.Current.Time = time;
        rig.OpenTexture();
        rig.Get<Button>("generate").Click();
        // The call must have reached the service before its timeout is expired; otherwise nothing
        // would have been sent and the outcome would not be in doubt.
        rig.WaitUntil(() => rig.Service.Creations.Length == 1);
        Assert.Equal(30, time.ExpireLatest());
        rig.WaitUntil(() => !rig.Dialog.IsBusy);
        late.SetResult();
        // Later creations get ordinary answers, so if one of the roads below did send a call, it
        // would show in the count.
        rig.Service.Refusal = null;
        Assert.StartsWith(GenerationSession.CreateUnknownMessage + "\n", rig.Status);
        Assert.Equal(
            (AiTaskState.SubmitUnknown, GenerationSession.CreateUnknownMessage),
            AiTextureWorkflow.Load().Select(c => (c.State, c.Message)).Single());
        Assert.False(rig.IsEnabled("refresh"));

        var payAgain = rig.Get<Element>("pay-again");
        (string Road, Action Take)[] roads =
        [
            ("生成候选", () => rig.Press("generate")),
            ("another description", () =>
            {
                rig.Set("prompt=蓝色涂装");
                rig.Press("generate");
            }),
            ("the dialog opened again", () =>
            {
                rig.Press("close");
                rig.OpenTexture();
                rig.Press("generate");
            }),
            ("the same geometry under a new identity, as the default model gets at each start", () =>
            {
                // Gives the saved record another source identity, so the warning can only be found
                // by matching the geometry.
                AiTextureCandidate unknown = AiTextureWorkflow.Load().Single();
                unknown.SourceGuid = Guid.NewGuid().ToString();
                AiTextureWorkflow.Save(unknown);
                rig.Press("close");
                rig.OpenTexture();
                rig.Press("generate");
            }),
            ("Enter on the focused button", () =>
            {
                rig.Get<Button>("generate").Focus();
                rig.Studio.Test.Press(Key.Enter);
                rig.WaitUntil(() => !rig.Dialog.IsBusy);
            }),
        ];
        // Every road must stop at the question without sending anything. Cancelling returns to the
        // saved candidate, whose status still says that no task ID was received.
        foreach ((string road, Action take) in roads)
        {
            take();
            Assert.True(payAgain.Displayed, road);
            Assert.StartsWith(GenerationSession.CreateUnknownMessage, rig.Status);
            Assert.Single(rig.Service.Creations);
            rig.Press("pay-again-cancel");
            Assert.False(payAgain.Displayed, road);
            Assert.EndsWith("任务ID：未取得", rig.Status);
        }

        rig.Press("generate");
        // Escape answers the question with no, and must not close the dialog behind it as well.
        rig.Studio.Test.Press(Key.Escape);
        Assert.Equal((false, true, 1), (payAgain.Displayed, rig.Dialog.IsOpen, rig.Service.Creations.Length));

        rig.Press("generate");
        rig.Press("pay-again-ok");
        Assert.Equal((2, "几何与UV一致，可替换底图"), (rig.Service.Creations.Length, rig.Status.Split('\n')[0]));
        // The confirmed creation ended clearly, so the next one goes out without asking.
        rig.Press("generate");
        Assert.Equal((false, 3), (payAgain.Displayed, rig.Service.Creations.Length));
    }

    [Fact]
    public void WithoutAKeyForTheRegionOrADescriptionNothingIsListedOrSent()
    {
        using var rig = AiRig.Texture();
        rig.OpenTexture();
        // The rig has no key for this region, so the key field and the history must both be empty.
        rig.Set("region=国际");
        rig.Press("generate");
        Assert.Equal(
            ("此区域Key读取失败或尚未配置", "", "暂无记录"),
            (rig.Status, rig.Get<TextField>("key").Value, rig.Get<Dropdown>("history").Value));

        // A single space counts as no description.
        rig.Set("region=国内", "key=" + FakeAiService.Key, "prompt= ");
        rig.Press("generate");
        Assert.Equal(("请填写贴图描述", "暂无记录"), (rig.Status, rig.Get<Dropdown>("history").Value));
        Assert.Empty(rig.Service.Requests);
        // The check comes before a candidate is saved, so not even the cache folder is made.
        Assert.False(Directory.Exists(AiTextureWorkflow.CacheRoot));
    }

    [Fact]
    public void ARefreshThatCannotStartNamesItsCandidateInTheLog()
    {
        using var rig = AiRig.Texture();
        Retexture(rig, AiModels.Painted());
        rig.OpenTexture();
        rig.Press("generate");
        AiTextureCandidate made = AiTextureWorkflow.Load().Single();
        // The candidate belongs to the region it was made in, so a refresh from another region is
        // refused before it starts. The log must still name the candidate.
        rig.Set("region=国际");
        rig.Press("refresh");
        Assert.Equal("请切换到此候选的服务区域，再刷新", rig.Status);
        Assert.Contains($"[AI] candidate {made.Id}: 请切换到此候选的服务区域，再刷新", rig.Studio.Test.LogLines);
    }

    [Fact]
    public void ACompareShowsBothModelsOrItsError()
    {
        using var rig = AiRig.Texture();
        Retexture(rig, AiModels.Painted());
        rig.OpenTexture();
        rig.Press("generate");
        rig.Press("compare");
        rig.Studio.Settle();
        Color source = rig.Get<Image>("source").Source!.Texture!.ReadPixel(256, 256);
        Color result = rig.Get<Image>("result").Source!.Texture!.ReadPixel(256, 256);
        // The returned model is green, but lighting changes the exact colour, so the test asks for
        // clearly more green than red and for a difference from the source.
        Assert.True(result.G > 1.5f * result.R && source != result, $"{source} {result}");

        // After a good compare, the missing file must clear both pictures, so that old ones aren't
        // left beside the error.
        File.Delete(rig.FilesLike("output.glb").Single());
        rig.Press("compare");
        Assert.Equal(
            ("找不到文件：output.glb", null, null), (rig.Status, rig.Get<Image>("source").Source, rig.Get<Image>("result").Source));
    }

    [Fact]
    public void OnlyOneStaticTexturedMeshIsRead()
    {
        using var host = new TestHost();
        GltfPrimitive square = AiModels.Square(AiModels.Painted());
        // Each model breaks one rule: two squares or a skinned strip break "one static mesh", two
        // primitives in one mesh break "one material", and the last two lack UVs or a base colour
        // texture.
        foreach ((byte[] glb, string refusal) in ((byte[], string)[])
        [
            (AiModels.Glb(square, square), "首版贴图流程仅支持单个静态网格"),
            (AiModels.SkinnedStrip(), "首版贴图流程仅支持单个静态网格"),
            (GlbWriter.Write(new GltfNode { Name = "two", Mesh = [square, square] }), "首版贴图流程需要单材质三角网格"),
            (AiModels.Glb(AiModels.Square(uv: false)), "模型缺少完整UV0"),
            (AiModels.Glb(AiModels.Square()), "返回模型没有基础色贴图"),
        ])
        {
            Assert.Equal(refusal,
                Assert.Throws<NotSupportedException>(() => host.Await(AiTextureWorkflow.ReadGlb(glb, true, default))).Message);
        }
    }

    /// <summary>
    /// Makes finished tasks return the uploaded model with a new material. The function runs when
    /// the fake answers a query, so this may be called before anything is uploaded. Passing move
    /// shifts the positions, which makes the result stop matching its source.
    /// </summary>
    private static void Retexture(AiRig rig, GltfMaterial material, Func<Vector3, Vector3>? move = null) => rig.Service.Output =
        () => new() { ["model_url"] = rig.Service.Serve(AiModels.Retextured(rig.Service.LastUploadedGlb, material, move)) };

    /// <summary>
    /// Decodes a stored texture for pixel checks; the texture must exist, since a null one throws
    /// here.
    /// </summary>
    private static PixelImage Pixels(ArchiveTexture? texture) => ImageCodec.Decode(texture!.Bytes)!;
}
