/*
 * Derives the shell's look from which panels are displayed and from the stored view preferences.
 * The constructor finds the elements, wires the page jumps and the sheet toggle, moves the UV bars
 * and creates the presenter. Refresh then recomputes classes, button states and workspace
 * positions from scratch and drives the presenter. Only the open state of the UV and paint
 * inspectors is kept here; ToggleInspector flips it and the next Refresh shows it.
 */
using Velk.Platform.Graphics;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>
/// Wires the shell's own buttons and keeps the root's state classes, by which the style sheets show the right chrome.
/// </summary>
internal sealed class StudioLayout
{
    public const string FocusExitName = "korvane-focus-exit";

    /// <summary>
    /// WirePages builds element names from these, so each must match the layout: "image" joins the
    /// button gen-nav-image to gen-image-zone.
    /// </summary>
    private static readonly string[] GenerationSections =
        ["create", "history", "image", "segment", "retopo", "texture", "rig", "style", "delivery"];

    private static readonly string[] SettingsSections = ["account", "service", "preset", "interface", "update"];

    private readonly Element _root;
    private readonly World _world;
    private readonly Element _viewportPanel;
    private readonly Element _context;
    private readonly Element _spacer;
    private readonly Button _inspectorButton;
    private readonly KorvaneStudioPresenter _presenter;
    private readonly Element? _objectPanel;
    private readonly Element? _subdivPanel;
    private readonly Element? _genPanel;
    private readonly Element? _settingsPanel;
    private readonly Element? _uvPanel;
    private readonly Element? _uvProps;
    private readonly Element? _paintPanel;
    private readonly Element? _paintProps;
    private readonly Element? _paintStage;
    private SceneViewport? _sceneViewport;
    /// <summary>
    /// One flag per workspace, so each keeps its own choice while the other is in use; both start
    /// closed.
    /// </summary>
    private bool _uvInspectorOpen;
    private bool _paintInspectorOpen;

    /// <exception cref="InvalidOperationException">The layout lacks an element that the shell cannot do without.</exception>
    public StudioLayout(Element root, World world)
    {
        (_root, _world) = (root, world);
        root.Get("korvane-inspector").Get<ScrollView>("korvane-inspector-content").Content.AddClass("korvane-inspector-body");
        (_viewportPanel, _context, _spacer) =
            (root.Get("viewport-panel"), root.Get("korvane-context"), root.Get("viewport-spacer"));
        _inspectorButton = root.Get<Button>("btn-object-panel");
        (_objectPanel, _subdivPanel) = (root.Find("object-panel"), root.Find("subdiv-panel"));
        (_genPanel, _settingsPanel) = (root.Find("gen-panel"), root.Find("settings-panel"));
        (_uvPanel, _uvProps) = (root.Find("uv-panel"), root.Find("uv-props"));
        (_paintPanel, _paintProps, _paintStage) =
            (root.Find("paint-panel"), root.Find("paint-props"), root.Find("paint-3d-stage"));

        WirePages();
        WireSheetToggle();
        MoveUvBarsOntoCanvas();
        _presenter = new KorvaneStudioPresenter(root);
        _spacer.GeometryChanged += _ => StageMoved?.Invoke();
        _paintStage?.GeometryChanged += _ => StageMoved?.Invoke();
    }

    /// <summary>
    /// Raised when either the spacer or the paint stage changes its geometry, whichever of them is
    /// Stage at that moment.
    /// </summary>
    public event Action? StageMoved;

    public bool IsUvShown => IsShown(_uvPanel);

    /// <summary>The element that the 3D view fills.</summary>
    public Element Stage => IsPaintShown ? _paintStage ?? _spacer : _spacer;

    private bool IsPaintShown => IsShown(_paintPanel);
    private bool IsModelPanelShown => IsShown(_objectPanel) || IsShown(_subdivPanel);
    private bool IsPageShown => IsShown(_genPanel) || IsShown(_settingsPanel);

    public void Refresh(bool isKeyboardUp)
    {
        // Where only one workspace can count, this method asks for UV first, so with both panels
        // shown the UV one decides.
        bool focus = StudioViewPrefs.FocusCanvas, uv = IsUvShown, paint = IsPaintShown;
        ApplyViewPrefs();
        _root.SetClass("korvane-page-open", IsPageShown);
        _root.SetClass("korvane-inspector-hidden", !IsModelPanelShown || uv || paint);
        _root.SetClass("korvane-inspector-objects", IsShown(_objectPanel));
        _root.SetClass("korvane-workspace-overlay", uv || paint);
        _root.SetClass("korvane-workspace-inspector", !focus && (uv ? _uvInspectorOpen : paint && _paintInspectorOpen));
        _root.SetClass("korvane-workspace-paint", paint && !uv);
        // Done again at each refresh, so children added since the last one are marked too.
        MarkFocusChrome(_root);
        MarkFocusChrome(_viewportPanel);
        (_sceneViewport ??= _world.Find<SceneViewport>())?.SetFocusView(focus);

        _uvProps?.Hidden = !_uvInspectorOpen;
        _paintProps?.Hidden = !_paintInspectorOpen;
        // The current workspace alone decides: while painting with its inspector closed this is
        // false, even if the object panel is still displayed underneath.
        bool docked = uv ? _uvInspectorOpen : paint ? _paintInspectorOpen : IsModelPanelShown;
        _root.SetClass("korvane-undocked", !docked);
        // The subdivision panel takes the inspector's place, but it is not the inspector.
        _inspectorButton.SetClass("k-btn--active", uv || paint ? docked : IsShown(_objectPanel));
        _inspectorButton.Tooltip = uv ? "UV 属性检查器" : paint ? "绘画属性检查器" : "建模检查器";

        // The bars have just taken their height for the new classes.
        _root.Panel?.UpdateLayout();
        // The bounds are right only after the layout update above. With the context bar ending at
        // 96 and the panel starting at 40, workspaces start 56 down; with the keyboard up or in
        // focus mode they fill the panel from its top.
        float top = isKeyboardUp || focus ? 0 : _context.WorldBounds.YMax - _viewportPanel.WorldBounds.Y;
        PlaceWorkspace(_uvPanel, top);
        PlaceWorkspace(_paintPanel, top);
        _presenter.ShowWorkspace(uv, paint);
        // The presenter limits its own rate, so the tabs, which must follow at once, are set by
        // the separate call before it.
        _presenter.Refresh();
    }

