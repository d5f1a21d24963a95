/*
 * Connects the paint panel's elements to a session and a canvas. Bind drops the previous binding,
 * finds the panel, wires each group of controls and ends with RefreshAll, which shows the canvas's
 * values. The Select methods write to the canvas first and then update highlights and dependent
 * rows from what it holds. Elements are found by name through _controls, so after Unbind the
 * lookups give null and text or visibility changes have no effect.
 */
using Velk.App.Paint;
using Velk.Core.Paint;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>Drives the paint panel for one session at a time. Its controls write straight into the canvas.</summary>
public sealed partial class PaintPanelController
{
    private const string NoText = "—";

    private Dictionary<PaintToolKind, Button> _toolButtons = [];
    private Dictionary<PaintStyle, Button> _styleButtons = [];
    private ControlBindings? _controls;
    private PaintSession? _session;
    private PaintCanvas? _canvas;
    private Element? _pressureRow;
    /// <summary>
    /// The tool last shown as active, kept so that FollowTool can skip the work while the canvas
    /// still agrees with it.
    /// </summary>
    private PaintToolKind _highlightedTool;

    public event Action? BackRequested;
    public event Action? StyleChanged;
    public event Action? StyleParamsChanged;

    public string? ObjectName { get; set; }
    public string? StatText { get; set; }
    public bool HasPenDevice { get; set; }
    public bool IsBound => _controls is not null;
    public bool HasContext => _session is not null && _canvas is not null;
    public PaintStyle CurrentStyle => _canvas?.CurrentStyle ?? PaintStyle.WhiteModel;

    /// <summary>
    /// The canvas decides; without one, the button id remembered in the session does, and if that
    /// is no tool id, the brush.
    /// </summary>
    public PaintToolKind CurrentTool => _canvas?.CurrentTool
        ?? (PaintPanelLogic.TryParseToolId(_session?.ToolButtonId, out var kind) ? kind : PaintToolKind.Brush);

    public static void SetVisible(Element? element, bool visible) => element?.Hidden = !visible;

    /// <summary>
    /// Session and canvas may be null. Without a paint-panel element under the root the controller
    /// stays unbound, the earlier binding already gone.
    /// </summary>
    public void Bind(Element? root, PaintSession? session, PaintCanvas? canvas)
    {
        Unbind();
        if (root?.Find("paint-panel") is not { } panel)
            return;
        (_session, _canvas, _controls) = (session, canvas, new ControlBindings(panel));
        // Needed before BindPressureProfiles, whose first refresh already sets this row's
        // visibility.
        _pressureRow = panel.Find("paint-pressure-row");
        _toolButtons = _controls.Choice<PaintToolKind>(PaintPanelLogic.ToolId, SelectTool);
        _styleButtons = _controls.Choice<PaintStyle>(PaintPanelLogic.StyleId, SelectStyle);
        _controls.Click("paint-back", () => BackRequested?.Invoke());
        foreach (var (kind, button) in _toolButtons)
            button.SetClass("paint-tool--danger", PaintPanelLogic.IsDangerousTool(kind));

        BindBrush(_controls);
        BindPressureProfiles(_controls);
        BindColor(_controls);
        BindToon(root, panel);
        BindOverlay(panel);
        RefreshAll();
    }

    /// <summary>
    /// Also runs at the start of each Bind, so it has to work when nothing is bound. The groups are
    /// released while _controls still exists, because Find depends on it. Event subscribers,
    /// ObjectName and StatText survive into the next binding.
    /// </summary>
    public void Unbind()
    {
        UnbindPressureProfiles();
        UnbindColor();
        UnbindToon();
        UnbindOverlay();
        _controls?.Dispose();
        _toolButtons.Clear();
        _styleButtons.Clear();
        _kindButtons.Clear();
        (_controls, _session, _canvas, _pressureRow) = (null, null, null, null);
    }

    public void RefreshAll()
    {
        HighlightTool();
        SyncStyle();
        SetVisible(_pressureRow, PaintPanelLogic.ShowPressure(HasPenDevice));
        RefreshBrush();
        RefreshColor();
        RefreshStat();
    }

    public void RefreshStat()
    {
        SetText("paint-object", $"对象：{ObjectName ?? NoText}");
        SetText("paint-stat", StatText ?? NoText);
    }

    /// <summary>A double tap on the model changes the tool behind the panel's back.</summary>
    public void FollowTool()
    {
        if (_canvas is not null && _canvas.CurrentTool != _highlightedTool)
            HighlightTool();
    }

    public void SelectTool(PaintToolKind kind)
    {
        _canvas?.CurrentTool = kind;
        HighlightTool();
    }

    public void SelectStyle(PaintStyle style)
    {
        // Compared before the assignment, since CurrentStyle reads the canvas. Choosing the active
        // style again refreshes the panel but raises no StyleChanged.
        bool changed = style != CurrentStyle;
        _canvas?.CurrentStyle = style;
        SyncStyle();
        if (changed)
            StyleChanged?.Invoke();
    }

    private static void Highlight<T>(Dictionary<T, Button> buttons, T current) where T : notnull
    {
        foreach (var (value, button) in buttons)
            button.MarkActive(value.Equals(current));
    }

    private T? Find<T>(string name) where T : Element => _controls?.Scope.Find<T>(name);

    private void SetText(string labelName, string text) => Find<Label>(labelName)?.Text = text;

    private void HighlightTool()
    {
        // Read back instead of taken from the caller, so without a canvas the highlight stays on
        // the session's tool. The id is then written to the session, from which CurrentTool can
        // restore it.
        _highlightedTool = CurrentTool;
        Highlight(_toolButtons, _highlightedTool);
        _session?.ToolButtonId = PaintPanelLogic.ToolId(_highlightedTool);
    }

    private void SyncStyle()
    {
        bool pbr = PaintPanelLogic.ShowPbrChannels(CurrentStyle);
        Highlight(_styleButtons, CurrentStyle);
        SetVisible(Find<Element>("paint-pbr-channels"), pbr);
        RefreshToon();
        // The three channels follow the style together: all on for Pbr, all off for any other
        // style.
        if (_canvas?.Brush is { } brush)
            brush.metallicEnabled = brush.roughnessEnabled = brush.bumpEnabled = pbr;
    }
}
