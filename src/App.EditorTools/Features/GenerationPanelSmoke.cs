/*
 * Plays a user's way through the generation panel against a mock service, with real clicks on the
 * panel and direct calls to the queue. Run goes through stages G1 to G9 in order, and each starts
 * from what the one before left: the key, the open panel, the finished session, the service's
 * answer. A failed Step is mostly just recorded, but Run stops when the controller, the panel or
 * the first submission is missing, as nothing later could work.
 */
using System.Collections;
using Velk.App.Generation.Tripo;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

/// <summary>The quick generation panel: from the missing key through a first model to the queue's limits.</summary>
public sealed class GenerationPanelSmoke() : GenerationScenario("生成面板冒烟结果", "GenSmoke")
{
    private const string DummyKey = "qwx_plave";

    /// <summary>
    /// Shared from G1 to G8. Changing its QueryStatus decides what the next poll of a session is
    /// told, so a stage sets it before it polls.
    /// </summary>
    private readonly MockService _service = new();

    /// <summary>
    /// These are read from the interface or the queue at every use, so a check must first give the
    /// panel time to catch up.
    /// </summary>
    private static string Badge => TextOf("gen-badge");
    private static bool CanSubmit => IsEnabled("gen-submit");
    private static GenerationQueue Queue => Generation.Queue;

    protected override void OnStart()
    {
        // With two controllers the lookups below could watch one while the clicks reach the other,
        // so the scenario is not started at all.
        if (World.FindAll<GenerationPanelController>() is { Count: > 1 } controllers)
            Log.Error($"[GenPanelSmoke] 幽灵控制器 ×{controllers.Count}——重开场景后再跑");
        else
            base.OnStart();
    }

    protected override IEnumerator Run()
    {
        bool hasScene = Find<SceneRoot>() is not null;
        if (hasScene)
            yield return WaitForFixture();
        var controller = Find<GenerationPanelController>();
        bool hasRoot = HasUiRoot(controller), hasViewport = Find<SceneViewport>() is not null;
        if (!Step(new Verdict("G0 控制器就位").Claim($"（c={controller is not null} root={hasRoot} vp={hasViewport} sr={hasScene}）")))
            yield break;

        // A null key brings up the connect prompt that ConnectKey checks first.
        UseChain(null, new MockService());
        yield return Press("btn-gen-panel");
        if (!Step(IsShown("gen-panel"), "G1 面板打开（顶栏入口）"))
        {
            Note("[诊断] 入口点击未开面板——中止（G2-G9 无意义）");
            yield break;
        }

        yield return ConnectKey();
        CheckReadyState();
        yield return FillInAndSubmit();
        // The session is handed on to the polling and import stages, which cannot do without it.
        if (CheckSubmission() is not { } first)
        {
            Note("[诊断] 提交未入队——合成点击未生效或链路断（跳过 G5-G9 防连锁崩）");
            yield break;
        }

        yield return Complete(first);
        yield return ImportFromRow(first);
        yield return FillTheQueue();
        yield return TimeOutAndRevive();
        yield return RunOutOfCredits();
    }

    private static bool QueueRefusesRequest()
    {
        try
        {
            Queue.Enqueue(new TextToModelRequest("P1-20260311", "x", texture: false, faceLimit: 5000));
            return false;
        }
        catch (InvalidOperationException)
        {
            // Only this exception counts as a refusal; any other goes on to the caller. If the
            // queue accepts the request, it stays queued.
            return true;
        }
    }

    /// <summary>
    /// Lists what lies under a point as name and type, leaving out hidden elements and those that
    /// ignore picking. It serves the log only: an element covering the button would show up here.
    /// </summary>
    private static string PickChainAt(Vector2 point) => string.Concat(
        from element in Root.FindAll()
        where element.DisplayedInHierarchy && !element.IgnoresPicking && element.WorldBounds.Contains(point)
        select $"{element.Name}|{element.GetType().Name} > ");

