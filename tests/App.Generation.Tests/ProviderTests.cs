/*
 * Drives the Tripo provider over real HTTP against a loopback server and checks both directions:
 * the exact requests it sends, and the result it makes of each answer. A test sets the server's
 * reply, starts a call on the provider and lets the rig step the app until the task ends. Failures
 * of the service or network come back as a result with an app code, whereas an unsuitable upload
 * throws ArgumentException. Time limits, handlers and settings are replaced through WebAccess or
 * the rig before the call that needs them.
 */
using Velk.Platform.Net;

namespace Velk.App.Generation.Tests;

public class ProviderTests
{
    private static readonly Reply Balance = Reply.Data("""{"balance":500,"frozen":120}""");

    [Fact]
    public void RequestsCarryExactlyTheirBodyAndHeaders()
    {
        using var rig = new ServiceRig();
        // One answer serves both calls below, as each reads its own members and ignores the rest.
        rig.Answer(Reply.Data("""{"task_id":"t1","balance":500,"frozen":120}"""));

        var created = rig.Provider.CreateTextToModelAsync(new TextToModelRequest("m", "一把\"椅子\"", true, 900), default);
        Assert.False(created.IsCompleted);
        Assert.Equal("t1", rig.App.Await(created).Data!.TaskId);
        // Usable is the balance less the frozen part: 500 - 120 = 380.
        Assert.Equal(380, rig.App.Await(rig.Provider.QueryBalanceAsync(default)).Data!.Usable);

        ReceivedRequest post = rig.Server.Requests[0], get = rig.Server.Requests[1];
        Assert.Equal(("POST", "/v3/generation/text-to-model"), (post.Method, post.Path));
        Assert.Equal("""{"model":"m","prompt":"一把\"椅子\"","face_limit":900,"texture":true}""", post.Text);
        // The complete list of headers, so one added by the HTTP stack or a new default shows up
        // here.
        Assert.Equal(["Authorization", "Content-Length", "Content-Type", "Host"], post.Headers.Keys.Order());
        Assert.Equal(
            ("Bearer " + ServiceRig.Key, "application/json"), (post.Header("Authorization"), post.Header("Content-Type")));
        Assert.Equal(("GET", "/v3/account/balance"), (get.Method, get.Path));
        Assert.Equal(["Authorization", "Host"], get.Headers.Keys.Order());
    }

    /// <summary>
    /// Each reply carries "Retry-After: 7". A known code in the body outranks the status: 401 with
    /// 2000 gives 20007, not 20001. Otherwise the status decides. A body without a code counts as
    /// success even under status 500. The service's own message is kept, even an empty one, while
    /// null or none gives the app's text. The wait stays -1 on success and when the data is
    /// missing.
    /// </summary>
    [Theory]
    [InlineData(500, """{"data":{}}""", 0, null, -1)]
    [InlineData(401, """{"code":1}""", 20001, "Key无效，请到设置页检查", 7)]
    [InlineData(402, """{"code":1,"message":""}""", 20002, "", 7)]
    [InlineData(403, """{"code":1002}""", 20002, "积分不足，请充值", 7)]
    [InlineData(503, """{"code":1}""", 20005, "网络异常，已自动重试", 7)]
    [InlineData(429, """{"code":1}""", 20006, "请求过于频繁，稍候自动重试", 7)]
    [InlineData(500, """{"code":1007,"message":null}""", 20006, "请求过于频繁，稍候自动重试", 7)]
    [InlineData(401, """{"code":2000}""", 20007, "服务繁忙排队中", 7)]
    [InlineData(200, """{"code":2015}""", 20008, "已自动切换到最新稳定引擎", 7)]
    [InlineData(400, """{"code":5,"message":"own"}""", 20999, "own", 7)]
    [InlineData(200, """{"code":0}""", 20999, "成功应答缺 data", -1)]
    [InlineData(200, """{"code":0,"data":{"progress":null}}""", 20999, "响应解析失败", 7)]
    [InlineData(200, "null", 20999, "响应解析失败", 7)]
    [InlineData(200, "", 20999, "响应解析失败", 7)]
    [InlineData(401, "<html>", 20999, "响应解析失败", 7)]
    public void AnswersMapToAppCodes(int status, string body, int code, string? message, int retryAfter)
    {
        using var rig = new ServiceRig();
        rig.Answer(new Reply(status, body) { Header = "Retry-After: 7" });
        var result = rig.App.Await(rig.Provider.QueryTaskAsync("t", default));
        Assert.Equal((code == 0, code, message, retryAfter), (result.Ok, result.ErrorCode, result.Message, result.RetryAfterSec));
    }

