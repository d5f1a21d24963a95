/*
 * Feeds the pollers of paid tasks failing queries with good ones between them, and checks what is
 * shown, what is logged and that no second create goes out. GenerateInPanel, Produce and Retexture
 * each start a task and return three functions: whether it is over, whether trouble is shown now,
 * and how it ended. The first test steps the studio with these and needs to know nothing else of
 * the poller. The second calls the two workflows directly and ends their polls amid failures.
 * FirstQueryThrows stands between the pollers and the fake service, and each run needs a new one,
 * as it throws once.
 */
using Velk.App.Generation.Tripo;
using Velk.Platform.Net;
using Velk.Platform.UI;
using Velk.Tests.Support;
using static Velk.App.Generation.Tripo.TripoOperation;

namespace Velk.App.UI.Tests;

/// <summary>
/// Every poller of a paid task against answers that are not the service's word on it. Each may still finish and be
/// charged, so none of them may end the task; the queries go on, show that they fail, and say so once in the log.
/// </summary>
public sealed class PollTroubleTests
{
    public enum Poller { QuickPanel, Production, Texture }

    private const string Running = """{"status":"running","progress":40}""";

    /// <summary>Each answers one query between good ones. The first query of all throws in the reader.</summary>
    private static readonly (string Kind, Reply Answer)[] Troubles =
    [
        ("malformed JSON", new Reply(200, """{"code":0,"data":{"status":""")),
        ("an HTML page", new Reply(502, "<html>bad gateway</html>")),
        ("an empty body", new Reply(200)),
        ("no data", new Reply(200, """{"code":0}""")),
        ("no status", Reply.Data("""{"progress":40}""")),
        ("an empty status", Reply.Data("""{"status":"","progress":40}""")),
        ("a null progress", Reply.Data("""{"status":"running","progress":null}""")),
        ("HTTP 500", new Reply(500, """{"code":1}""")),
        ("HTTP 429", new Reply(429, """{"code":1007}""") { Header = "Retry-After: 7" }),
        ("a busy service", new Reply(200, """{"code":2000}""")),
        ("a cut connection", Reply.Data(Running) with { CutAfterHalf = Task.CompletedTask }),
        ("no answer in time", Reply.Never),
    ];

    private static readonly byte[] Square = AiModels.Glb(AiModels.Square(AiModels.Painted()));

    [Theory]
    [InlineData(Poller.QuickPanel)]
    [InlineData(Poller.Production)]
    [InlineData(Poller.Texture)]
    public void NoAnswerButTheServicesOwnEndsAPaidTask(Poller poller)
    {
        using AiRig rig = poller == Poller.Texture ? AiRig.Texture() : AiRig.Production();
        // With manual time-outs the reply that never comes is ended by the test and not by a real
        // wait.
        var time = new ManualTimeouts();
        WebAccess.Current.Time = time;
        // Queues 24 answers, a good one before each of the 12 troubles. Each good answer ends the
        // trouble before it, so that every trouble counts by itself. The very first ends the one
        // from FirstQueryThrows, which throws before the service is reached and so takes nothing
        // from the queue.
        foreach ((_, Reply answer) in Troubles)
        {
            rig.Service.PollAnswers.Enqueue(Reply.Data(Running));
            rig.Service.PollAnswers.Enqueue(answer);
        }

        (Func<bool> done, Func<bool> troubleShown, Func<string> outcome) = poller switch
        {
            Poller.QuickPanel => GenerateInPanel(rig),
            Poller.Production => Produce(rig),
            _ => Retexture(rig),
        };
        int shown = 0, expired = 0;
        bool wasShown = false;
        rig.Studio.Test.StepUntil(() =>
        {
            rig.Studio.Host.Clock.Skip(0.25);
            // Expires one time-out for each query that the service leaves hanging. Comparing the
            // two counts keeps later steps from expiring a time-out that belongs to another
            // request.
            if (rig.Service.Stalled > expired)
                (_, expired) = (time.ExpireLatest(), expired + 1);
            bool isShown = troubleShown();
            // Counts the moments at which the trouble appears, not the steps for which it stays:
            // false, true, true, false, true adds 2.
            shown += isShown && !wasShown ? 1 : 0;
            wasShown = isShown;
            return done();
        });

        // The 12 queued troubles and the thrown one make 13. Each has to be shown once, logged
        // once as a failure and logged once as over.
        int kinds = Troubles.Length + 1;
        Assert.Equal("ready", outcome());
        Assert.Single(rig.Service.Creations);
        Assert.Equal(kinds, shown);
        Assert.False(troubleShown());
        Assert.Equal(kinds, rig.Studio.Test.Warnings.Count(line => line.Contains(" cannot be queried (")));
        Assert.Equal(kinds, rig.Studio.Test.LogLines.Count(line => line.Contains(" answers again (")));
        Assert.Empty(rig.Studio.Test.Errors);
    }

