/*
 * Drives a GenerationQueue by hand against a scripted service. ServiceRig.Answer sets the reply
 * for the requests that follow, a call to PumpAsync makes one pass over the queue, and
 * rig.App.Await runs it to its end. The tests then check session states, the queue's counts and
 * history, and the logged lines. One test swaps the rig's service for ThrowingTransport, to see a
 * create fail with an exception rather than a reply.
 */
namespace Velk.App.Generation.Tests;

public class GenerationQueueTests
{
    private static readonly TextToModelRequest Request = new("m", "chair", texture: true);

    /// <summary>
    /// One pass both creates and polls the first two sessions, so they are already Running while
    /// the third still waits for a place.
    /// </summary>
    [Fact]
    public void TwoRunAtOnceAndTheThirdFollows()
    {
        using var rig = new ServiceRig();
        var queue = new GenerationQueue(rig.Provider);
        GenerationSession[] sessions = [queue.Enqueue(Request), queue.Enqueue(Request), queue.Enqueue(Request)];
        rig.Answer(Status("running"));
        rig.App.Await(queue.PumpAsync());
        Assert.Equal(
            [GenerationState.Running, GenerationState.Running, GenerationState.Submitting], sessions.Select(s => s.State));
        Assert.Equal((2, 1, 40f), (queue.ActiveCount, queue.PendingCount, sessions[0].Progress));

        rig.Answer(Status("success", ""","output":{"model_url":"u"}"""));
        // The reply would finish any session, but the predicate picks only the first, so the
        // history holds one. The third takes the freed place in the same pass, which makes two
        // active and none pending.
        rig.App.Await(queue.PumpAsync(session => session == sessions[0]));
        Assert.Equal("u", Assert.Single(queue.History).Output!.ResolvedModelUrl);
        Assert.Equal((2, 0, GenerationState.Submitting), (queue.ActiveCount, queue.PendingCount, sessions[2].State));
    }

    [Fact]
    public void ABadKeyPausesOnceAndListedTasksGoOn()
    {
        using var rig = new ServiceRig();
        var queue = new GenerationQueue(rig.Provider);
        var pauses = new List<int>();
        queue.QueuePaused += pauses.Add;
        GenerationSession[] sessions = [queue.Enqueue(Request), queue.Enqueue(Request), queue.Enqueue(Request)];
        rig.Answer(new Reply(401, """{"code":1}"""));
        rig.App.Await(queue.PumpAsync());
        // The list gets an entry each time the event is raised, so a single one shows that the
        // pause was announced once.
        Assert.Equal([20001], pauses);
        Assert.Contains("错误码 20001", Assert.Throws<InvalidOperationException>(() => queue.Enqueue(Request)).Message);

        // The queue is still paused here. The pause refuses new sessions, but the third was listed
        // before it and gets through.
        rig.Answer(Status("queued"));
        rig.App.Await(queue.PumpAsync());
        Assert.Equal(GenerationState.Queued, sessions[2].State);
        queue.Resume();
        queue.Enqueue(Request);
        Assert.Equal(0, queue.PausedErrorCode);
    }

    /// <summary>
    /// Any final status other than an exact "success" fails the session; the capital in "Success"
    /// is enough. A known service code maps to one of the queue's own, anything else to 20999. The
    /// service's message is used if there is one, otherwise a text built from the status.
    /// </summary>
    [Theory]
    [InlineData("""{"task_id":"t","status":"banana"}""", 20999, "任务终态：banana")]
    [InlineData("""{"task_id":"t","status":"cancelled"}""", 20999, "任务终态：cancelled")]
    [InlineData("""{"task_id":"t","status":"failed","error_code":2008,"error_message":"no"}""", 20003, "no")]
    [InlineData("""{"task_id":"t","status":"failed","error_code":2018}""", 20004, "任务终态：failed")]
    [InlineData("""{"task_id":"t","status":"Success"}""", 20999, "任务终态：Success")]
    public void AFailedTaskFreesItsPlace(string data, int code, string message)
    {
        using var rig = new ServiceRig();
        var queue = new GenerationQueue(rig.Provider);
        GenerationSession session = queue.Enqueue(Request);
        rig.Answer(Reply.Data(data));
        rig.App.Await(queue.PumpAsync());
        Assert.Equal((GenerationState.Failed, code, message), (session.State, session.ErrorCode, session.ErrorMessage));
        // A failed task gives up its place but, unlike a bad key, does not pause the queue.
        Assert.Equal((0, false), (queue.ActiveCount, queue.Paused));
        Assert.Contains(rig.App.Warnings, line => line.StartsWith("[Generation]") && line.EndsWith(message));
    }