    /// <summary>Each form of the wait a busy service asks for; a date counts from the answer's own Date.</summary>
    [Theory]
    [InlineData("Retry-After: 7", 7)]
    [InlineData("Retry-After: 0", 0)]
    [InlineData("Retry-After: 999999999", 999999999)]
    [InlineData("Retry-After: -5", -1)]
    [InlineData("Retry-After: soon", -1)]
    [InlineData("Date: Wed, 30 Dec 2026 06:00:00 GMT\r\nRetry-After: Wed, 30 Dec 2026 06:00:58 GMT", 58)]
    [InlineData("Date: Wed, 30 Dec 2026 06:00:00 GMT\r\nRetry-After: Wed, 30 Dec 2026 05:59:00 GMT", 0)]
    public void TheServicesWaitIsReadInBothItsForms(string header, int seconds)
    {
        // Seconds are taken as they stand, and what is negative or unreadable gives -1 for no
        // wait. With dates, 06:00:58 less 06:00:00 gives 58, and a time already past gives 0.
        // Counting from the answer's Date keeps a wrong device clock out of it.
        using var rig = new ServiceRig();
        rig.Answer(new Reply(429, """{"code":1007}""") { Header = header });
        Assert.Equal(seconds, rig.App.Await(rig.Provider.QueryTaskAsync("t", default)).RetryAfterSec);
    }

    [Fact]
    public void TaskOutputIsReadByItsWireNames()
    {
        // The empty model_url must not win over "model", so the resolved address is "m". The
        // unknown member "other" is skipped, and the prompt stays JSON because it may be an array.
        TaskData task = TripoJson.ParseTask("""
            {"code":0,"data":{"status":"success","credits_consumed":2.5,"input":{"model_version":"v"},"other":1,"output":
            {"model_url":"","model":"m","seg_model_url":"s","seg_task_id":"t","front_view_url":"f",
            "prompt":["a"],"riggable":true}}}
            """)!.Data!;
        TaskOutput output = task.Output!;
        Assert.Equal((2.5f, "v", true), (task.CreditsConsumed, task.Input!.ModelVersion, output.Riggable));
        Assert.Equal(("m", "s", "t"), (output.ResolvedModelUrl, output.SegmentModelUrl, output.SegmentTaskId));
        Assert.Equal(("f", """["a"]"""), (output.FrontViewUrl, output.PartPrompt!.ToJsonString()));
    }

    /// <summary>
    /// Escaping keeps slashes, "?" and "#" inside the segment and turns "%" into "%25", so "%2e%2e"
    /// cannot decode to "..". Dots are not changed by escaping and would be resolved as a path, so
    /// "." and ".." are refused, as is an empty id. A null path means that no request was sent.
    /// </summary>
    [Theory]
    [InlineData("../account/x?y#z", "/v3/tasks/..%2Faccount%2Fx%3Fy%23z")]
    [InlineData("%2e%2e", "/v3/tasks/%252e%252e")]
    [InlineData("..", null)]
    [InlineData(".", null)]
    [InlineData("", null)]
    public void ATaskIdStaysOnePathSegment(string id, string? path)
    {
        using var rig = new ServiceRig();
        rig.Answer(Reply.Data("{}"));
        Assert.Equal(path == null ? 20999 : 0, rig.App.Await(rig.Provider.QueryTaskAsync(id, default)).ErrorCode);
        Assert.Equal(path, rig.Server.Requests.SingleOrDefault()?.Path);
    }

    [Fact]
    public void AnUploadIsOneMultipartFile()
    {
        using var rig = new ServiceRig();
        rig.Answer(Reply.Data("""{"file_token":"f1"}"""));
        // The folder is dropped from the file name, and the extension is accepted in capitals.
        Assert.Equal(
            "f1", rig.App.Await(rig.Provider.UploadModelAsync("/home/me/模型.GLB", "glTF"u8.ToArray(), default)).Data!.FileToken);

        ReceivedRequest request = Assert.Single(rig.Server.Requests);
        string[] type = request.Header("Content-Type")!.Split("; boundary=");
        // The boundary may arrive in quotes in the header but stands bare in the body.
        string boundary = type[1].Trim('"');
        Assert.Equal(("/v3/files", "multipart/form-data"), (request.Path, type[0]));
        Assert.Equal("Bearer " + ServiceRig.Key, request.Header("Authorization"));
        Assert.Equal(
            $"--{boundary}\r\nContent-Type: model/gltf-binary\r\n"
            + $"Content-Disposition: form-data; name=\"file\"; filename=\"模型.GLB\"\r\n\r\nglTF\r\n--{boundary}--\r\n",
            request.Text);
    }