    private IEnumerator ConnectKey()
    {
        Step(IsShown("gen-byok") && IsShown("gen-content"), "G1 未配置Key→连接引导与创建功能并列可见");
        Step(MainButton == "去配置 Key" && CanSubmit, "G1 主按钮=去配置 Key");
        UseChain(DummyKey, _service);
        Generation.RefreshBalance();
        // Pins the preset, because the prices checked later, 30 and 40 credits, depend on it.
        GenPresetStore.Set(GenPreset.Saving);
        yield return null;
    }

    private void CheckReadyState()
    {
        Step(IsShown("gen-content") && !IsShown("gen-byok"), "G2 就绪态：四控件可见");
        Rect panel = BoundsOf("gen-panel");
        float windowHeight = Root.Resolved.Height;
        // The panel must be taller than 300, start no higher than the window's top and end within
        // its height, so a collapsed or pushed-out panel fails.
        Step(panel is { Height: > 300, Y: >= 0 } && windowHeight >= panel.YMax,
            $"G2 几何门禁：面板在可视区内（h={panel.Height:F0} y={panel.Y:F0}~{panel.YMax:F0} vs 视口高={windowHeight:F0}）");
        StepShows(TextOf("gen-balance"), "G2 余额副标题", "余额 500 · 冻结 0");
        Step(MainButton.Contains("约30积分") && !CanSubmit, "G2 空提示词→按钮禁用");
    }

    private IEnumerator FillInAndSubmit()
    {
        yield return Press("gen-chip-0");
        Step(Root.Get<TextField>("gen-prompt").Value == GenPanelLogic.PromptChips[0] && CanSubmit, "G3 chip 一键填入→按钮启用");
        var texture = Root.Get<Toggle>("gen-pbr");
        texture.Value = true;
        yield return null;
        Step(MainButton.Contains("约40积分"), "G3 PBR 开→约40积分");
        // Switched off again before submitting, because G5 expects the 30-credit price and not 40.
        texture.Value = false;
        yield return null;
        yield return RevealAndPress("gen-submit", 8);
    }

    private GenerationSession? CheckSubmission()
    {
        // Null if nothing was submitted; the pattern below then fails and Run stops.
        GenerationSession? session = Generation.SessionsForTest().LastOrDefault();
        Step(session is { State: not GenerationState.Submitting }, "G4 历史行出现（已提交受理）");
        Step(Queue.ActiveCount == 1, "G4 队列活跃=1");
        Step(Badge == "1", "G4 ✨角标=1");
        Step(MainButton == "生成中…", "G4 生成中态按钮文案");
        return session;
    }

    private IEnumerator Complete(GenerationSession session)
    {
        // Set before the poll, which is driven by hand here so that the result does not wait for a
        // timer.
        _service.QueryStatus = MockService.Success;
        yield return session.PollAsync(CancellationToken.None);
        Step(session is { State: GenerationState.Success, CreditsConsumed: MockService.Credits }, "G5 会话成功（实扣30）");
        Step(StatusOf(session).Contains("完成") && TextIn(RowOf(session), "gen-hrow-credits").Contains("实扣30积分"),
            "G5 行呈现=完成+实扣积分");
        Step(Badge == "" && MainButton.Contains("约30积分"), "G5 角标归零/按钮回就绪");
        ModelByteCache cache = Generation.ModelCacheForTest;
        // The model's bytes are fetched after the success, so the cache is looked at only once no
        // download is in flight.
        yield return UntilWorkDone(() => cache.InFlightCount == 0);
        Step(cache.HasMemory(session.TaskId), $"G5 产物字节已缓存（task={session.TaskId}；预取与 URL 时效解耦）");
    }