    /// <summary>
    /// The last flag tells whether the service may have begun a task without our learning its id: a
    /// 5xx reply, a body that is cut or unreadable, or one without an id. A 4xx with a code is a
    /// plain refusal, so the outcome is known.
    /// </summary>
    [Theory]
    [InlineData(503, """{"code":1}""", false, true)]
    [InlineData(200, """{"code":0,"data":{"task_id":"t"}}""", true, true)]
    [InlineData(502, "<html>bad gateway</html>", false, true)]
    [InlineData(200, "not json", false, true)]
    [InlineData(200, """{"code":0,"data":{}}""", false, true)]
    [InlineData(200, """{"code":0}""", false, true)]
    [InlineData(401, """{"code":1002}""", false, false)]
    [InlineData(403, """{"code":2010}""", false, false)]
    [InlineData(429, """{"code":1007}""", false, false)]
    [InlineData(400, """{"code":5,"message":"bad prompt"}""", false, false)]
    public void ACreateWithoutAClearAnswerIsCalledUnknownAndNeverSentAgain(int status, string body, bool cut, bool unknown)
    {
        using var rig = new ServiceRig();
        // In the row that sets cut, the body would be a good answer if whole, so only the broken
        // transfer makes the outcome unknown.
        rig.Answer(new Reply(status, body) { CutAfterHalf = cut ? Task.CompletedTask : null });
        var queue = new GenerationQueue(rig.Provider);
        GenerationSession session = queue.Enqueue(Request);
        // Further passes give the queue the chance to send the create again, which would show as a
        // second request.
        for (int pass = 0; pass < 3; pass++)
            rig.App.Await(queue.PumpAsync());

        Assert.Equal((GenerationState.Failed, unknown), (session.State, session.CreateOutcomeUnknown));
        Assert.Equal(unknown, session.ErrorMessage == GenerationSession.CreateUnknownMessage);
        Assert.NotEqual("网络异常，已自动重试", session.ErrorMessage);
        Assert.Single(rig.Server.Requests);
        Assert.Contains(rig.App.Warnings, line => line.StartsWith("[Generation] create "));
    }

    /// <summary>
    /// A failed query does not fail the task. The log speaks when the kind of trouble changes, not
    /// at each failed poll.
    /// </summary>
    [Fact]
    public void EachKindOfTroubleWhilePollingIsLoggedWhenItBeginsAndEnds()
    {
        using var rig = new ServiceRig();
        var queue = new GenerationQueue(rig.Provider);
        GenerationSession session = queue.Enqueue(Request);
        Reply busy = new(503, """{"code":1}"""), limited = new(429, """{"code":1007}""");
        var seen = new List<bool>();
        // The first reply has to be good, since the create needs its task id. The two busy replies
        // in a row must give one warning, and the change to limited ends one trouble and begins
        // another.
        foreach (Reply answer in (Reply[])[Status("running"), busy, busy, limited, Status("running")])
        {
            rig.Answer(answer);
            rig.App.Await(queue.PumpAsync());
            seen.Add(session.QueryFailing);
        }

        Assert.Equal([false, true, true, true, false], seen);
        Assert.Equal(GenerationState.Running, session.State);
        // Three polls failed, yet there are exactly two warnings, one for each code.
        Assert.Equal(
            ["[Generation] task t cannot be queried (20005: 网络异常，已自动重试); polling goes on",
                "[Generation] task t cannot be queried (20006: 请求过于频繁，稍候自动重试); polling goes on"],
            rig.App.Warnings.Where(line => line.StartsWith("[Generation] task t")));
        Assert.Contains("[Generation] task t: 20005 is over", rig.App.LogLines);
        Assert.Contains("[Generation] task t answers again (20006 is over)", rig.App.LogLines);
    }