    /// <summary>
    /// Size is checked before type: the empty "a.tiff" gets the size message. The other sizes are
    /// one byte over, 62,914,561 for a model and 20,971,521 for an image.
    /// </summary>
    [Theory]
    [InlineData("a.tiff", 0, "上传文件为空或超过首版60MiB上限")]
    [InlineData("a.glb", (60 << 20) + 1, "上传文件为空或超过首版60MiB上限")]
    [InlineData("a.tiff", 1, "上传仅支持GLB、PNG、JPEG、WebP")]
    [InlineData("a.png", (20 << 20) + 1, "图片超过20MiB上限")]
    public void UnsuitableUploadsAreRefused(string name, int size, string message)
    {
        using var rig = new ServiceRig();
        Task upload = rig.Provider.UploadModelAsync(name, new byte[size], default);
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => rig.App.Await(upload)).Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASilentServerBlocksNoFrameAndEndsByTimeOutOrCancel(bool cancel)
    {
        using var rig = new ServiceRig();
        using var cancellation = new CancellationTokenSource();
        var time = new ManualTimeouts();
        // Set before the query starts, so that its time limit runs on the manual clock and the
        // test need not wait.
        WebAccess.Current.Time = time;
        rig.Answer(Reply.Never);

        var query = rig.Provider.QueryBalanceAsync(cancellation.Token);
        // The request must have arrived first, so that the cancel or time-out hits a call waiting
        // for its answer and not one still unsent.
        rig.App.StepUntil(() => rig.Server.Requests.Count == 1);
        rig.App.Step(10);
        Assert.False(query.IsCompleted);
        if (cancel)
            cancellation.Cancel();
        else
            Assert.Equal(30, time.ExpireLatest());
        Assert.Equal(20005, rig.App.Await(query).ErrorCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnOversizedAnswerIsDropped(bool declared)
    {
        using var rig = new ServiceRig();
        // The padding alone fills the cap and the rest goes over it. Spaces keep the JSON valid,
        // so size is the one reason to fail, with or without a declared length.
        rig.Answer(Reply.Data("{}" + new string(' ', PlatformHttpTransport.MaxAnswerBytes)) with { DeclareLength = declared });
        Assert.Equal(20005, rig.App.Await(rig.Provider.QueryBalanceAsync(default)).ErrorCode);
    }

    [Fact]
    public void TheKeyDoesNotFollowARedirectElsewhere()
    {
        using var rig = new ServiceRig();
        using var elsewhere = new LoopbackServer { Respond = _ => Balance };
        // A 307 repeats the request at the new address, here another port. The call may follow it,
        // but without the key.
        rig.Answer(new Reply(307) { Header = $"Location: {elsewhere.Address}/x" });
        rig.App.Await(rig.Provider.QueryBalanceAsync(default));
        Assert.Null(Assert.Single(elsewhere.Requests).Header("Authorization"));
    }

    [Fact]
    public void AnUntrustedServerGetsNothing()
    {
        using var rig = new ServiceRig();
        // With the handler from CreateHandler in place of the rig's, the connection fails before a
        // request, and with it the key, reaches the server.
        WebAccess.Current.UseHandler(WebAccess.CreateHandler());
        Assert.Equal(20005, rig.App.Await(rig.Provider.QueryBalanceAsync(default)).ErrorCode);
        Assert.Empty(rig.Server.Requests);
    }

    /// <summary>
    /// The text must neither throw nor add a header line. A request still goes out, and its 401 is
    /// what becomes 20001, so the user sees an invalid key.
    /// </summary>
    [Theory]
    [InlineData("tsk_a\r\nX-Injected: 1")]
    [InlineData("不是密钥")]
    public void PastedTextThatCannotBeAHeaderIsAnInvalidKey(string candidate)
    {
        using var rig = new ServiceRig();
        rig.Answer(new Reply(401, """{"code":1}"""));
        Assert.Equal(20001, rig.App.Await(ByokManager.ValidateAsync(candidate)).ErrorCode);
        Assert.Equal(["Authorization", "Host"], rig.Server.Requests[0].Headers.Keys.Order());
    }

    /// <summary>
    /// Missing, unreadable, plain http and relative addresses end alike, in a result the app can
    /// show.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("not json")]
    [InlineData("""{"tripoBaseUrl":"http://127.0.0.1/v3"}""")]
    [InlineData("""{"tripoBaseUrl":"/v3"}""")]
    public void WithoutAnHttpsAddressCallsFailPlainly(string settings)
    {
        using var rig = new ServiceRig(settings);
        var result = rig.App.Await(rig.Provider.QueryBalanceAsync(default));
        Assert.Equal((20999, TripoErrors.NoAddressMessage), (result.ErrorCode, result.Message));
    }
}
