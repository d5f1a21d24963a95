/*
 * Takes the paint workspace from the request for it to its closing. User requests go through
 * ProjectIOController, while SetOpen does the actual opening and closing. Opening enters paint
 * mode on the viewport, installs the panel and registers with PanelRouter; if an import is still
 * making the object's PNGs, it first waits for them and then starts over. Closing only tells the
 * viewport to leave paint mode, and the state here follows when PaintModeChanged comes back. If
 * OnStart finds no panel, the component disables itself and SetOpen does nothing.
 */
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Platform;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>Owns the paint workspace: opens paint mode through the viewport and puts the panel over the live session.</summary>
public sealed partial class PaintEntryController : Component, IWorkspaceController, IHoldsUnwrittenPaidWork
{
    public const string PanelId = "paint";
    public const string TopButtonText = "绘画";

    private ControlBindings? _controls;
    private Element? _panel;
    private Button? _topButton;

    public bool IsOpen { get; private set; }

    // The wait of an open for the paint's PNGs; any later open or close makes it stale.
    private object? _opening;
    private const string OpeningStatus = "正在进入绘画";

    public AiTextureController? AiTexture { get; private set; }

    public bool HoldsUnwrittenPaidWork => AiTexture?.HoldsUnwritten == true;

    public StudioWorkspace Workspace => StudioWorkspace.Paint;

    public PaintPanelController PanelController { get; } = new();

    /// <summary>
    /// Looked up on first use and then kept; while none is found, each read looks again.
    /// </summary>
    public SceneViewport? Viewport => field ??= World.Find<SceneViewport>();

    private Element? Root => _controls?.Scope;

    public static bool HasPenDevice() => Host.Current.Input.Pen is not null;

    public void SelectWorkspace() => RequestWorkspace(StudioWorkspace.Paint);

    public void Toggle() => RequestWorkspace(IsOpen ? StudioWorkspace.Model : StudioWorkspace.Paint);

    /// <summary>
    /// AiTexture is read when the callback runs, not when the request is made.
    /// </summary>
    public void OpenAiTexture(bool pbr) => RequestWorkspace(StudioWorkspace.Paint, () => AiTexture?.OpenWithPbr(pbr));

    public void SetOpen(bool open)
    {
        // Must come before the early return. While an open is waiting, IsOpen is still false, so a
        // close request returns just below, and dropping the token is what calls the wait off.
        _opening = null;
        if (_panel is null || open == IsOpen || Viewport is not { } viewport)
            return;
        // Closing leaves IsOpen alone here; OnPaintModeChanged resets it once the viewport reports
        // that paint mode has ended.
        if (open)
            Open(viewport);
        else
            viewport.ExitPaintMode();
    }

    protected override void OnStart()
    {
        Element? root = Node.Get<UiDocument>()?.Root;
        _panel = root?.Find("paint-panel");
        if (root is null || _panel is null)
        {
            Log.Error($"[PaintEntry] {(root is null ? "缺少 UI 文档" : "布局中缺少 paint-panel")}，绘画入口不可用");
            // _controls stays null on this path, which OnDestroy reads as nothing having been
            // wired.
            Enabled = false;
            return;
        }

        _controls = new ControlBindings(root);
        _topButton = _controls.Click("btn-paint", SelectWorkspace);
        _topButton?.Text = TopButtonText;
        PanelController.BackRequested += OnBackRequested;
        PanelController.StyleChanged += OnStyleChanged;
        PanelController.StyleParamsChanged += OnStyleParamsChanged;
        Viewport?.PaintModeChanged += OnPaintModeChanged;
        Viewport?.PaintTargetChanged += InstallPanel;
        WirePrompt(_controls);
        WireStage(_controls);
        ApplyTopBarState();
        AiTexture = new AiTextureController(root, Viewport, this);
    }

    protected override void OnUpdate()
    {
        if (IsOpen)
            RefreshStage();
    }

    protected override void OnDestroy()
    {
        if (_controls is null)
            return;
        RemovePanel();
        UnwirePrompt();
        AiTexture?.Dispose();
        _controls.Dispose();
        Viewport?.PaintModeChanged -= OnPaintModeChanged;
        Viewport?.PaintTargetChanged -= InstallPanel;
        PanelRouter.Unregister(PanelId);
    }

    private void RequestWorkspace(StudioWorkspace workspace, Action? afterSwitch = null) =>
        World.Find<ProjectIOController>()?.RequestWorkspace(workspace, afterSwitch);

    private void OnBackRequested() => RequestWorkspace(StudioWorkspace.Model);

    private void Open(SceneViewport viewport)
    {
        World.Find<UvEditorController>()?.SetOpen(false);
        // PaintModeEntry refuses paint whose PNGs are not made yet, so that case waits first and
        // IsOpen stays false meanwhile. An object without paint goes straight on.
        if (viewport.CurrentObject is { Paint.IsMade: false } obj)
        {
            _ = OpenOncePngsMade(viewport, obj);
            return;
        }
        IsOpen = viewport.EnterPaintMode();
        if (IsOpen)
        {
            InstallPanel();
            // The callback lets the router close paint through SetOpen, so a close from there also
            // ends paint mode on the viewport.
            PanelRouter.RegisterWorkspace(PanelId, () => SetOpen(false));
            PanelRouter.Open(PanelId);
        }
        else
            viewport.Toast.ShowError($"无法进入绘画：{viewport.LastPaintReject ?? "未知原因"}");
        ApplyTopBarState();
    }

    /// <summary>
    /// Waits, with frames going on and the progress on the toast, for the PNGs that an import still makes of the object's
    /// paint, which the session reads, and then opens; unless the workspace was left or another object made current meanwhile.
    /// </summary>
    private async Task OpenOncePngsMade(SceneViewport viewport, SceneObject obj)
    {
        // A new object for each wait, compared by reference. After open, close and open again, the
        // first wait holds an older token than the field, so it ends without opening anything.
        var opening = _opening = new object();
        var progress = new ImportProgress(OpeningStatus);
        viewport.Toast.ShowStatus(OpeningStatus);
        try
        {
            await PngWait.Made([obj], progress, viewport.Toast.UpdateStatus);
        }
        catch (InvalidDataException e)
        {
            if (_opening == opening)
                viewport.Toast.ShowError($"无法进入绘画：{e.Message}");
            _opening = null;
            return;
        }
        // OnDestroy does not clear the token, so destruction during the wait needs its own check.
        if (_opening != opening || IsDestroyed || viewport.CurrentObject != obj)
            return;
        _opening = null;
        viewport.Toast.HideStatus();
        // Goes through Open again instead of entering directly, so the state of the paint is
        // checked once more.
        Open(viewport);
    }

    /// <summary>The one way the workspace closes, whoever ended paint mode.</summary>
    private void OnPaintModeChanged(bool open)
    {
        // The opening event is ignored, because Open does that side itself after EnterPaintMode
        // returns. The IsOpen check keeps a repeated close from removing the panel twice.
        if (open || !IsOpen)
            return;
        // Reset before the router is told, so that a close callback from it finds nothing left to
        // do in SetOpen.
        IsOpen = false;
        RemovePanel();
        PanelRouter.NotifyClosed(PanelId);
        ApplyTopBarState();
    }

    private void ApplyTopBarState()
    {
        _topButton?.SetClass("k-btn--active", IsOpen);
        // The object panel is disabled for as long as paint is open and comes back on closing.
        Root?.Find("object-panel")?.Enabled = !IsOpen;
        Viewport?.SyncUvSpacePaintArmed();
    }
}