    [Fact]
    public void ACreateThatThrowsIsCalledUnknownAndNotSentByTheNextPass()
    {
        using var rig = new ServiceRig();
        var transport = new ThrowingTransport();
        var queue = new GenerationQueue(new TripoProvider(transport));
        GenerationSession session = queue.Enqueue(Request);

        // As the panel does, a pass that throws is followed by the next one.
        for (int pass = 0; pass < 3; pass++)
            Record.Exception(() => rig.App.Await(queue.PumpAsync()));

        // Only POST is counted, so 1 means that no later pass sent the create again.
        Assert.Equal(1, transport.Creates);
        Assert.Equal((GenerationState.Failed, true), (session.State, session.CreateOutcomeUnknown));
        Assert.Equal(GenerationSession.CreateUnknownMessage, session.ErrorMessage);
        Assert.Contains(rig.App.Warnings, line => line.StartsWith("[Generation] create ") && line.Contains("TimeoutException"));
    }

    private sealed class ThrowingTransport : IHttpTransport
    {
        public int Creates { get; private set; }

        /// <summary>
        /// Not async, so the exception leaves the call itself and not a returned task.
        /// </summary>
        public Task<TripoHttpResponse> SendAsync(string method, string path, string? jsonBody, CancellationToken ct)
        {
            if (method == "POST")
                Creates++;
            throw new TimeoutException("no answer in time");
        }
    }

    /// <summary>
    /// Waits count whether the poll brought progress, a rate limit or nonsense. A session that
    /// timed out keeps its task id, which lets ResumeAsync ask for it again.
    /// </summary>
    [Fact]
    public void TheFiftiethWaitTimesOutAndASlowRefreshBringsTheTaskBack()
    {
        using var rig = new ServiceRig();
        var queue = new GenerationQueue(rig.Provider);
        GenerationSession session = queue.Enqueue(Request);
        for (int wait = 0; wait < 50; wait++)
        {
            // Checked before each pass, so the session cannot have ended earlier than the
            // fiftieth.
            Assert.False(session.IsFinal);
            // Wait 0 answers "running", which gives the create its task id; the two kinds of
            // failure come only after that.
            rig.Answer((wait % 3) switch
            {
                0 => Status("running"),
                1 => new Reply(429, """{"code":1007}"""),
                _ => new Reply(200, "not json"),
            });
            rig.App.Await(queue.PumpAsync());
        }

        Assert.Equal((GenerationState.TimedOut, "t"), (Assert.Single(queue.History).State, session.TaskId));
        Assert.Single(rig.App.Warnings, line => line.StartsWith("[Generation] task t is still not done"));
        var release = new TaskCompletionSource();
        // The reply is held until release is set, so the pump below runs while the refresh is
        // still under way and must not upset it.
        rig.Answer(Status("running") with { After = release.Task });
        Task refresh = queue.ResumeAsync(session, default);
        rig.App.Step(3);
        rig.App.Await(queue.PumpAsync());
        release.SetResult();
        rig.App.Await(refresh);
        Assert.Equal((GenerationState.Running, 1, 1.5f), (session.State, queue.ActiveCount, session.Polling.Elapsed));
        // The session has moved back from the history to the active ones.
        Assert.Empty(queue.History);
    }

    /// <summary>
    /// POST holds back the answer to the create, GET the answer to a poll. In both cases the late
    /// "running" must not bring the cancelled session back to life.
    /// </summary>
    [Theory]
    [InlineData("POST")]
    [InlineData("GET")]
    public void ACancelOutlivesTheAnswerInFlight(string slowMethod)
    {
        using var rig = new ServiceRig();
        var release = new TaskCompletionSource();
        rig.Server.Respond =
            request => request.Method == slowMethod ? Status("running") with { After = release.Task } : Status("running");
        var queue = new GenerationQueue(rig.Provider);
        GenerationSession session = queue.Enqueue(Request);

        Task pass = queue.PumpAsync();
        // Makes sure the request has reached the service, so that the cancel falls between it and
        // its answer.
        rig.App.StepUntil(() => rig.Server.Requests.Any(request => request.Method == slowMethod));
        session.Cancel();
        release.SetResult();
        rig.App.Await(pass);
        // In the POST case the id arrives only after the cancel and is still kept.
        Assert.Equal((GenerationState.Cancelled, "t", 0), (session.State, session.TaskId, queue.ActiveCount));
    }

    /// <summary>
    /// The id is always "t" and the progress 40, for creates and polls alike. The second argument
    /// is pasted in as raw JSON after the status, so it must begin with a comma.
    /// </summary>
    private static Reply Status(string status, string more = "") =>
        Reply.Data($$"""{"task_id":"t","progress":40,"status":"{{status}}"{{more}}}""");
}