    /// <summary>A poll that ends while its queries fail, by time-out or by the user, logs that trouble as over.</summary>
    [Theory]
    [InlineData(Poller.Production, false)]
    [InlineData(Poller.Production, true)]
    [InlineData(Poller.Texture, false)]
    [InlineData(Poller.Texture, true)]
    public void APollThatStopsWhileQueriesFailLogsTheirTroubleOver(Poller poller, bool stoppedByTheUser)
    {
        using AiRig rig = poller == Poller.Texture ? AiRig.Texture() : AiRig.Production();
        // With the status left at running, the task could not succeed even if the poll got through
        // the 200 failures queued below.
        rig.Service.FinalStatus = "running";
        for (int poll = 0; poll < 200; poll++)
            rig.Service.PollAnswers.Enqueue(new Reply(500, """{"code":1}"""));
        using var stop = new CancellationTokenSource();
        IAiTask task = poller == Poller.Texture
            ? new AiTextureCandidate { Id = $"{Guid.NewGuid():N}", Region = "domestic", Prompt = "绿" }
            : new AiProductionRecord { Id = $"{Guid.NewGuid():N}", Region = "domestic", Operation = Decimate, Model = "v2.0" };
        // Called without a dialog, which leaves the cancellation token in the hands of the test.
        // The pattern picks the workflow by the type made above.
        Task run = task is AiTextureCandidate candidate
            ? AiTextureWorkflow.Submit(rig.Scene, rig.Doc.Current!, candidate, new TripoProvider(new FirstQueryThrows()), null, stop.Token)
            : AiProductionWorkflow.Submit((AiProductionRecord)task, null, rig.Scene, rig.Doc.Current, null, null,
                new TripoProvider(new FirstQueryThrows()), null, stop.Token);
        rig.Studio.Test.StepUntil(() =>
        {
            // Waits for a failed query, so that there is a trouble to be closed when the stop
            // comes. Later steps may cancel again, which has no effect. Without the user's stop,
            // skipping the clock brings the poll to its time limit.
            if (stoppedByTheUser && task.QueryFailing)
                stop.Cancel();
            rig.Studio.Host.Clock.Skip(5);
            return run.IsCompleted;
        });

        // Tells the two endings apart: the user's stop leaves the run cancelled, while a poll that
        // times out completes without cancellation.
        Assert.Equal(stoppedByTheUser, run.IsCanceled);
        Assert.False(task.QueryFailing);
        Assert.Single(rig.Studio.Test.LogLines, line => line.Contains($"task {task.TaskId}: polling stops; "));
    }

    private static (Func<bool>, Func<bool>, Func<string>) GenerateInPanel(AiRig rig)
    {
        ByokManager.Save(FakeAiService.Key);
        StudioRig studio = rig.Studio;
        var panel = studio.Find<GenerationPanelController>();
        studio.Click("btn-gen-panel");
        // Has to come before the submit, so that the queries of the new session go through the
        // transport that throws.
        panel.UseTestChain(null, new FirstQueryThrows(), null);
        studio.Click("gen-chip-1");
        studio.Click("gen-submit");
        // Single relies on a fresh rig, whose panel lists no session but this one.
        GenerationSession session = panel.SessionsForTest().Single();
        var trouble = panel.RowsForTest()[session].Get<Label>("gen-hrow-trouble");
        // A failed session yields its state and message, so the comparison with "ready" prints the
        // cause.
        return (() => session.IsFinal, () => trouble.Displayed,
            () => session.State == GenerationState.Success ? "ready" : $"{session.State} {session.ErrorMessage}");
    }

