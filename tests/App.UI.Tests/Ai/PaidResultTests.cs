using Velk.App.Generation.Tripo;
using Velk.Core.Mesh.IO;
using Velk.Platform.Gltf;
using Velk.Platform.Net;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

/// <summary>
/// A paid result in each of the three places that follow a task, against answers of the service that once lost it, put
/// another task's in its place or were told in the wrong words. Every row makes exactly one task and gets its model.
/// </summary>
public sealed class PaidResultTests
{
    public enum Place { QuickPanel, Production, Texture }

    public enum Case
    {
        /// <summary>The result arrives damaged, then the service serves it whole.</summary>
        DamagedThenWhole,

        /// <summary>An older build kept a damaged result, which is met on use.</summary>
        DamagedKept,

        /// <summary>One poll answer is about another task, which has succeeded with another model.</summary>
        AnotherTasksAnswer,

        /// <summary>After the task succeeded, a refresh for its model is answered about another task.</summary>
        AnotherTasksAnswerAfterTheVerdict,

        /// <summary>After the task succeeded, a refresh is answered that it still runs.</summary>
        RunningAfterTheVerdict,

        /// <summary>After the task succeeded, a refresh is answered that it failed.</summary>
        FailedAfterTheVerdict,

        /// <summary>The key is refused while the task runs; it is entered again.</summary>
        KeyRefusedWhilePolling,

        /// <summary>A poll is answered 429 with a wait that the next poll keeps.</summary>
        RetryAfterWhilePolling,

        /// <summary>A poll is answered 429 with a wait given as a date, counted from the answer's Date.</summary>
        RetryAfterAsADate,

        /// <summary>A poll is answered 429 with a negative wait, which is none.</summary>
        RetryAfterNegative,

        /// <summary>A poll is answered 429 with a wait longer than the studio keeps; the task waits for a refresh.</summary>
        RetryAfterBeyondTheWait,

        /// <summary>A followed task is refreshed once the key has been deleted, then again with a key.</summary>
        RefreshedWithoutAKey,

        /// <summary>The model's download times out.</summary>
        DownloadTimedOut,

        /// <summary>The user stops following a running task.</summary>
        CancelledKeepsRefresh,

        /// <summary>The studio is ended after the task succeeded and before its model was had.</summary>
        EndedBeforeTheModel,
    }

    private const int AskedWait = 7;

    private static readonly string ShownKey = ByokManager.Named(new FixedKeyStore(FakeAiService.Key))!;