    private IEnumerator ImportFromRow(GenerationSession session)
    {
        int before = ObjectCount, presses = 0, releases = 0, clicks = 0;
        Button? button = FindButton(RowOf(session), ImportCaption);
        Step(button is not null, "G6 [导入] 按钮存在");
        // Scrolled into view first, since the bounds used below are only useful once the row has
        // its final place.
        yield return RevealInHistory(button);
        // Counted on the way down to the button, before its own handlers, so the log tells a click
        // that never arrived from an import that failed.
        button?.On<PointerDownEvent>(_ => presses++, trickle: true);
        button?.On<PointerUpEvent>(_ => releases++, trickle: true);
        button?.On<ClickEvent>(_ => clicks++, trickle: true);
        string chain = button is null ? "" : PickChainAt(button.WorldBounds.Center);
        // The fixture's own import has left the same words there.
        Viewport.Toast.Show("");
        yield return PressAndImport(button);
        Step(ObjectCount == before + 1 && ToastSays("已导入"),
            $"G6 导入入场（对象+1/Toast={Viewport.Toast.CurrentText}；合成点击 down={presses} up={releases} click={clicks} "
            + $"路径=合成）\n  拾取链@btn中心: {chain}");
    }

    private IEnumerator FillTheQueue()
    {
        // With the service answering Running, no session ends: three requests fill both places and
        // leave one waiting.
        _service.QueryStatus = MockService.Running;
        for (int i = 0; i < 3; i++)
            Enqueue($"并发测试{i}");
        yield return Frames(6);
        Step(Queue is { ActiveCount: 2, PendingCount: 1 }, "G7 并发满2+排队1");
        Step(MainButton == "并发已满 2/2" && !CanSubmit, "G7 按钮=并发已满禁用");
        Step(Badge == "2", "G7 角标=2");
    }

    private IEnumerator TimeOutAndRevive()
    {
        // The service still answers Running from G7, so this session can only poll until it times
        // out.
        UseChain(DummyKey, _service);
        GenerationSession session = Enqueue("超时测试");
        yield return Frames(6);
        yield return PollUntil(session, GenerationState.TimedOut, maxPolls: 400);
        yield return Frames(4);
        Step(StatusOf(session).Contains("超时"), "G8 行=超时·可刷新");

        _service.QueryStatus = MockService.Success;
        Button? refresh = FindButton(RowOf(session), "刷新");
        Step(refresh is not null, "G8 [刷新] 按钮存在");
        // Kept from before the refresh: the same id afterwards shows the old task was picked up
        // again and no new one created.
        string? taskId = session.TaskId;
        yield return PressInHistory(refresh, 1);
        yield return Until(() => session.State == GenerationState.Success, 12);
        Step(session.State == GenerationState.Success && session.TaskId == taskId, "G8 复活→成功（保留 TaskId）");
        yield return Frames(5);
        Step(!MainButton.Contains("并发已满") && MainButton.Contains("生成 ·"),
            "G8 主按钮恢复就绪态（态6 语义：非并发满锁定——空提示词时禁用属合法）");
    }

    private IEnumerator RunOutOfCredits()
    {
        // Creation is answered with HTTP 402 and code 1002 in the body, yet the session is
        // expected to carry 20002, so the check covers the translation too.
        var refusal = new TripoHttpResponse { HttpStatus = 402, Body = """{"code":1002,"message":"insufficient"}""" };
        UseChain(DummyKey, new MockService { InjectCreate = refusal });
        GenerationSession session = Enqueue("额度测试");
        // Pumped by hand, at most ten times, and no further once the queue has paused.
        for (int pass = 0; pass < 10 && !Queue.Paused; pass++)
            yield return Queue.PumpAsync();
        Step(Queue.Paused && session is { State: GenerationState.Failed, ErrorCode: 20002 }, "G9 20002→Failed+队列暂停");
        Step(IsShown("gen-exhausted") && MainButton == "额度已耗尽" && !CanSubmit, "G9 红条+按钮=额度已耗尽");
        // Has to come before the balance refresh, which lifts the pause.
        Step(QueueRefusesRequest(), "G9 暂停中拒绝新提交");
        Generation.RefreshBalance();
        yield return Frames(2);
        Step(!Queue.Paused && MainButton.Contains("生成 ·"), "G9 余额刷新→自动解除暂停");
    }
}
