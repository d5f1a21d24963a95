/*
 * Keeps the selection bar and its options popup in step with the viewport: which tools are
 * enabled, which toggles are lit and how much is selected. OnStart wires the layout's elements,
 * then Bind subscribes to the viewport's selection, level and history events, which all lead to
 * Refresh. OnUpdate polls for what may come without them: a viewport that appears later, or
 * another current mesh. Button presses go through Run, which refreshes once the action is done.
 */
using Velk.App.Interaction;
using Velk.Core.Mesh;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The bar of selection tools, shown while a sub-object level is active on a mesh.</summary>
public sealed partial class SelectionActionBar : Component
{
    private const string OpenClass = "selection-options--open";
    private const float PopupMargin = 8;
    private const float PopupGap = 6;
    private const float PopupMaxHeight = 128;

    private SceneViewport? _viewport;
    /// <summary>
    /// The mesh as of the last Refresh; OnUpdate compares it with the viewport's present one to
    /// notice a switch.
    /// </summary>
    private EditablePoly? _lastPoly;
    private Element? _bar;
    private Element? _popup;

    // Looked up once: each search walks the whole tree, object rows included, and the bar refreshes on every selection.
    private readonly Dictionary<string, Element?> _parts = [];

    // What each tool does, as the layout says it; a disabled one adds why.
    private readonly Dictionary<string, string> _uses = [];

    public Element? Root => Node.Get<UiDocument>()?.Root;

    public void Bind(SceneViewport? viewport)
    {
        // An inactive bar must not subscribe, because OnDisable is where it lets go of the
        // viewport.
        if (!IsActive || viewport is null || viewport == _viewport)
            return;
        // Must come before the assignment, since it unsubscribes from whatever _viewport holds.
        Unbind();
        _viewport = viewport;
        viewport.Selection.OnSelectionChanged += Refresh;
        viewport.Selection.OnLevelChanged += OnLevelChanged;
        viewport.HistoryChanged += Refresh;
        Refresh();
    }

    public void Refresh()
    {
        if (_viewport is not { Selection: var selection, Interaction: var interaction } || _bar is null || Root is not { } root)
            return;
        _lastPoly = _viewport.CurrentPoly;
        var level = selection.ActiveLevel;
        bool active = level != SubObjectLevel.Object && _lastPoly is not null;
        root.SetClass("korvane-selection-active", active);
        _bar.Displayed = active;
        // Wire moves the popup to the root, so hiding the bar does not hide it.
        if (!active)
            SetPopupOpen(false);

        // A null reason enables the tool. The level is judged before the selection, so at edge
        // level the message is about the level even with edges selected, and at vertex level with
        // nothing selected it asks for a selection.
        string? noGrow = level is SubObjectLevel.Vertex or SubObjectLevel.Face
            ? selection.HasSelection ? null : "请先选择点或面"
            : "扩张与收缩只用于点和面层级";
        string? noWalk = level == SubObjectLevel.Edge ? selection.HasSelection ? null : "请先选择边" : "只用于边层级";
        Offer("sel-grow", noGrow);
        Offer("sel-shrink", noGrow);
        Offer("sel-edge-ring", noWalk);
        Offer("sel-edge-loop", noWalk);
        Offer("sel-clear", selection.HasSelection ? null : "当前没有选中内容");
        Part("sel-add")?.MarkActive(interaction.StickyMode == SelectionMode.Add);
        Part("sel-sub")?.MarkActive(interaction.StickyMode == SelectionMode.Subtract);
        Part("toggle-ignore-backface")?.SetClass("toggle--on", selection.IgnoreBackface);
        Part("toggle-smart-mode")?.SetClass("toggle--on", interaction.SmartMode);
        if (_lastPoly is not null)
            (Part("sel-count-bar") as Label)?.Text = CountText(selection, _lastPoly);
    }

    protected override void OnStart()
    {
        if (Root is { } root)
            Wire(root);
        Bind(World.Find<SceneViewport>());
        // Bind returns early for a viewport that was bound before the layout was wired, so the bar
        // needs its own refresh here.
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (_viewport is null)
            Bind(World.Find<SceneViewport>());
        else if (_viewport.CurrentPoly != _lastPoly)
            Refresh();
    }

    /// <summary>
    /// This also clears _viewport, so the next OnUpdate looks for a viewport and binds again.
    /// </summary>
    protected override void OnDisable() => Unbind();

