/*
 * Runs the generation page as a user would, from entering a key to importing the finished model,
 * against FakeAiService. The nested Page opens the panel and offers Generate and Press for the
 * common steps; tests that must act while a task is still running click the controls themselves.
 * Waiting is done by stepping the test host until a condition holds, and a fixed number of steps
 * gives an unwanted action time to show itself. The central rule is that a creation costs credits,
 * so a second one is sent without asking only when the first clearly came to nothing.
 */
using Velk.App.Generation;
using Velk.App.Generation.Tripo;
using Velk.Platform.Input;
using Velk.Platform.Net;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public class GenerationPanelTests
{
    [Fact]
    public void AKeyAndADescriptionBecomeAnObjectInTheScene()
    {
        using var page = new Page();
        StudioRig rig = page.Rig;
        var key = rig.Root.Get<TextField>("gen-byok-key");
        // Submitting without a key opens the key form and focuses its field, so the typing below
        // goes there.
        rig.Click("gen-submit");
        // The fake refuses any key but its own, so this one fails validation.
        rig.Test.Type("tsk_revoked");
        rig.Click("gen-byok-save");
        rig.Test.StepUntil(() => rig["gen-byok-error"].Displayed);
        Assert.Contains(rig.Test.Warnings, line => line.StartsWith("[GenPanel] key validation failed (20001)"));
        key.Value = "";
        key.Focus();
        rig.Test.Type(FakeAiService.Key);
        rig.Click("gen-byok-save");
        rig.Test.StepUntil(() => rig.Root.Get<Label>("gen-balance").Text == "余额 500 · 冻结 0");
        // Once accepted, the key must not stay in the field, and the form goes away.
        Assert.Equal((true, "", false), (key.Masked, key.Value, rig["gen-byok"].Displayed));

        GenerationRow row = page.Generate();
        rig.Test.StepUntil(() => row.Thumbnail.Source is not null);
        page.Press(row, "导入");
        // The robot is the first object, the imported model the second.
        rig.Test.StepUntil(() => rig.Doc.Objects.Count == 2);

        Assert.Equal(
            """{"model":"P1-20260311","prompt":"一把木椅","face_limit":20000,"texture":false}""",
            page.Service.Creations.Single().Text);
        Assert.Equal(("模型2", true), (rig.Doc.Current!.Name, rig.Doc.Current.HasPaint));
        // The preview is cached under the task's ID; task-1 is the fake's first creation.
        Assert.True(File.Exists(PreviewThumbnails.CachePath("task-1")));
        Assert.Empty(rig.Test.Errors);
    }

    /// <summary>
    /// Both imports fail, but only the 404 can mean an expired address. With 200 the file did
    /// arrive and can't be read, so the user is told to import or download again.
    /// </summary>
    [Theory]
    [InlineData(404, "导入失败——产物可能已过期（URL 5 分钟时效），可点刷新取得新地址")]
    [InlineData(200, "导入失败——模型文件不完整或已损坏，未保留；可再次导入或点刷新重新下载")]
    public void OnlyAFailedDownloadIsCalledExpired(int status, string toast)
    {
        using var page = new Page(FakeAiService.Key) { Model = new Reply(status, "not a model") };

        page.Press(page.Generate(), "导入");

        // Waits for the failure toast by its opening words, so that an earlier toast isn't taken
        // for it and the exact text is compared afterwards.
        page.Rig.Test.StepUntil(() => page.Toast?.StartsWith("导入失败") == true);
        Assert.Equal(toast, page.Toast);
    }

    [Fact]
    public void AHostileTaskIdNeverReachesTheDisk()
    {
        // The ID comes from the service, here "../escaped1". Used as a file name as it stands, it
        // would lead out of the cache folder.
        using var page = new Page(FakeAiService.Key) { Service = { TaskIdPrefix = "../escaped" } };

        GenerationRow row = page.Generate();
        // Wait for the preview, because that is when a file named after the task would be written.
        // The search then covers the whole persistent folder.
        page.Rig.Test.StepUntil(() => row.Thumbnail.Source is not null);

        Assert.Empty(Directory.GetFiles(page.Rig.Host.Folders.Persistent, "escaped*", SearchOption.AllDirectories));
    }

    [Fact]
    public void ACreateThatTimesOutSaysSoAndIsSentAgainOnlyOnceTheUserAgrees()
    {
        // Keeps the service's answer back until the client has given up, so whether a task was
        // made stays unknown to the panel.
        var late = new TaskCompletionSource();
        using var page = new Page(FakeAiService.Key)
        {
            Service = { Refusal = Reply.Data("""{"task_id":"late-1"}""") with { After = late.Task } },
        };
        var time = new ManualTimeouts();
        WebAccess.Current.Time = time;
        page.Rig.Click("gen-chip-1");
        page.Rig.Click("gen-submit");
        page.Rig.Test.StepUntil(() => page.Service.Creations.Length == 1);
        // Expires the create call's timeout by hand, so the test needn't wait for it.
        Assert.Equal(30, time.ExpireLatest());
        GenerationSession session = page.Panel.SessionsForTest().Single();
        page.Rig.Test.StepUntil(() => session.IsFinal);
        late.SetResult();

        GenerationRow row = page.Panel.RowsForTest()[session];
        Assert.Equal("✗ " + GenerationSession.CreateUnknownMessage, row.Get<Label>("gen-hrow-status").Text);
        page.Press(row, "重试");
        Assert.True(page.Rig["gen-retry-confirm-overlay"].Displayed);
        page.Rig.Click("gen-retry-cancel");
        // Time for a wrongly sent creation to arrive before the counts are checked; a new session
        // would give it away too.
        page.Rig.Test.Step(30);
        Assert.Equal((1, 1), (page.Service.Creations.Length, page.Panel.SessionsForTest().Count));
        Assert.False(page.Rig["gen-retry-confirm-overlay"].Displayed);

        page.Press(row, "重试");
        page.Rig.Click("gen-retry-ok");
        page.Rig.Test.StepUntil(() => page.Service.Creations.Length == 2);
        Assert.Contains(page.Rig.Test.Warnings, line => line.StartsWith("[Generation] create ended without a clear answer"));
    }

    /// <summary>
    /// The ways a task with a known ID can end. In the first two the service says it is over; in
    /// the others it may still be running there, and still cost credits.
    /// </summary>
    public enum Ending { ServiceFailed, ServiceCancelled, UnknownStatus, QueryRefused, StoppedByTheUser }

    [Theory]
    [InlineData(Ending.ServiceFailed, false)]
    [InlineData(Ending.ServiceCancelled, false)]
    [InlineData(Ending.UnknownStatus, true)]
    [InlineData(Ending.QueryRefused, true)]
    [InlineData(Ending.StoppedByTheUser, true)]
    public void ARetryAsksFirstUnlessTheServiceItselfEndedTheTask(Ending ending, bool asks)
    {
        using var page = new Page(FakeAiService.Key);
        FakeAiService service = page.Service;
        switch (ending)
        {
            case Ending.ServiceFailed or Ending.ServiceCancelled or Ending.UnknownStatus:
                // Any status the panel doesn't know will do for the last case; "paused" stands for
                // one.
                service.FinalStatus = ending switch
                {
                    Ending.ServiceFailed => "failed",
                    Ending.ServiceCancelled => "cancelled",
                    _ => "paused",
                };
                break;
            case Ending.QueryRefused:
                // Answers the first status query, so polling ends while the task itself is still
                // there.
                service.PollAnswers.Enqueue(new Reply(400, """{"code":5,"message":"bad task"}"""));
                break;
            default:
                service.FinalStatus = "running";
                break;
        }

        page.Rig.Click("gen-chip-1");
        page.Rig.Click("gen-submit");
        GenerationSession session = page.Panel.SessionsForTest().Single();
        GenerationRow row = page.Panel.RowsForTest()[session];
        // The fake reports "running" for the first query of a task, and cancelling is meant to
        // happen in that state. The other endings go on to their final state by themselves.
        page.Rig.Test.StepUntil(() => session.IsFinal || session.State == GenerationState.Running);
        if (ending == Ending.StoppedByTheUser)
            page.Press(row, "取消");
        page.Rig.Test.StepUntil(() => session.IsFinal);
        // An ID is known in every case, so the question below comes from how the task ended and
        // not from a create without an answer.
        Assert.NotNull(session.TaskId);

        page.Press(row, "重试");
        Assert.Equal(asks, page.Rig["gen-retry-confirm-overlay"].Displayed);
        if (asks)
        {
            // Nothing may be sent while the question is open.
            page.Rig.Test.Step(30);
            Assert.Single(service.Creations);
            Assert.Contains("已在服务端创建", page.Rig.TextOf("gen-retry-confirm-text"));
            page.Rig.Click("gen-retry-ok");
        }

        // With or without the question, a retry ends in a second creation.
        page.Rig.Test.StepUntil(() => service.Creations.Length == 2);
    }

    /// <summary>
    /// A timed-out row shows no trouble line, so a refresh whose one query fails says so; the row itself promises nothing.
    /// Polling that stops while queries fail logs their trouble as over.
    /// </summary>
    [Theory]
    [InlineData(true, "查询暂时失败，请稍后再刷新")]
    [InlineData(false, null)]
    public void ARefreshOfATimedOutTaskSaysWhetherItsQueryFailed(bool stillFailing, string? toast)
    {
        using var page = new Page(FakeAiService.Key);
        page.Service.FinalStatus = "running";
        // More failing answers than polling uses up before it times out, so some are left for the
        // refresh to run into.
        for (int poll = 0; poll < 200; poll++)
            page.Service.PollAnswers.Enqueue(new Reply(500, """{"code":1}"""));
        page.Rig.Click("gen-chip-1");
        page.Rig.Click("gen-submit");
        GenerationSession session = page.Panel.SessionsForTest().Single();
        GenerationRow row = page.Panel.RowsForTest()[session];
        // Each step moves the clock on by 5, which brings the polling limit near without real
        // waiting.
        page.Rig.Test.StepUntil(() =>
        {
            page.Rig.Host.Clock.Skip(5);
            return session.IsFinal;
        });
        Assert.Equal(GenerationState.TimedOut, session.State);
        Assert.Single(page.Rig.Test.LogLines, line => line.Contains("task-1: polling stops; 20005 is over"));
        // With the failing answers gone, the refresh gets a normal "running" and the session
        // leaves its timed-out state.
        if (!stillFailing)
            page.Service.PollAnswers.Clear();

        Toast toasts = page.Rig.Find<SceneViewport>().Toast;
        // Lets earlier toasts run out, so one that is visible later can only come from the
        // refresh.
        page.Rig.Test.StepUntil(() =>
        {
            page.Rig.Host.Clock.Skip(1);
            return !toasts.IsVisible;
        });
        page.Press(row, "刷新");
        // A failed query shows a toast and a good one changes the state, so one of the two ends
        // the wait.
        page.Rig.Test.StepUntil(() => toasts.IsVisible || session.State != GenerationState.TimedOut);
        page.Rig.Test.Step(5);
        Assert.Equal(toast, toasts.IsVisible ? toasts.CurrentText : null);
        Assert.False(row.Get<Label>("gen-hrow-trouble").Displayed);
    }

    /// <summary>
    /// The service's own message wins over the built-in text, as "slow down" shows. A 503 doesn't
    /// tell whether a task was made, so it gets the unknown-outcome message instead of a plain
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData(429, """{"code":1007}""", "请求过于频繁，请稍后再试")]
    [InlineData(429, """{"code":1}""", "请求过于频繁，请稍后再试")]
    [InlineData(429, """{"code":1007,"message":"slow down"}""", "slow down")]
    [InlineData(200, """{"code":2000}""", "服务繁忙，请稍后再试")]
    [InlineData(200, """{"code":2015}""", "此引擎版本已停用，请换用其他引擎")]
    [InlineData(503, """{"code":1}""", GenerationSession.CreateUnknownMessage)]
    public void ACreateThatIsNotSentAgainSaysWhatHappensInstead(int status, string body, string text)
    {
        using var page = new Page(FakeAiService.Key) { Service = { Refusal = new Reply(status, body) } };

        GenerationRow row = page.Generate();
        // Room for an automatic resend, which must not happen: the creation count stays at one.
        page.Rig.Test.Step(30);

        Assert.Equal("✗ " + text, row.Get<Label>("gen-hrow-status").Text);
        Assert.Single(page.Service.Creations);
        Assert.Contains(page.Rig.Test.Warnings, line => line.StartsWith("[Generation] create ") && line.Contains(text));
        // The log must not promise an automatic retry when none follows.
        Assert.DoesNotContain(page.Rig.Test.LogLines, line => line.StartsWith("[Generation]") && line.Contains("自动"));
    }

    /// <summary>
    /// A busy service, a network failure and a bad key need different actions from the user, so
    /// each has its own text. The check runs once, and the log may not speak of an automatic
    /// repeat.
    /// </summary>
    [Theory]
    [InlineData(429, """{"code":1007}""", "服务繁忙，暂时无法验证 Key，请稍后再试")]
    [InlineData(200, """{"code":2000}""", "服务繁忙，暂时无法验证 Key，请稍后再试")]
    [InlineData(502, """{"code":1}""", "网络异常，请检查网络后重试")]
    [InlineData(401, """{"code":1002}""", "Key 无效或已吊销，请重新复制")]
    public void AKeyCheckThatIsNotRepeatedSaysWhatHappensInstead(int status, string body, string text)
    {
        using var page = new Page { Service = { BalanceRefusal = new Reply(status, body) } };
        page.Rig.Click("gen-submit");
        page.Rig.Test.Type(FakeAiService.Key);

        page.Rig.Click("gen-byok-save");
        page.Rig.Test.StepUntil(() => page.Rig["gen-byok-error"].Displayed);

        Assert.Equal(text, page.Rig.TextOf("gen-byok-error"));
        Assert.Single(page.Rig.Test.Warnings, line => line.StartsWith("[GenPanel] key validation failed"));
        Assert.DoesNotContain(page.Rig.Test.LogLines, line => line.StartsWith("[GenPanel]") && line.Contains("自动"));
    }

    [Fact]
    public void ADeletedKeyTakesItsBalanceAlong()
    {
        using var page = new Page(FakeAiService.Key);
        var balance = page.Rig.Root.Get<Label>("gen-balance");
        // The balance must be showing first; otherwise its absence at the end would prove nothing.
        page.Rig.Test.StepUntil(() => balance.Text == "余额 500 · 冻结 0");

        page.Rig.Click("btn-settings");
        page.Rig.Click("settings-delete");
        page.Rig.Click("btn-gen-panel");
        page.Rig.Test.Step(10);

        Assert.Equal(("余额 —", true), (balance.Text, page.Rig["gen-byok"].Displayed));
    }

    [Fact]
    public void AKeyPutRightElsewhereLiftsThePause()
    {
        // The stored key is refused when the task is created, which pauses the queue and turns the
        // main button into one for setting up a key.
        using var page = new Page("revoked");
        page.Generate();
        page.Rig.Test.StepUntil(() => page.Panel.Queue.Paused);
        Assert.Equal("去配置 Key", page.Rig.Root.Get<Button>("gen-submit").Text);

        // Stores the good key without the panel's own form, as the settings page could. Showing
        // the panel again must then lift the pause.
        ByokManager.Save(FakeAiService.Key);
        page.Panel.TogglePanelExternal(true);

        page.Rig.Test.StepUntil(() => !page.Panel.Queue.Paused);
        Assert.False(page.Rig["gen-byok"].Displayed);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, false)]
    public void ARefusalForCreditsPausesTheQueueOnlyWhileNoneAreLeft(int balance, bool paused)
    {
        using var page = new Page(FakeAiService.Key) { Service = { Refusal = new Reply(403, """{"code":2010}""") } };
        var label = page.Rig.Root.Get<Label>("gen-balance");
        // The old balance has to arrive before it is changed, so the new figure below proves that
        // the panel asked again after the refusal.
        page.Rig.Test.StepUntil(() => label.Text.Contains("500"));
        page.Service.Balance = balance;

        page.Generate();
        page.Rig.Test.StepUntil(() => label.Text == $"余额 {balance} · 冻结 0");

        Assert.Equal("额度不足——任务已暂停，充值后继续", page.Toast);
        // The toast is the same in both cases. The pause and the notice follow the balance read
        // afterwards: with 5 credits left, a cheaper task may still go through.
        Assert.Equal((paused, paused), (page.Panel.Queue.Paused, page.Rig["gen-exhausted"].Displayed));
    }

    [Fact]
    public void ARowGetsItsButtonsOnlyWhenItsGenerationMoves()
    {
        using var page = new Page(FakeAiService.Key) { Service = { FinalStatus = "running" } };
        // Put straight into the queue, so the row can be looked at before its first state change,
        // when it has no buttons yet.
        GenerationSession session = page.Panel.Queue.Enqueue(
            GenPanelLogic.BuildRequest(GenEngineTier.SmartMesh, "一把木椅", GenFaceTier.Medium, texture: false, flagship: false));
        GenerationRow row = page.Panel.RowsForTest()[session];
        Assert.Empty(Captions());

        page.Rig.Test.StepUntil(() => session.State == GenerationState.Running);
        Assert.Equal(["取消"], Captions());
        page.Press(row, "取消");
        // Cancelling takes effect at once, with no step in between, and the row's buttons have
        // already changed with it.
        Assert.Equal(GenerationState.Cancelled, session.State);
        Assert.Equal(["重试", "刷新"], Captions());

        string[] Captions() => [.. row.FindAll<Button>().Select(button => button.Text)];
    }

    /// <summary>
    /// Escape drops the typed name and Enter keeps it. Neither key may reach the page, where it
    /// could close the panel.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, "一把木椅")]
    [InlineData(Key.Enter, "餐椅")]
    public void ARenameEndsWithItsKeyAndThePageStaysOpen(Key key, string name)
    {
        using var page = new Page(FakeAiService.Key);
        GenerationRow row = page.Generate();
        page.Press(row, "⋯");
        page.Rig.Click("gen-hrow-rename");

        // Typing replaces the whole old name, so Enter leaves just the new one.
        page.Rig.Test.Type("餐椅");
        page.Rig.Test.Press(key);

        Assert.Equal((name, true), (row.Get<Label>("gen-hrow-name").Text, page.Panel.IsOpen));
    }

    /// <summary>The open generation page, talking to the fake service.</summary>
    private sealed class Page : IDisposable
    {
        /// <summary>
        /// Without a stored key the page opens as for a new user. The key is saved before the panel
        /// opens, because opening is when the panel looks at it.
        /// </summary>
        public Page(string? storedKey = null)
        {
            // The function reads Model when a task finishes, not here, so a Model set in a test's
            // object initializer, which runs after this constructor, is still used.
            Service.Output = () => new()
            {
                ["model_url"] = Service.Serve(Model),
                ["rendered_image_url"] = Service.Serve(Pictures.Png(AiModels.Green)),
            };
            ByokManager.Save(storedKey);
            Rig.Click("btn-gen-panel");
        }

        /// <summary>
        /// Must stay above Service: property initializers run in order, and FakeAiService writes
        /// its address into the settings of the host that is current when it is created.
        /// </summary>
        public StudioRig Rig { get; } = StudioRig.WithRobot();
        public FakeAiService Service { get; } = new();
        public Reply Model { get; init; } = new(200, AiModels.Glb(AiModels.Square(AiModels.Painted())));
        public GenerationPanelController Panel => Rig.Find<GenerationPanelController>();
        public string? Toast => Rig.Find<SceneViewport>().Toast.CurrentText;

        /// <summary>
        /// Runs one generation to its end, good or bad, and returns its row. Single() makes this
        /// usable once per page, while the panel holds no other session.
        /// </summary>
        public GenerationRow Generate()
        {
            Rig.Click("gen-chip-1");
            Rig.Click("gen-submit");
            Rig.Test.StepUntil(() => Panel.SessionsForTest().Single().IsFinal);
            return Panel.RowsForTest().Values.Single();
        }

        public void Press(GenerationRow row, string text)
        {
            // Brings the history into view before the click, since the row can lie below the
            // visible part of the panel.
            Rig.Root.Get<ScrollView>("generation-scroll").ScrollTo(Rig["gen-history-section"]);
            // Finds the button by its caption; a row that doesn't offer that action fails the test
            // here.
            Rig.Click(row.FindAll<Button>().Single(button => button.Text == text));
        }

        public void Dispose()
        {
            Service.Dispose();
            Rig.Dispose();
        }
    }
}