    /// <summary>
    /// Theme and focus mode as stored. Also applied at once when either changes, so that the whole tree is restyled in the
    /// frame of the change, whichever part of the frame made it.
    /// </summary>
    public void ApplyViewPrefs()
    {
        _root.SetClass("korvane-theme-dark", StudioViewPrefs.DarkTheme);
        _root.SetClass("korvane-layout-focus", StudioViewPrefs.FocusCanvas);
    }

    public void ToggleInspector()
    {
        // In modelling there is no flag to flip: the panels themselves are closed or opened. With
        // only the subdivision panel shown, the last branch opens the object panel.
        if (IsUvShown)
            _uvInspectorOpen = !_uvInspectorOpen;
        else if (IsPaintShown)
            _paintInspectorOpen = !_paintInspectorOpen;
        else if (IsShown(_objectPanel) || IsPageShown)
            PanelRouter.CloseAll();
        else
            _world.Find<ObjectPanelController>()?.PieOpenPanel();
    }

    public void DrawGrid(Camera? camera)
    {
        // No grid is queued while a workspace is shown or the canvas is in focus mode.
        if (!IsUvShown && !IsPaintShown && !StudioViewPrefs.FocusCanvas)
            _presenter.Guide.RenderGrid(camera);
    }

    /// <summary>
    /// Not final: a later Refresh restores the focus view and a later DrawGrid creates the grid
    /// again.
    /// </summary>
    public void Suspend()
    {
        _presenter.Guide.ReleaseGrid();
        _sceneViewport?.SetFocusView(false);
    }

    /// <summary>
    /// A panel that the layout lacks counts as not shown, so callers need no null checks.
    /// </summary>
    private static bool IsShown(Element? panel) => panel is { Displayed: true };

    private static void PlaceWorkspace(Element? workspace, float top)
    {
        if (workspace is not null)
            (workspace.Style.Top, workspace.Style.Bottom) = (top, 0);
    }

    /// <summary>
    /// Marks direct children only, which is why Refresh calls it for the root and again for the
    /// viewport panel, itself exempt by name.
    /// </summary>
    private static void MarkFocusChrome(Element parent)
    {
        for (int i = 0; i < parent.Children.Count; i++)
        {
            var child = parent.Children[i];
            bool stays = child.Name is "viewport-panel" or FocusExitName or "korvane-main" or "uv-panel" or "paint-panel";
            child.SetClass("korvane-focus-chrome", !stays);
        }
    }

    private void WirePages()
    {
        foreach (string section in GenerationSections)
        {
            // The history section's target does not follow the naming pattern of the others.
            string target = section == "history" ? "gen-history-section" : $"gen-{section}-zone";
            WireJump($"gen-nav-{section}", "generation-scroll", target);
        }
        foreach (string section in SettingsSections)
            WireJump($"settings-nav-{section}", "settings-scroll", $"settings-{section}-zone");
        foreach (var button in _root.FindAll<Button>("korvane-page-upgrade"))
            button.Enabled = false;
    }

    /// <summary>
    /// Both bounds move together when scrolling, so their difference is the target's fixed place in
    /// the content. A target at 500 with the content at -100 and a padding of 16 gives an offset of
    /// 584.
    /// </summary>
    private void WireJump(string buttonName, string scrollName, string targetName)
    {
        // Looked up once, at wiring; if either is missing, the button gets no handler.
        if (_root.Find<ScrollView>(scrollName) is not { } scroll || _root.Find(targetName) is not { } target)
            return;
        // The section's start goes to the top, so the jump shows even when the section was partly in view.
        _root.Find<Button>(buttonName)?.Clicked += () =>
            scroll.ScrollOffset =
                new Vector2(0, target.WorldBounds.Y - scroll.Content.WorldBounds.Y - scroll.Content.Resolved.Padding.Top);
    }

    private void WireSheetToggle()
    {
        var toggle = _root.Get<Button>("korvane-sheet-toggle");
        // The text names what the next click will do, so it offers to collapse just after the
        // class was added.
        toggle.Clicked += () => toggle.Text = _root.ToggleClass("korvane-sheet-expanded") ? "收起检查器" : "展开检查器";
    }

    private void MoveUvBarsOntoCanvas()
    {
        // Without this host, both elements stay where the layout put them.
        var host = _root.Find("uv-canvas-host");
        if (_root.Find("uv-bottombar") is { } bar)
            host?.Add(bar);
        if (_root.Find("uv-sel-count") is { } count)
            host?.FindByClass("korvane-canvas-info")?.Add(count);
    }
}