    private static (Func<bool>, Func<bool>, Func<string>) Produce(AiRig rig)
    {
        rig.Service.ReturnModel(Square);
        var record = new AiProductionRecord
        {
            Id = $"{Guid.NewGuid():N}", Region = "domestic", Operation = Decimate, Model = "v2.0",
        };
        // The path names the file that the workflow saves for this record, which Follow reads back
        // at each reported change.
        return Follow(rig, record, AiProductionWorkflow.PathOf(record, "task.json"), changed => AiProductionWorkflow.Submit(
            record, null, rig.Scene, rig.Doc.Current, null, null, new TripoProvider(new FirstQueryThrows()), changed, default));
    }

    private static (Func<bool>, Func<bool>, Func<string>) Retexture(AiRig rig)
    {
        rig.Service.Output = () => new()
        {
            ["model_url"] = rig.Service.Serve(AiModels.Retextured(rig.Service.LastUploadedGlb, AiModels.Painted())),
        };
        var candidate = new AiTextureCandidate { Id = $"{Guid.NewGuid():N}", Region = "domestic", Prompt = "绿" };
        return Follow(rig, candidate, AiTextureWorkflow.PathOf(candidate, "candidate.json"), changed => AiTextureWorkflow.Submit(
            rig.Scene, rig.Doc.Current!, candidate, new TripoProvider(new FirstQueryThrows()), changed, default));
    }

    /// <summary>
    /// Runs a workflow, watching the status that it shows at each of its steps. The trouble never reaches the saved record,
    /// where after a restart it would promise a retry that nobody makes.
    /// </summary>
    private static (Func<bool>, Func<bool>, Func<string>) Follow(
        AiRig rig, IAiTask task, string savedRecord, Func<Action, Task> workflow)
    {
        // Changes when the workflow reports a step and not in between, so it holds the status as
        // last reported, and false before the first report.
        bool shown = false;
        Task run = workflow(() =>
        {
            shown = (task is AiTextureCandidate ? AiTextureWorkflow.Poller : AiProductionWorkflow.Poller).LiveMessage(task).Contains(TaskQueryWatch.TroubleText, StringComparison.Ordinal);
            // A report may come while no record is saved yet, and then there is nothing to check.
            if (File.Exists(savedRecord))
                Assert.DoesNotContain(TaskQueryWatch.TroubleText, File.ReadAllText(savedRecord), StringComparison.Ordinal);
        });
        return (() => run.IsCompleted, () => shown, () =>
        {
            // Rethrows the exception of the run itself, so a workflow that failed shows its cause
            // and not just a state other than "ready".
            run.GetAwaiter().GetResult();
            return task.State;
        }
        );
    }

    /// <summary>The product's transport to the fake service, except that the first task query throws, as a broken reader would.</summary>
    private sealed class FirstQueryThrows : IHttpTransport, IFileUploadTransport
    {
        private readonly PlatformHttpTransport _inner = new(new FixedKeyStore(FakeAiService.Key));
        private bool _thrown;

        public Task<TripoHttpResponse> SendAsync(string method, string path, string? jsonBody, CancellationToken ct)
        {
            // The flag is set before the throw, or each later query would throw as well. Uploads
            // and other paths go straight to the inner transport.
            if (path.StartsWith("tasks/", StringComparison.Ordinal) && !_thrown)
            {
                _thrown = true;
                throw new InvalidOperationException("the reader broke");
            }

            return _inner.SendAsync(method, path, jsonBody, ct);
        }

        public Task<TripoHttpResponse> UploadFileAsync(string name, byte[] bytes, CancellationToken ct) =>
            _inner.UploadFileAsync(name, bytes, ct);
    }
}
