/*
 * Opens and closes the generation page, wires it at start and shows the current state on its
 * elements. OnStart finds the page in the UI document, builds the queue chain, wires the controls
 * and then takes up tasks left by an earlier run. After that, handlers change the queue or key and
 * call RefreshState, which works the display out afresh. OnDestroy undoes the subscriptions and
 * registrations.
 */
using Velk.App.Generation.Tripo;
using Velk.App.Scene;
using Velk.Platform;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The generation page: text to model and its history, the key and balance, and the ways into the AI dialogs.</summary>
public sealed partial class GenerationPanelController : Component, IHoldsUnwrittenPaidWork
{
    /// <summary>
    /// Two buttons may open the same operation, as gen-decimate and gen-decimate-basic do.
    /// WireDialogs skips a button the page lacks.
    /// </summary>
    private static readonly (string Button, TripoOperation Operation)[] ProductionButtons =
    [
        ("gen-image-model", TripoOperation.ImageModel), ("gen-multiview-images", TripoOperation.MultiviewImages),
        ("gen-multiview-model", TripoOperation.MultiviewModel), ("gen-segment", TripoOperation.Segment),
        ("gen-smartsegment", TripoOperation.SmartSegment), ("gen-complete", TripoOperation.Complete),
        ("gen-decimate", TripoOperation.Decimate), ("gen-decimate-basic", TripoOperation.Decimate),
        ("gen-convert", TripoOperation.Convert), ("gen-quad-convert", TripoOperation.Convert),
        ("gen-part-texture", TripoOperation.PartTexture), ("gen-rig-check", TripoOperation.RigCheck),
        ("gen-rig", TripoOperation.Rig), ("gen-retarget", TripoOperation.Retarget),
        ("gen-animation-export", TripoOperation.Retarget),
    ];

    private Element _root = null!;
    /// <summary>
    /// Stays null until OnStart has found a complete page; until then IsOpen is false and toggling
    /// does nothing. Panel may be read only afterwards.
    /// </summary>
    private Element? _panel;
    private SceneRoot? _sceneRoot;
    private SceneViewport? _viewport;

    public bool IsOpen => _panel is { Displayed: true };

    public AiProductionController? Production { get; private set; }

    private Element Panel => _panel!;

    private Toast? Toast => _viewport?.Toast;

    /// <summary>
    /// Worked out on each read and raises no event, so code that changes the key, the active count
    /// or the pause must call RefreshState itself.
    /// </summary>
    private GenPanelState State => GenPanelLogic.EvaluateState(HasKey, Queue.ActiveCount, Queue.PausedErrorCode);

    public void TogglePanelExternal(bool open)
    {
        if (_panel is null)
            return;
        _panel.Displayed = open;
        if (!open)
        {
            PanelRouter.NotifyClosed(PanelRouter.Generation);
            return;
        }

        // The router is given a way to close this page, which comes back through this method with
        // open false and so also reports the closing.
        PanelRouter.Register(PanelRouter.Generation, () => TogglePanelExternal(false));
        PanelRouter.Open(PanelRouter.Generation);
        RefreshAccount();
    }

    protected override void OnStart()
    {
        Element? root = Node.Get<UiDocument>()?.Root;
        // Looks for two inner elements as well, since gen-panel can exist without its template's
        // content.
        if (root?.Find("gen-panel") is not { } panel || panel.Find("gen-submit") is null || panel.Find("gen-history") is null)
        {
            Log.Error(root is null ? "[GenPanel] UI 文档未配置" : "[GenPanel] 模板未实例化——检查 ViewportPanel.xml 中的 GenerationPanel.xml");
            // Queue is still null here and OnUpdate reads it, so the component must not go on
            // running.
            Enabled = false;
            return;
        }

        (_root, _panel) = (root, panel);
        _sceneRoot = World.Find<SceneRoot>();
        _viewport = World.Find<SceneViewport>();
        root.Find<Button>("btn-gen-panel")?.Clicked += () => TogglePanelExternal(!IsOpen);
        panel.OnClick("gen-close", () => TogglePanelExternal(false));
        // Comes first because RefreshState reads Queue.
        BuildChain(new PlatformHttpTransport(_keys));
        WireAccount();
        WireCreation();
        WireHistory();
        WireDialogs();
        // Needs the label that WireHistory sets, and the queue events already hooked so that left
        // tasks get their rows.
        TakeUpLeftTasks();
        RefreshState();
    }

    protected override void OnDestroy()
    {
        Production?.Dispose();
        _unsettled.Dispose();
        // The event belongs to the type, not an instance, and would keep this controller reachable
        // after its end.
        GenPresetStore.Changed -= OnPresetChanged;
        PanelRouter.Unregister(PanelRouter.Generation);
        UnhookQueue();
        _sessions.ForEach(Unhook);
    }

    private void WireDialogs()
    {
        Production = new AiProductionController(_root, _sceneRoot, _viewport);
        foreach ((string button, TripoOperation operation) in ProductionButtons)
            Panel.Find<Button>(button)?.Clicked += () => Production.Open(operation);
        Panel.Find<Button>("gen-ai-texture")?.Clicked += () => World.Find<PaintEntryController>()?.OpenAiTexture(false);
        Panel.Find<Button>("gen-ai-pbr")?.Clicked += () => World.Find<PaintEntryController>()?.OpenAiTexture(true);
    }

    private void RefreshState()
    {
        // Read once, so that the elements below agree with each other.
        GenPanelState state = State;
        Panel.Get("gen-byok").Displayed = state == GenPanelState.NoKey;
        Panel.Find("gen-connect-hint")?.Hidden = state != GenPanelState.NoKey;
        Panel.Get("gen-exhausted").Displayed = state == GenPanelState.CreditsExhausted;
        RefreshMainButton();
        foreach ((GenerationSession session, GenerationRow row) in _rows)
            row.SetClass("gen-hrow--exhausted", state == GenPanelState.CreditsExhausted && !session.IsFinal);
        // The badge is optional and therefore comes last: returning here skips nothing else.
        if (_root.Find<Label>("gen-badge") is not { } badge)
            return;
        // Two active tasks show "2"; with none the text is emptied and the badge hidden.
        badge.Text = Queue.ActiveCount > 0 ? $"{Queue.ActiveCount}" : "";
        badge.Hidden = Queue.ActiveCount == 0;
    }
}