    public static TheoryData<Place, Case> Rows => new()
    {
        { Place.QuickPanel, Case.DamagedThenWhole },
        { Place.Production, Case.DamagedThenWhole },
        { Place.Texture, Case.DamagedThenWhole },
        { Place.QuickPanel, Case.DamagedKept },
        { Place.Production, Case.DamagedKept },
        { Place.QuickPanel, Case.AnotherTasksAnswer },
        { Place.Production, Case.AnotherTasksAnswer },
        { Place.Texture, Case.AnotherTasksAnswer },
        { Place.QuickPanel, Case.AnotherTasksAnswerAfterTheVerdict },
        { Place.Texture, Case.AnotherTasksAnswerAfterTheVerdict },
        { Place.QuickPanel, Case.RunningAfterTheVerdict },
        { Place.Production, Case.RunningAfterTheVerdict },
        { Place.Texture, Case.RunningAfterTheVerdict },
        { Place.QuickPanel, Case.FailedAfterTheVerdict },
        { Place.Production, Case.FailedAfterTheVerdict },
        { Place.Texture, Case.FailedAfterTheVerdict },
        { Place.QuickPanel, Case.KeyRefusedWhilePolling },
        { Place.Production, Case.KeyRefusedWhilePolling },
        { Place.Texture, Case.KeyRefusedWhilePolling },
        { Place.QuickPanel, Case.RetryAfterWhilePolling },
        { Place.Production, Case.RetryAfterWhilePolling },
        { Place.Texture, Case.RetryAfterWhilePolling },
        { Place.QuickPanel, Case.RetryAfterAsADate },
        { Place.Production, Case.RetryAfterAsADate },
        { Place.Texture, Case.RetryAfterAsADate },
        { Place.QuickPanel, Case.RetryAfterNegative },
        { Place.Production, Case.RetryAfterNegative },
        { Place.QuickPanel, Case.RetryAfterBeyondTheWait },
        { Place.Production, Case.RetryAfterBeyondTheWait },
        { Place.Texture, Case.RetryAfterBeyondTheWait },
        { Place.QuickPanel, Case.RefreshedWithoutAKey },
        { Place.QuickPanel, Case.DownloadTimedOut },
        { Place.QuickPanel, Case.CancelledKeepsRefresh },
        { Place.QuickPanel, Case.EndedBeforeTheModel },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void APaidResultIsKeptWholeFollowedAgainAndToldTruly(Place place, Case row)
    {
        using Run run = place switch
        {
            Place.QuickPanel => new QuickRun(keepsFolder: row == Case.EndedBeforeTheModel),
            Place.Production => new ProductionRun(),
            _ => new TextureRun(),
        };
        switch (row)
        {
            case Case.DamagedThenWhole:
                run.Serving = Damaged;
                run.Start();
                Assert.False(run.ResultKept, run.Shown);
                if (place != Place.QuickPanel)
                    Assert.Contains("已损坏，未保留", run.Shown);
                Assert.False(run.Take(), run.Shown);
                run.Serving = Whole;
                run.Refresh();
                break;
            case Case.DamagedKept:
                run.Start();
                run.DamageKeptResult();

                // The quick panel's import fetches the model again at once; a record's result comes again by its refresh.
                bool takenAtOnce = run.Take();
                Assert.Equal(place == Place.QuickPanel, takenAtOnce);
                if (!takenAtOnce)
                    run.Refresh();
                break;
            case Case.AnotherTasksAnswer:
                AnswerAboutAnotherTask(run.Service);
                run.Start();
                Assert.Single(run.Studio.Test.Warnings, line => line.Contains("cannot be queried (status \"success\" of task other-7)"));
                Assert.Equal(1, run.TroubleShownTimes);
                break;
            case Case.AnotherTasksAnswerAfterTheVerdict:
                run.MissResult();
                run.Start();
                run.ForgetResult();
                AnswerAboutAnotherTask(run.Service);
                run.Serving = Whole;
                run.Refresh();
                run.StepUntil(() => run.Studio.Test.Warnings.Any(line => line.Contains("(status \"success\" of task other-7)")));
                break;
            case Case.RunningAfterTheVerdict or Case.FailedAfterTheVerdict:
                run.MissResult();
                run.Start();
                run.ForgetResult();
                run.Serving = Whole;
                run.Service.FinalStatus = row == Case.FailedAfterTheVerdict ? "failed" : "running";
                run.Refresh();
                Assert.Equal(run.Done, run.Verdict);
                run.Service.FinalStatus = "success";
                if (!run.ResultKept)
                    run.Refresh();
                break;
            case Case.KeyRefusedWhilePolling:
                run.Service.PollAnswers.Enqueue(new Reply(401, """{"code":1002}"""));
                run.Start();
                Assert.Contains(ShownKey, run.Shown);
                if (place == Place.QuickPanel)
                    Assert.Contains("任务ID task-1", run.Shown);
                run.EnterKeyAgain();
                run.Refresh();
                break;
            case Case.RetryAfterWhilePolling:
                run.Service.PollAnswers.Enqueue(
                    new Reply(429, """{"code":1007}""") { Header = $"Retry-After: {AskedWait}" });
                run.Start();
                Assert.True(run.PollTimes[1] - run.PollTimes[0] >= AskedWait - Run.Tick, $"{run.PollTimes[1] - run.PollTimes[0]} s");
                break;
            case Case.RetryAfterAsADate:
                run.Service.PollAnswers.Enqueue(new Reply(429, """{"code":1007}""")
                {
                    Header = "Date: Wed, 30 Dec 2026 06:00:00 GMT\r\nRetry-After: Wed, 30 Dec 2026 06:00:58 GMT",
                });
                run.Start();
                Assert.True(run.PollTimes[1] - run.PollTimes[0] >= 58 - Run.Tick, $"{run.PollTimes[1] - run.PollTimes[0]} s");
                Assert.Contains("查询暂时失败，正在重试（服务要求 58 秒后再查询）", run.TroubleSeen);
                break;
            case Case.RetryAfterNegative:
                run.Service.PollAnswers.Enqueue(new Reply(429, """{"code":1007}""") { Header = "Retry-After: -5" });
                run.Start();
                Assert.Equal([TaskQueryWatch.TroubleText], run.TroubleSeen);
                break;
            case Case.RetryAfterBeyondTheWait:
                run.Service.PollAnswers.Enqueue(new Reply(429, """{"code":1007}""") { Header = "Retry-After: 999999999" });
                run.Start();
                Assert.Matches("服务要求 11575 天后再查询，超过本次等待剩余的 2[34][0-9] 秒", run.Shown);
                Assert.Single(run.PollTimes);
                run.Refresh();
                break;
            case Case.RefreshedWithoutAKey:
                run.Service.FinalStatus = "running";
                ((QuickRun)run).StartAndCancel();
                ByokManager.Delete();
                int polls = run.PollTimes.Count;
                run.Service.FinalStatus = "success";
                run.Refresh();
                Assert.Equal(polls, run.Service.Requests.Count(request => request.Path.StartsWith("/v3/tasks/", StringComparison.Ordinal)));
                Assert.Contains("✗ 未配置 Key·输入后可刷新", run.Shown);
                Assert.Contains(TripoErrors.KeyMissing, run.Shown);
                ByokManager.Save(FakeAiService.Key);
                run.Refresh();
                break;
            case Case.DownloadTimedOut:
                ((QuickRun)run).TimeOutFirstDownload();
                run.Start();
                Assert.False(run.Take());
                Assert.Contains("请求超时", run.Shown);
                Assert.DoesNotContain("过期", run.Shown);
                break;
            case Case.EndedBeforeTheModel:
                run.MissResult();
                run.Start();
                ((QuickRun)run).Restart();
                Assert.Contains("上次未跟进完", run.Shown);
                run.Serving = Whole;
                run.Refresh();
                break;
            case Case.CancelledKeepsRefresh:
                run.Service.FinalStatus = "running";
                Assert.Contains("可能仍会完成此任务并扣费", ((QuickRun)run).StartAndCancel());
                run.Service.FinalStatus = "success";
                run.Refresh();
                break;
        }

        Assert.True(run.Take(), run.Shown);
        Assert.True(run.ResultKept, run.Shown);
        Assert.Single(run.Service.Creations);
    }

    /// <summary>The next poll is answered that another task has succeeded, with a model of two parts.</summary>
    private static void AnswerAboutAnotherTask(FakeAiService service)
    {
        string other = service.Serve(AiModels.Glb(AiModels.Square(AiModels.Painted()), AiModels.Square()));
        service.PollAnswers.Enqueue(Reply.Data(
            $$$"""{"task_id":"other-7","status":"success","progress":100,"output":{"model_url":"{{{other}}}"}}"""));
    }

    /// <summary>The bytes of a GLB whose frame is whole, and whose JSON does not read.</summary>
    private static Reply Damaged(byte[] glb)
    {
        byte[] bytes = [.. glb];
        bytes[GlbContainer.JsonOffset] = (byte)'#';
        return new Reply(200, bytes);
    }

    private static Reply Whole(byte[] glb) => new(200, glb);

    /// <summary>One task in one place, its result at one address whose answer the row decides.</summary>
    private abstract class Run : IDisposable
    {
        public const double Tick = 0.25;

        private readonly List<double> _pollTimes = [];
        private bool _troubleWasShown;

        protected Run(AiRig rig)
        {
            Rig = rig;
            ModelUrl = Service.Serve(new Reply(404));
            Service.Output = () =>
            {
                Service.Replace(ModelUrl, Serving(WholeModel()));
                return new() { ["model_url"] = ModelUrl };
            };
        }

        public AiRig Rig { get; }
        public StudioRig Studio => Rig.Studio;
        public FakeAiService Service => Rig.Service;
        public string ModelUrl { get; }

        /// <summary>What the result's address answers from the next successful poll on.</summary>
        public Func<byte[], Reply> Serving { get; set; } = Whole;

        public IReadOnlyList<double> PollTimes => _pollTimes;

        /// <summary>Each trouble line that was shown while the task was followed.</summary>
        public HashSet<string> TroubleSeen { get; } = [];
        public int TroubleShownTimes { get; private set; }

        /// <summary>The state that says the task succeeded.</summary>
        public abstract string Done { get; }

        public abstract string Verdict { get; }
        public abstract string Shown { get; }
        public abstract bool ResultKept { get; }

        /// <summary>Creates the task and waits until following it ends.</summary>
        public abstract void Start();

        public abstract void Refresh();

        /// <summary>Brings the result in; true when the scene or the record got this task's model.</summary>
        public abstract bool Take();

        /// <summary>Puts damaged bytes where the result was kept, as an older build would have.</summary>
        public abstract void DamageKeptResult();

        /// <summary>Where only a missing result is refreshed, the result arrives damaged.</summary>
        public virtual void MissResult()
        {
        }

        /// <summary>Makes the next refresh poll the task again.</summary>
        public virtual void ForgetResult()
        {
        }

        public abstract void EnterKeyAgain();

        protected abstract bool TroubleShown { get; }

        /// <summary>The line that tells the trouble, while it is shown.</summary>
        protected abstract string TroubleLine { get; }

        public abstract byte[] WholeModel();

        /// <summary>Time runs a tick a frame, and each poll is noted with the time it went out.</summary>
        public void StepUntil(Func<bool> done) => Studio.Test.StepUntil(() =>
        {
            Studio.Host.Clock.Skip(Service.FinalStatus is "running" or "failed" ? 10 : Tick);
            while (_pollTimes.Count < Service.Requests.Count(IsPoll))
                _pollTimes.Add(Studio.Host.Clock.Now);
            bool shown = TroubleShown;
            if (shown)
                TroubleSeen.Add(TroubleLine);
            TroubleShownTimes += shown && !_troubleWasShown ? 1 : 0;
            _troubleWasShown = shown;
            return done();
        });

        /// <summary>The service serves the result as <see cref="Serving"/> says, without a poll in between.</summary>
        protected void ServeNow() => Service.Replace(ModelUrl, Serving(WholeModel()));

        public virtual void Dispose() => Rig.Dispose();

        private static bool IsPoll(ReceivedRequest request) =>
            request.Method == "GET" && request.Path.StartsWith("/v3/tasks/", StringComparison.Ordinal);
    }

    private sealed class QuickRun : Run
    {
        private readonly DirectoryInfo? _folder;
        private IModelDownloader _downloader = new GlbDownloadService();

        /// <param name="keepsFolder">The studio's folder outlives it, so that it can be ended and started again.</param>
        public QuickRun(bool keepsFolder = false)
            : this(keepsFolder ? Directory.CreateTempSubdirectory("korvane-paid-") : null)
        {
        }

        private QuickRun(DirectoryInfo? folder)
            : base(AiRig.Production(folder?.FullName))
        {
            _folder = folder;
            OpenPanel();
        }

        private GenerationPanelController Panel => Studio.Find<GenerationPanelController>();

        public void Restart()
        {
            Rig.Restart();
            OpenPanel();
        }

        public override void Dispose()
        {
            base.Dispose();
            _folder?.Delete(recursive: true);
        }

        private void OpenPanel()
        {
            ByokManager.Save(FakeAiService.Key);
            Studio.Click("btn-gen-panel");
            Rig.Dialog.Close();
        }

        public override string Done => nameof(GenerationState.Success);
        public override string Verdict => Session.State.ToString();

        public override string Shown =>
            $"{Row.Get<Label>("gen-hrow-status").Text}\n{Studio.Find<SceneViewport>().Toast.CurrentText}";

        public override bool ResultKept => File.Exists(Path.Combine(GenerationPanelController.ModelCacheDir, "task-1.glb"));

        protected override bool TroubleShown => Panel.SessionsForTest().Count > 0 && Row.Get<Label>("gen-hrow-trouble").Displayed;

        protected override string TroubleLine => Row.Get<Label>("gen-hrow-trouble").Text;

        private GenerationSession Session => Panel.SessionsForTest().Single();
        private GenerationRow Row => Panel.RowsForTest()[Session];

        public override byte[] WholeModel() => AiModels.Glb(AiModels.Square(AiModels.Painted()));

        public override void MissResult() => Serving = Damaged;

        public override void Start()
        {
            Submit();
            Settle();
        }

        /// <returns>What the row and the toast say once it is cancelled.</returns>
        public string StartAndCancel()
        {
            Submit();
            StepUntil(() => Session.State == GenerationState.Running);
            Press("取消");
            string shown = Shown;
            Settle();
            return shown;
        }

        /// <summary>The first two downloads, the fetch after success and the first import, fail as timed-out ones do.</summary>
        public void TimeOutFirstDownload()
        {
            _downloader = new TimesOut(_downloader, times: 2);
            Panel.UseTestChain(null, null, _downloader);
        }

        public override void Refresh()
        {
            ServeNow();
            Press("刷新");
            Settle();
        }

        public override bool Take()
        {
            ServeNow();
            int before = Studio.Doc.Objects.Count;
            Studio.Find<SceneViewport>().Toast.Show("");
            Press("导入");
            StepUntil(() => Studio.Doc.Objects.Count != before || Shown.Contains("导入失败"));
            return Studio.Doc.Objects.Count == before + 1;
        }

        public override void DamageKeptResult()
        {
            // Kept before the task's first use, as an older build left it after a restart.
            Panel.ModelCacheForTest.Clear();
            File.WriteAllBytes(Path.Combine(GenerationPanelController.ModelCacheDir, "task-1.glb"), Damaged(WholeModel()).Body);
        }

        public override void EnterKeyAgain()
        {
            Studio.Root.Get<TextField>("gen-byok-key").Value = FakeAiService.Key;
            Studio.Click("gen-byok-save");
            StepUntil(() => !Panel.Queue.Paused);
        }

        private void Submit()
        {
            Studio.Click("gen-chip-1");
            Studio.Click("gen-submit");
        }

        private void Settle() => StepUntil(() =>
            Session.IsFinal && Panel.Queue.ActiveCount == 0 && Panel.ModelCacheForTest.InFlightCount == 0);

        private void Press(string caption)
        {
            Studio.Root.Get<ScrollView>("generation-scroll").ScrollTo(Studio["gen-history-section"]);
            Button? button = Row.FindAll<Button>().SingleOrDefault(b => b.Text == caption && b.Displayed);
            Assert.True(button is not null, $"no {caption} on the row: {Shown}");
            Studio.Click(button);
        }

        private sealed class TimesOut(IModelDownloader inner, int times) : IModelDownloader
        {
            private int _left = times;

            public Task<GeneratorResult<byte[]>> DownloadAsync(string? url, CancellationToken ct)
            {
                if (_left-- <= 0)
                    return inner.DownloadAsync(url, ct);
                string text = "GLB 下载失败：" + new WebResult(0, WebFailure.TimedOut).ErrorText;
                return Task.FromResult(GeneratorResult<byte[]>.Fail(TripoErrors.NetworkError, text));
            }
        }
    }

    /// <summary>The two AI dialogs, which keep their task in a record on disk.</summary>
    private abstract class DialogRun(AiRig rig) : Run(rig)
    {
        public override string Shown => Rig.Status;

        protected override bool TroubleShown => Shown.Contains(TaskQueryWatch.TroubleText, StringComparison.Ordinal);

        protected override string TroubleLine =>
            Shown.Split('\n').First(line => line.StartsWith(TaskQueryWatch.TroubleText, StringComparison.Ordinal));

        protected abstract string StartButton { get; }

        public override void Start() => Press(StartButton);

        public override void Refresh() => Press("refresh");

        public override void EnterKeyAgain() => Rig.Get<TextField>("key").Value = FakeAiService.Key;

        protected void Press(string name)
        {
            Assert.True(Rig.IsEnabled(name), $"{name} is disabled: {Shown}");
            var button = Rig.Get<Button>(name);
            button.Closest<ScrollView>("korvane-dialog-scroll")?.ScrollTo(button);
            Studio.Settle();
            Studio.PauseBetweenClicks();
            button.Click();
            StepUntil(() => !Rig.Dialog.IsBusy);
        }
    }

    private sealed class ProductionRun : DialogRun
    {
        public ProductionRun()
            : base(AiRig.Production()) => Rig.Open(TripoOperation.Decimate);

        public override string Done => AiTaskState.Ready;
        public override string Verdict => Record.State;
        public override bool ResultKept => Record.HasOutput;
        protected override string StartButton => "submit";

        private AiProductionRecord Record => AiProductionWorkflow.Load().Single();

        public override byte[] WholeModel() => AiModels.Glb(AiModels.Square(AiModels.Painted()));

        public override bool Take()
        {
            int before = Studio.Doc.Objects.Count;
            if (!Rig.IsEnabled("accept"))
                return false;
            Press("accept");
            return Studio.Doc.Objects.Count == before + 1;
        }

        public override void DamageKeptResult()
        {
            AiProductionRecord record = Record;
            byte[] damaged = Damaged(WholeModel()).Body;
            File.WriteAllBytes(AiProductionWorkflow.OutputPath(record), damaged);
            File.WriteAllBytes(AiProductionWorkflow.PathOf(record, AiTaskFiles.RawOutput), damaged);
            record.OutputHash = A3dTextureFormat.ComputeHash(damaged);
            AiProductionWorkflow.Save(record);
            Rig.Dialog.Close();
            Rig.Open(TripoOperation.Decimate);
        }
    }

    private sealed class TextureRun : DialogRun
    {
        public TextureRun()
            : base(AiRig.Texture()) => Rig.OpenTexture();

        public override string Done => AiTaskState.Ready;
        public override string Verdict => Candidate.State;
        public override bool ResultKept => File.Exists(AiTextureWorkflow.PathOf(Candidate, AiTaskFiles.OutputModel));
        protected override string StartButton => "generate";

        private AiTextureCandidate Candidate => AiTextureWorkflow.Load().Single();

        public override byte[] WholeModel() => AiModels.Retextured(Service.LastUploadedGlb, AiModels.Painted());

        public override bool Take() => Candidate is { State: AiTaskState.Ready, Compatible: true } && Rig.IsEnabled("apply");

        public override void DamageKeptResult() =>
            File.WriteAllBytes(AiTextureWorkflow.PathOf(Candidate, AiTaskFiles.OutputModel), Damaged(WholeModel()).Body);

        public override void ForgetResult() => File.Delete(AiTextureWorkflow.PathOf(Candidate, AiTaskFiles.OutputModel));
    }
}
