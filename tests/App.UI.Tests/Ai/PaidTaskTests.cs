using Velk.App.Generation.Tripo;
using Velk.Platform.Input;
using Velk.Platform.Net;
using Velk.Platform.UI;
using Velk.Tests.Support;
using static Velk.App.Generation.Tripo.TripoOperation;

namespace Velk.App.UI.Tests;

/// <summary>
/// A task that may have cost credits, in each of the three places that create one: after the studio is ended mid-poll it
/// is found and followed again, and every road to a second create for the same input asks first unless the service
/// clearly refused the first.
/// </summary>
public sealed class PaidTaskTests
{
    public enum Place { QuickPanel, Production, Texture }

    /// <summary>How the stand-in service answers the first create and its task.</summary>
    public enum Answer { CreateTimesOut, KilledWhileRunning, TimesOutWithAnId, NoCredit, BadRequest }

    /// <summary>
    /// Has to equal the text that gen-chip-1 puts in the field. One road types another description
    /// and then this one back, and the panel is expected to warn because the input is then the same
    /// as at the first create.
    /// </summary>
    private const string Prompt = "一把木椅";

    public static TheoryData<Place, Answer> Rows()
    {
        // Three places and five answers give 15 rows. A member added to either enum joins by
        // itself, but a new place would fall to the texture stand in the switch below, and a new
        // answer to the default arms of Run.
        var rows = new TheoryData<Place, Answer>();
        foreach (Place place in Enum.GetValues<Place>())
        {
            foreach (Answer answer in Enum.GetValues<Answer>())
                rows.Add(place, answer);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void APaidTaskIsFollowedAgainAndNeverBoughtTwiceWithoutAWarning(Place place, Answer answer)
    {
        // Each row has a folder to itself, because the tasks saved there decide whether a create
        // asks first, and a row must not meet those of another.
        DirectoryInfo persistent = Directory.CreateTempSubdirectory("korvane-paid-");
        try
        {
            using Stand stand = place switch
            {
                Place.QuickPanel => new QuickStand(persistent.FullName),
                Place.Production => new ProductionStand(persistent.FullName),
                _ => new TextureStand(persistent.FullName),
            };
            Run(stand, answer);
        }
        finally
        {
            // The stand is declared inside the try, so it is disposed, and its studio ended,
            // before the folder under it is deleted.
            persistent.Delete(recursive: true);
        }
    }

    private static void Run(Stand stand, Answer answer)
    {
        FakeAiService service = stand.Rig.Service;
        // Doubles as the mark of a clear refusal: null for the three answers after which a paid
        // task may exist, otherwise the text that the status has to show.
        string? reason = answer switch
        {
            Answer.NoCredit => stand.NoCreditText,
            Answer.BadRequest => "bad prompt",
            _ => null,
        };
        // Null lets a create through to a task. For the two refused rows the reply is left in
        // place to the end, so the create of each road meets the same refusal.
        service.Refusal = answer switch
        {
            Answer.NoCredit => new Reply(403, """{"code":2010}"""),
            Answer.BadRequest => new Reply(400, """{"code":1,"message":"bad prompt"}"""),
            _ => null,
        };
        // Keeps an accepted task from finishing, so its poll ends by its time limit or by the
        // kill. The last part of the script turns this to success.
        service.FinalStatus = "running";
        var late = new TaskCompletionSource();
        if (answer == Answer.CreateTimesOut)
        {
            // The reply would grant an id, but it is held back until late completes. The client's
            // own time-out comes first, which leaves a task at the service and no id in the
            // studio.
            service.Refusal = Reply.Data("""{"task_id":"late-1"}""") with { After = late.Task };
            WebAccess.Current.Time = new ManualTimeouts();
        }

        stand.StartCreate();
        switch (answer)
        {
            case Answer.CreateTimesOut:
                // The time-out is expired once the service has counted the create. Expired sooner,
                // it could end a request that had not arrived, and the count below would not start
                // from 1.
                stand.Rig.WaitUntil(() => service.Creations.Length == 1);
                ((ManualTimeouts)WebAccess.Current.Time).ExpireLatest();
                stand.WaitUntilOver();
                // Lets the held answer go after the studio has given up on it. Clearing the reply
                // then gives the create confirmed at the end an ordinary answer.
                late.SetResult();
                service.Refusal = null;
                break;
            case Answer.KilledWhileRunning:
                // The kill waits until the task runs, because the warning checked below has to
                // name task-1, and an id must have been received for that.
                stand.WaitUntilRunning();
                stand.Restart();
                Assert.True(stand.ShowsWaitingForRefresh, stand.Status);
                break;
            default:
                // The refused creates end with their refusal, TimesOutWithAnId when the poll gives
                // up on a task that stays running.
                stand.WaitUntilOver();
                break;
        }

        Assert.DoesNotContain("生成中", stand.Status);
        if (reason is not null)
        {
            // A clear refusal has to be told as one, not as a create whose outcome is still open.
            Assert.Contains(reason, stand.Status);
            Assert.DoesNotContain("提交结果待确认", stand.Status);
        }

        bool refused = reason is not null;
        // The creates that the service should have seen so far. A refused row sends one more on
        // each of its six roads and ends at 1 + 6 = 7. The other rows stay at 1 through the loop,
        // since each road stops at the warning and is declined, and reach 2 with the create after
        // it.
        int creates = 1;
        foreach ((string road, Action take) in stand.Roads())
        {
            take();
            // Exactly one of the two has to hold: the first create was refused, or the warning is
            // up. The message is built even when the check passes, so Status must be readable
            // after each road, the restart included.
            Assert.True(refused != stand.Asking, $"{road}: {stand.Status}");
            creates += refused ? 1 : 0;
            stand.WaitUntilAnswered(creates);
            Assert.Equal(creates, service.Creations.Length);
            if (refused)
                continue;
            // Without an answer there is no id to name, so the warning says that the outcome is
            // unknown; otherwise it names the task that may still be charged.
            Assert.Contains(answer == Answer.CreateTimesOut ? "提交没有得到确定答复" : "任务ID：task-1", stand.PromptText);
            stand.Decline();
            Assert.Equal(creates, service.Creations.Length);
        }

        // The last road was a restart, so both branches work from saved tasks. A create that got
        // no id has nothing to refresh, and the way on is to confirm the warning.
        if (answer == Answer.CreateTimesOut)
        {
            stand.Create();
            stand.Confirm();
            creates++;
        }
        else if (!refused)
        {
            // Once the first task has been followed to its end, the same input is no longer in
            // doubt, and the next create goes out without a confirmation.
            service.FinalStatus = "success";
            stand.Refresh();
            stand.Rig.WaitUntil(() => stand.Done);
            stand.Create();
            creates++;
        }

        stand.WaitUntilAnswered(creates);
        Assert.False(stand.Asking);
        Assert.Equal(creates, service.Creations.Length);
        // Whatever the row, none of the JSON files that the run leaves may hold the service key in
        // plain text.
        foreach (string kept in Directory.GetFiles(stand.Persistent, "*.json", SearchOption.AllDirectories))
            Assert.DoesNotContain(FakeAiService.Key, File.ReadAllText(kept));
    }

    /// <summary>One place that creates paid tasks, in a studio that can be ended and started again.</summary>
    private abstract class Stand(AiRig rig, string persistent) : IDisposable
    {
        public AiRig Rig { get; } = rig;
        public string Persistent { get; } = persistent;
        /// <summary>
        /// Looked up on each use, so that no stand holds on to a studio across Rig.Restart.
        /// </summary>
        public StudioRig Studio => Rig.Studio;

        public abstract bool Asking { get; }
        public abstract string PromptText { get; }
        public abstract string Status { get; }
        public abstract bool ShowsWaitingForRefresh { get; }
        public abstract bool Done { get; }
        public virtual string NoCreditText => "积分不足，请充值";

        /// <summary>Creates, and waits until the create is over.</summary>
        public abstract void Create();

        /// <summary>Creates, and waits no longer than it takes to press.</summary>
        public abstract void StartCreate();

        /// <summary>
        /// Waits a while for creates that should not come, or until <paramref name="creates"/> have come and been answered.
        /// </summary>
        public void WaitUntilAnswered(int creates)
        {
            // Where a warning is up, the count is reached already and the wait below could return
            // at once. These steps give an unwanted second create the time to arrive and be
            // counted.
            Studio.Test.StepSeconds(0.5);
            Rig.WaitUntil(() => Rig.Service.Creations.Length >= creates && IsAnswered);
        }

        protected abstract bool IsAnswered { get; }
        public abstract void Decline();
        public abstract void Confirm();
        public abstract void Refresh();
        public abstract void WaitUntilRunning();
        public abstract void WaitUntilOver();

        /// <summary>Every road to a second create for the same input.</summary>
        public abstract IEnumerable<(string Road, Action Take)> Roads();

        public void Restart()
        {
            Rig.Restart();
            Open();
        }

        public void Dispose() => Rig.Dispose();

        protected abstract void Open();

        protected void PressEnterOn(Element button)
        {
            // The scroll has to settle before the button takes the focus, and the focus has to be
            // there before the key is pressed. A button outside a scroll view is focused where it
            // is.
            button.Closest<ScrollView>()?.ScrollTo(button);
            Studio.Settle();
            button.Focus();
            Studio.Test.Press(Key.Enter);
            Studio.Settle();
        }
    }

    private sealed class QuickStand : Stand
    {
        public QuickStand(string persistent) : base(AiRig.Production(persistent), persistent)
        {
            Rig.Service.ReturnModel(AiModels.Glb(AiModels.Square(AiModels.Painted())));
            Open();
        }

        private GenerationPanelController Panel => Studio.Find<GenerationPanelController>();

        /// <summary>The first task, or the create that stood for it.</summary>
        private GenerationSession First => Panel.SessionsForTest()[0];

        /// <summary>
        /// Rows are keyed by session, so this stays the row of the first one while refused roads
        /// add sessions behind it.
        /// </summary>
        private GenerationRow Row => Panel.RowsForTest()[First];

        public override bool Asking => Studio["gen-retry-confirm-overlay"].Displayed;
        public override string PromptText => Studio.TextOf("gen-retry-confirm-text");
        public override string Status => Row.Get<Label>("gen-hrow-status").Text;
        public override bool ShowsWaitingForRefresh =>
            Status.StartsWith("上次未跟进完·待刷新", StringComparison.Ordinal) && Row.FindAll<Button>().Any(button => button.Text == "刷新");
        public override bool Done => First.State == GenerationState.Success;
        public override string NoCreditText => "额度不足";
        /// <summary>
        /// Looks at the latest session, unlike First, because a refused road adds one and it is
        /// that answer which is awaited.
        /// </summary>
        protected override bool IsAnswered => Panel.SessionsForTest()[^1].IsFinal;

        public override void Create() => Submit(() => Studio.Click("gen-submit"));

        /// <summary>
        /// Submit settles after the press without waiting for an answer, so the same call serves a
        /// create that is held open.
        /// </summary>
        public override void StartCreate() => Create();

        public override void Decline() => Studio.Click("gen-retry-cancel");

        public override void Confirm() => Studio.Click("gen-retry-ok");

        public override void Refresh()
        {
            Studio.Root.Get<ScrollView>("generation-scroll").ScrollTo(Studio["gen-history-section"]);
            Studio.Click(Row.FindAll<Button>().Single(button => button.Text == "刷新"));
        }

        public override void WaitUntilRunning() => Studio.Test.StepUntil(() => First.State == GenerationState.Running);

        /// <summary>
        /// Skipping the clock at each step brings a poll to its time limit without waiting it out.
        /// </summary>
        public override void WaitUntilOver() => Studio.Test.StepUntil(() =>
        {
            Studio.Host.Clock.Skip(5);
            return First.IsFinal;
        });

        /// <summary>
        /// The list is built whole before the first road is taken, so the actions look up the panel
        /// and its buttons when they run, not here.
        /// </summary>
        public override IEnumerable<(string, Action)> Roads() =>
        [
            ("生成 with a sample description", Create),
            ("Enter on the focused button", () => Submit(() => PressEnterOn(Studio["gen-submit"]))),
            ("the description edited and back", () => Submit(() =>
            {
                Studio.Root.Get<TextField>("gen-prompt").Value = "一把木椅和桌子";
                Studio.Root.Get<TextField>("gen-prompt").Value = Prompt;
                Studio.Click("gen-submit");
            })),
            ("the quality preset", () =>
            {
                GenPresetStore.Set(GenPreset.Quality);
                Create();
            }),
            ("the page closed and opened", () =>
            {
                // Submit finds the panel closed and opens it again before it presses.
                Panel.TogglePanelExternal(false);
                Create();
            }),
            ("a restart", () =>
            {
                Restart();
                Create();
            }),
        ];

        protected override void Open()
        {
            ByokManager.Save(FakeAiService.Key);
            if (!Panel.IsOpen)
                Studio.Click("btn-gen-panel");
        }

        /// <summary>Once the page takes a request: a refusal for credits holds the queue until the balance lifts it.</summary>
        private void Submit(Action press)
        {
            if (!Panel.IsOpen)
                Studio.Click("btn-gen-panel");
            Studio.Test.StepUntil(() => !Panel.Queue.Paused);
            // Puts the sample description back before each press, so that every road starts from
            // the input of the first create.
            Studio.Click("gen-chip-1");
            press();
            Studio.Settle();
        }
    }

    /// <summary>The production and texture dialogs.</summary>
    private abstract class DialogStand(AiRig rig, string persistent) : Stand(rig, persistent)
    {
        public override bool Asking => Rig.Get<Element>("pay-again").Displayed;
        public override string PromptText => Rig.Get<Label>("pay-again-text").Text;
        public override string Status => Rig.Status;
        public override bool ShowsWaitingForRefresh =>
            Status.Contains(AiTaskPoller.WaitingText) && Rig.IsEnabled("refresh");

        public override void Decline() => Rig.Press("pay-again-cancel");

        public override void Confirm() => Rig.Press("pay-again-ok");

        public override void Refresh() => Rig.Press("refresh");

        public override void WaitUntilOver() => Rig.WaitUntil(() => !Rig.Dialog.IsBusy);

        public override IEnumerable<(string, Action)> Roads() =>
        [
            ("the button", Create),
            ("Enter on the focused button", () =>
            {
                // PressEnterOn settles but does not wait for the create, which Create does through
                // Rig.Press.
                PressEnterOn(Rig.Get<Button>(CreateButton));
                WaitUntilOver();
            }),
            ("the description edited and back", () =>
            {
                // Read from the field, since the description comes from the rig; putting it back
                // makes the input equal to the first again.
                string before = Rig.Get<TextField>("prompt").Value;
                Rig.Set("prompt=别的描述");
                Rig.Set($"prompt={before}");
                Create();
            }),
            ("another option", () =>
            {
                // A changed option does not count as a new input: the warning is due here too,
                // unless the first create was refused.
                Rig.Set(OtherOption);
                Create();
            }),
            ("the dialog closed and opened", () =>
            {
                Rig.Press("close");
                Open();
                Create();
            }),
            ("a restart", () =>
            {
                Restart();
                Create();
            }),
        ];

        protected abstract string CreateButton { get; }
        protected abstract string OtherOption { get; }

        protected override bool IsAnswered => !Rig.Dialog.IsBusy;

        public override void Create() => Rig.Press(CreateButton);

        public override void StartCreate()
        {
            // Clicks the button directly, because Rig.Press would wait until the create is over,
            // and Run has to expire or kill it while it is out.
            var button = Rig.Get<Button>(CreateButton);
            button.Closest<ScrollView>()?.ScrollTo(button);
            button.Click();
        }

        public override void WaitUntilRunning() => Studio.Test.StepUntil(() => Rig.Status.Contains("生成中"));
    }

    private sealed class ProductionStand : DialogStand
    {
        public ProductionStand(string persistent) : base(AiRig.Production(persistent), persistent)
        {
            Rig.Service.ReturnModel(AiModels.Glb(AiModels.Square(AiModels.Painted())));
            Open();
        }

        /// <summary>
        /// Loads the records on each call and so sees a refresh take effect. The last record is the
        /// first create's, since Run asks before any other has gone out.
        /// </summary>
        public override bool Done => AiProductionWorkflow.Load().Last().State == AiTaskState.Ready;
        protected override string CreateButton => "submit";
        protected override string OtherOption => "faces=800";

        protected override void Open() => Rig.Open(Decimate);
    }

    private sealed class TextureStand : DialogStand
    {
        public TextureStand(string persistent) : base(AiRig.Texture(persistent), persistent)
        {
            // A function, because the model has to be made from the upload, which does not exist
            // until a create has sent it.
            Rig.Service.Output = () => new()
            {
                ["model_url"] = Rig.Service.Serve(AiModels.Retextured(Rig.Service.LastUploadedGlb, AiModels.Painted())),
            };
            Open();
        }

        public override bool Done => AiTextureWorkflow.Load().Last().State == AiTaskState.Ready;
        protected override string CreateButton => "generate";
        protected override string OtherOption => "pbr=true";

        protected override void Open() => Rig.OpenTexture();
    }
}
