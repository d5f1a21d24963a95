/*
 * Connects the toolbar, the level buttons and the inspector tabs to the viewport and shows the
 * viewport's state on them. Presses call the viewport, and its events call the Refresh methods, so
 * a change made elsewhere appears the same way as one made here. OnStart builds the controls
 * before it binds, because Bind refreshes them at once. The texture button is also polled each
 * frame, and OnDestroy drops the event handlers.
 */
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Platform;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>
/// The fixed controls around the viewport. They mirror the viewport's state; the display mode is all they hold.
/// </summary>
public sealed partial class ViewportPanelController : Component
{
    /// <summary>
    /// A root 649 high is compact, one 650 high is not.
    /// </summary>
    private const float CompactBelowHeight = 650;

    private static readonly (string Button, SubObjectLevel Level)[] Levels =
    [
        ("btn-object", SubObjectLevel.Object), ("btn-vertex", SubObjectLevel.Vertex), ("btn-edge", SubObjectLevel.Edge),
        ("btn-face", SubObjectLevel.Face), ("btn-border", SubObjectLevel.Border), ("btn-element", SubObjectLevel.Element),
    ];

    /// <summary>
    /// The dropdown's index is a position in this array, both when a choice is made and when the
    /// current command is shown.
    /// </summary>
    private static readonly TransformCommandKind[] TransformChoices =
        [TransformCommandKind.Move, TransformCommandKind.Rotate, TransformCommandKind.Scale];

    private Element? _root;
    private SceneViewport? _viewport;
    private Dropdown? _transformField;
    private Label? _selCount;

    public void Bind(SceneViewport? viewport)
    {
        // Null leaves the present binding in place.
        if (viewport is null || viewport == _viewport)
            return;
        // Works on the old _viewport, so it has to come before the assignment.
        Unbind();
        _viewport = viewport;
        viewport.Selection.OnSelectionChanged += RefreshCount;
        viewport.Selection.OnLevelChanged += RefreshLevel;
        viewport.LassoToolChanged += RefreshLasso;
        viewport.TransformCommandChanged += RefreshCommands;
        RefreshAll();
    }

    /// <summary>Choosing the active level again returns to the object level.</summary>
    public void ToggleLevel(SubObjectLevel level) =>
        _viewport?.Selection.SetLevel(level == _viewport.Selection.ActiveLevel ? SubObjectLevel.Object : level);

    protected override void OnStart()
    {
        _root = Node.Get<UiDocument>()?.Root;
        if (_root?.Find("bottombar") is not { } bottomBar)
        {
            Log.Error("[ViewportPanel] The UI document or its bottom bar is missing: the toolbar cannot be shown");
            // Stops OnUpdate for a panel whose controls were never wired.
            Enabled = false;
            return;
        }

        // The steps below all look elements up through _root, so it must be set by now.
        WireTabsAndTools(_root);
        _transformField = AddField(bottomBar, "korvane-transform-mode", "变换", "选择移动、旋转或缩放",
            TransformChoices.Select(TransformCommandState.Label), 0,
            index => _viewport?.SetTransformCommand(TransformChoices[index]));
        WireViewPresets(bottomBar);
        WireDisplayModes(bottomBar);
        StudioDropdownMenu.Install(_root);
        Bind(World.Find<SceneViewport>());
        // Bind skips its refresh when this viewport was already bound before the controls existed,
        // so they are brought up to date here.
        RefreshAll();
    }

    protected override void OnUpdate()
    {
        // Paint arrives without an event: by a stroke, an undo, an import or an AI texture.
        RefreshTextureEntryAvailability();
        // Checked each frame, so a menu opened while the canvas has focus mode on does not stay
        // open.
        if (StudioViewPrefs.FocusCanvas)
            StudioDropdownMenu.CloseFor(_root);
    }

    protected override void OnDestroy()
    {
        StudioDropdownMenu.CloseFor(_root);
        Unbind();
    }