    private static string CountText(SelectionSet selection, EditablePoly poly)
    {
        // A border selection holds edge keys, but the text counts whole loops: a mesh with one
        // hole of 12 edges, all selected, reads 1/1 and not 12.
        var loops = selection.ActiveLevel == SubObjectLevel.Border ? poly.GetBorderLoops() : [];
        var (name, selected, total) = selection.ActiveLevel switch
        {
            SubObjectLevel.Vertex => ("点", selection.Count, poly.VertexCount),
            SubObjectLevel.Edge => ("边", selection.Count, poly.EdgeCount),
            SubObjectLevel.Face => ("面", selection.Count, poly.FaceCount),
            SubObjectLevel.Border => ("边界环", loops.Count(selection.TouchesBorderLoop), loops.Count),
            SubObjectLevel.Element => ("元素", selection.Count, poly.ElementCount),
            _ => ("对象", 0, 0),
        };
        // A total of 0 shows the name alone, as for borders on a closed mesh.
        return total > 0 ? $"{name} {selected}/{total}" : name;
    }

    private void Unbind()
    {
        if (_viewport is null)
            return;
        _viewport.Selection.OnSelectionChanged -= Refresh;
        _viewport.Selection.OnLevelChanged -= OnLevelChanged;
        _viewport.HistoryChanged -= Refresh;
        _viewport = null;
    }

    private void OnLevelChanged(SubObjectLevel level) => Refresh();

    private Element? Part(string name) => _parts.GetValueOrDefault(name);

    /// <summary>A disabled tool says why in its tooltip, after what it does.</summary>
    private void Offer(string name, string? reason)
    {
        // The text from the layout is passed each time, so a reason is added to that and not to a
        // tooltip that already carries one.
        if (Part(name) is { } button)
            button.OfferUnless(reason, _uses.GetValueOrDefault(name) ?? "");
    }

    private void Wire(Element root)
    {
        // Without both elements nothing is wired and _bar stays null, which makes Refresh return
        // at once.
        if (root.Find("selection-bar") is not { } bar || root.Find("selection-options") is not { } popup)
            return;
        (_bar, _popup) = (bar, root.Add(popup));
        // Part finds only the names listed here. An element that Refresh updates but this list
        // lacks would be skipped without an error.
        foreach (string name in (string[])
            ["sel-grow", "sel-shrink", "sel-edge-ring", "sel-edge-loop", "sel-clear", "sel-add", "sel-sub", "sel-options",
                "toggle-ignore-backface", "toggle-smart-mode", "sel-count-bar"])
            _parts[name] = root.Find(name);
        // Has to run before the first Refresh, while the tooltips still hold the layout's own
        // text.
        foreach (var (name, part) in _parts)
            _uses[name] = part?.Tooltip ?? "";
        root.Find("korvane-context")?.Insert(1, bar);
        foreach (var (button, action) in Actions)
            root.Find<Button>(button)?.Clicked += () => Run(action);
        // The class on the popup is the only record of whether it is open, so the toggle reads it
        // back.
        root.Find<Button>("sel-options")?.Clicked += () => SetPopupOpen(!popup.HasClass(OpenClass));
        // The popup is placed in world coordinates and is not a child of the bar, so it has to be
        // placed again when the bar moves or resizes.
        bar.GeometryChanged += _ => PlacePopup();

        // On the way down, because buttons keep their presses to themselves.
        root.On<PointerDownEvent>(e =>
        {
            // Presses on the bar are left out because one on sel-options would close the popup
            // here, and the click that follows would open it again.
            if (!bar.Contains(e.Target) && !popup.Contains(e.Target))
                SetPopupOpen(false);
        }, trickle: true);
    }

    private void Run(Action<SceneViewport, EditablePoly> action)
    {
        if (_viewport is not { CurrentPoly: { } poly } viewport)
            return;
        try
        {
            action(viewport, poly);
        }
        catch (ArgumentException e)
        {
            // Only an ArgumentException becomes a toast; any other exception leaves Run before the
            // refresh below.
            viewport.ShowToast(e.UserMessage(), error: true);
        }
        Refresh();
    }

    private void SetPopupOpen(bool open)
    {
        _popup?.SetClass(OpenClass, open);
        Part("sel-options")?.MarkActive(open);
        PlacePopup();
    }

    // Above the bar where there is room, else below it.
    private void PlacePopup()
    {
        // A closed popup is not placed; SetPopupOpen calls this after setting the class, so
        // opening gets past the check.
        if (_bar is null || _popup?.HasClass(OpenClass) != true || Root is not { } root)
            return;
        var (area, bar) = (root.UsableBounds(PopupMargin), _bar.WorldBounds);
        // As wide as the bar and 128 high, cut to the usable area: a bar 600 wide in an area of
        // 400 by 100 gives 400 by 100. The inner Max keeps that limit at 1 or more when the area
        // has shrunk to nothing.
        var size = Vector2.Min(new Vector2(bar.Width, PopupMaxHeight), Vector2.Max(area.Size, Vector2.One));
        // With the bar at 100 and a height of 128 this is 100 - 128 - 6 = -34. If the area starts
        // at 8, that is too high, and the popup goes 6 below the bar.
        float above = bar.Y - size.Y - PopupGap;
        _popup.PlaceInWorld(area.KeepInside(new Vector2(bar.X, above < area.Y ? bar.YMax + PopupGap : above), size), size);
    }
}