    /// <summary>
    /// Changed is subscribed after the field is built, so the starting index does not call
    /// onChosen.
    /// </summary>
    private static Dropdown AddField(
        Element bar, string name, string label, string tooltip, IEnumerable<string> choices, int index, Action<int> onChosen)
    {
        var field = bar.Add(new Dropdown(label, choices, index) { Name = name, Tooltip = tooltip });
        field.AddClass("korvane-view-field");
        field.Changed += _ =>
        {
            // An index of -1 means that no entry is chosen, and the callbacks use the index on
            // arrays and enums, where -1 would throw or name no value.
            if (field.Index >= 0)
                onChosen(field.Index);
        };
        return field;
    }

    private void Unbind()
    {
        if (_viewport is null)
            return;
        _viewport.Selection.OnSelectionChanged -= RefreshCount;
        _viewport.Selection.OnLevelChanged -= RefreshLevel;
        _viewport.LassoToolChanged -= RefreshLasso;
        _viewport.TransformCommandChanged -= RefreshCommands;
    }

    /// <summary>
    /// A name that the layout lacks is skipped without an error, so a renamed button simply stops
    /// responding.
    /// </summary>
    private void OnClick(string buttonName, Action action) => _root?.Find<Button>(buttonName)?.Clicked += action;

    private void Mark(string buttonName, bool active) => _root?.Find(buttonName)?.MarkActive(active);

    private void WireTabsAndTools(Element root)
    {
        OnClick("inspector-scene-tab", () => ShowInspectorPage(properties: false));
        OnClick("inspector-properties-tab", () => ShowInspectorPage(properties: true));
        foreach (var (button, level) in Levels)
            OnClick(button, () => ToggleLevel(level));
        OnClick("btn-lasso", () => _viewport?.ToggleLassoTool());
        _selCount = root.Find<Label>("sel-count");
        root.GeometryChanged += _ => RefreshCompact(root);
        // The event reports only changes from now on, so the present height is applied once by
        // hand.
        RefreshCompact(root);
    }

    private static void RefreshCompact(Element root) => root.SetClass("studio-compact", root.Layout.Height < CompactBelowHeight);

    /// <summary>
    /// One page is hidden exactly when the other is shown, and the tab marks follow the same flag.
    /// </summary>
    private void ShowInspectorPage(bool properties)
    {
        _root?.Find("inspector-scene")?.Hidden = properties;
        _root?.Find("object-properties")?.Hidden = !properties;
        Mark("inspector-scene-tab", !properties);
        Mark("inspector-properties-tab", properties);
    }

    private void RefreshAll()
    {
        if (_viewport is null)
            return;
        // The count has no call of its own here, because RefreshLevel ends by refreshing it.
        RefreshCommands(_viewport.CurrentTransformCommand);
        RefreshLevel(_viewport.Selection.ActiveLevel);
        RefreshLasso(_viewport.LassoToolActive);
    }

    /// <summary>
    /// A command outside TransformChoices gives -1, so the field shows none of the three as chosen.
    /// Not notifying keeps this from sending a command back to the viewport.
    /// </summary>
    private void RefreshCommands(TransformCommandKind current) =>
        _transformField?.SetIndexWithoutNotify(Array.IndexOf(TransformChoices, current));

    private void RefreshLasso(bool active) => Mark("btn-lasso", active);

    private void RefreshLevel(SubObjectLevel active)
    {
        foreach (var (button, level) in Levels)
            Mark(button, level == active);
        // The label's wording depends on the level, so it changes even when the number selected
        // does not.
        RefreshCount();
    }

    private void RefreshCount()
    {
        // Updates the texture button along with the selection instead of waiting for the next
        // frame.
        RefreshTextureEntryAvailability();
        // The order of the cases matters: object level wins whatever the count. At vertex level, 3
        // selected reads 已选 3 and 0 falls through to 未选择.
        _selCount?.Text = _viewport?.Selection switch
        {
            null or { ActiveLevel: SubObjectLevel.Object } => "对象层级",
            { Count: > 0 and var count } => $"已选 {count}",
            _ => "未选择",
        };
    }
}
