/*
 * Exercises the selection interface of the model workspace by clicking its buttons and comparing
 * the outcome with the selection state and the element bounds. RunChecks goes through the five
 * levels, the sticky mode, the options in both themes, re-enabling the bar, the menus and the
 * other workspaces. The steps share the viewport's Selection and Interaction, so their order
 * counts: the options are checked against the bar that CycleStickyMode leaves showing at the
 * vertex level. RememberState must run before the first change, and the action it returns runs in
 * a finally block.
 */
using System.Collections;
using Velk.App.Interaction;
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Platform;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

/// <summary>The selection rail, bar and options, the floating menus, and that other workspaces show none of them.</summary>
public sealed class SelectionUiAuditSmoke : StudioAudit
{
    private const string OptionsButton = "sel-options";

    /// <summary>
    /// Pairs each level with the button that enters it and the count that select all must reach,
    /// taken from the mesh itself. Borders add up the entries of their loops, so loops of 4 and 6
    /// give 10.
    /// </summary>
    private static readonly (SubObjectLevel Level, string Button, Func<EditablePoly, int> Total)[] Levels =
    [
        (SubObjectLevel.Vertex, "btn-vertex", poly => poly.VertexCount),
        (SubObjectLevel.Edge, "btn-edge", poly => poly.GetAllEdgeKeys().Count),
        (SubObjectLevel.Face, "btn-face", poly => poly.FaceCount),
        (SubObjectLevel.Border, "btn-border", poly => poly.GetBorderLoops().Sum(loop => loop.Length)),
        (SubObjectLevel.Element, "btn-element", poly => poly.ElementCount),
    ];

    private SelectionUiAuditSmoke() : base(nameof(SelectionUiAuditSmoke), "SelectionUiAudit")
    {
    }

    private static SelectionSet Selection => Viewport.Selection;
    private static SelectionInteraction Interaction => Viewport.Interaction;
    private static Element Bar => Root.Get("selection-bar");
    private static Element Options => Root.Get("selection-options");

    public static IEnumerator Run() => new SelectionUiAuditSmoke().Audit();

    protected override IEnumerator RunChecks()
    {
        yield return Wait.Seconds(1);
        Action restore = RememberState();
        try
        {
            StudioViewPrefs.FocusCanvas = false;
            ShowWorkspace(StudioWorkspace.Model);
            Objects.PieOpenPanel();
            yield return Wait.Seconds(0.2);
            Check(!Root.HasClass("korvane-header-compact") || BoundsOf("topbar").Height <= 65,
                "short landscape header stays on one row");
            Check(Root.Find("korvane-tool-items") is null && Root.Find("selection-rail") is { Children.Count: > 5 },
                "flat rail hosts level buttons directly");
            foreach (var (level, button, total) in Levels)
                yield return CheckLevel(level, button, total(Viewport.CurrentPoly!));
            yield return CycleStickyMode();
            // Light comes again after dark, which shows that the dark styles are also taken off.
            foreach (bool dark in (bool[])[false, true, false])
                yield return CheckOptions(dark);
            yield return ReenableBar();
            yield return CheckAddMenu();
            yield return CheckRowMenus();
            yield return CheckHiddenElsewhere();
        }
        finally
        {
            restore();
        }
    }

    private static Action RememberState()
    {
        var (level, ignoreBackface, panelOpen) = (Selection.ActiveLevel, Selection.IgnoreBackface, Objects.IsOpen);
        var (smart, sticky) = (Interaction.SmartMode, Interaction.StickyMode);
        // Copied into an array, since the checks change the selection before these ids are used
        // again.
        long[] ids = [.. Selection.GetSelected(level)];
        return () =>
        {
            ShowWorkspace(StudioWorkspace.Model);
            (Selection.IgnoreBackface, Interaction.SmartMode, Interaction.StickyMode) = (ignoreBackface, smart, sticky);
            // Passing through the object level also closes the options.
            SelectNothing();
            if (level != SubObjectLevel.Object)
                Select(level, ids);
            // The checks open the panel, so it is closed again only if it was closed at the start.
            if (!panelOpen)
                Objects.Close();
        };
    }

    /// <summary>
    /// Rec. 709 weights applied to the channels as they stand; they add up to 1, so white gives 1
    /// and black 0.
    /// </summary>
    private static float Luminance(Color color) => 0.2126f * color.R + 0.7152f * color.G + 0.0722f * color.B;

    private static SelectionMode StickyAfter(string button)
    {
        SyntheticClick(Root.Find(button));
        return Interaction.StickyMode;
    }

    /// <summary>
    /// The options button toggles, so it is pressed only while the options are hidden; otherwise
    /// the press would close them.
    /// </summary>
    private static IEnumerator OpenOptions()
    {
        yield return Frames(2);
        if (!Visible(Options))
            yield return Press(OptionsButton, 2);
    }

    private IEnumerator CheckLevel(SubObjectLevel level, string button, int total)
    {
        // Starts from the object level because the level buttons toggle: pressing the button of
        // the active level leaves it, as the last check of this method expects.
        Selection.SetLevel(SubObjectLevel.Object);
        yield return Frames(2);
        yield return Press(button, 2);
        Check(Selection.ActiveLevel == level && Visible(Bar) && Selection.Count == 0,
            $"empty mode exposes selection actions {level}");
        Rect bar = Bar.WorldBounds;
        Check(bar.Height <= 44 && FitsWindow(Bar) && !bar.Overlaps(BoundsOf(Canvas)), $"compact bar keeps canvas clear {level}");
        Rect[] actions = [.. Bar.FindAll<Button>("sel-action-btn").Select(action => action.WorldBounds)];
        // Pairs each action with its next neighbour, so a row of 5 gives 4 pairs. The length is
        // tested too, because All is true of an empty array.
        Check(actions.Length > 0 && actions.All(action => Encloses(bar, action))
            && !actions.Zip(actions.Skip(1)).Any(pair => pair.First.Overlaps(pair.Second)),
            $"all actions fit without overlap {level}");

        (string Button, int Count, string Label)[] presses =
        [
            ("sel-all", total, "select all selects real geometry"),
            ("sel-invert", 0, "invert all retains empty toolbar"),
            ("sel-invert", total, "invert empty selects all"),
            ("sel-clear", 0, "clear retains mode toolbar"),
        ];
        // The order matters, since each press starts from the selection left by the last: with 8
        // vertices the counts run 8, 0, 8, 0.
        foreach (var (action, count, label) in presses)
        {
            yield return Press(action);
            Check(Selection.Count == count && Visible(Bar), $"{label} {level}");
        }
        yield return Press(button);
        Check(Selection.ActiveLevel == SubObjectLevel.Object && !Visible(Bar), $"second mode click exits {level}");
    }

    private IEnumerator CycleStickyMode()
    {
        Selection.SetLevel(SubObjectLevel.Vertex);
        yield return null;
        Interaction.StickyMode = SelectionMode.Replace;
        SelectionMode[] cycle = [SelectionMode.Add, SelectionMode.Subtract, SelectionMode.Replace];
        foreach (var (index, mode) in cycle.Index())
            Check(StickyAfter("sel-add") == mode, $"add sticky cycle {index}");
        // The cycle has come back to Replace, so Subtract here is the work of this button's click.
        Check(StickyAfter("sel-sub") == SelectionMode.Subtract, "subtract sticky cycle");
    }

    private IEnumerator CheckOptions(bool dark)
    {
        StudioViewPrefs.DarkTheme = dark;
        yield return OpenOptions();
        Check(FitsWindow(Options) && !Options.WorldBounds.Overlaps(Bar.WorldBounds),
            $"options avoid toolbar and fit screen {dark}");
        yield return CheckSwitch("toggle-ignore-backface", () => Selection.IgnoreBackface, dark);
        yield return CheckSwitch("toggle-smart-mode", () => Interaction.SmartMode, dark);
        yield return Press(OptionsButton);
        Check(!Visible(Options), $"options close {dark}");
    }

    private IEnumerator CheckSwitch(string id, Func<bool> state, bool dark)
    {
        var button = Root.Get<Button>(id);
        // The measured height may be 43 where the style asks for 44, which leaves room for
        // rounding in layout.
        Check(button.Resolved.MinHeight >= 44 && button.WorldBounds.Height >= 43 && Fits(button, Options.WorldBounds),
            $"switch target fits {id}");
        // The sign only tells whether the text is lighter or darker than its background, so the
        // absolute value serves both themes: 0.9 on 0.2 and 0.2 on 0.9 both differ by 0.7.
        float contrast = Luminance(button.Find<Label>()!.Resolved.Color) - Luminance(button.Resolved.BackgroundColor);
        Check(Math.Abs(contrast) > 0.4f, $"switch text contrasts in theme {dark} {id}");
        bool before = state();
        Vector2 point = ScreenCenterOf(button);
        Check(Shell.BlocksCanvasInput(point), $"switch blocks scene input {id}");
        yield return Hold(point, () => Check(!Viewport.PieMenuIsActiveForTest, $"switch hold cannot open ring {id}"));
        SyntheticClick(button);
        Check(state() != before, $"switch changes real state {id}");
        // The second click returns the switch to its first state, so the next round starts from
        // the same value.
        SyntheticClick(button);
    }

    // Clicked in every round: the cycle has three modes, so four callbacks would end where one does.
    private IEnumerator ReenableBar()
    {
        var bar = Require<SelectionActionBar>();
        bool oneStep = true;
        for (int round = 0; round < 3; round++)
        {
            bar.Enabled = false;
            bar.Enabled = true;
            yield return null;
            Interaction.StickyMode = SelectionMode.Replace;
            // The &= operator evaluates its right side even when oneStep is already false, so the
            // click happens in each round.
            oneStep &= StickyAfter("sel-add") == SelectionMode.Add;
        }
        Check(oneStep, "re-enable does not duplicate callbacks");
    }

    private IEnumerator CheckAddMenu()
    {
        yield return Press("obj-add", 2);
        Element menu = Root.Get("obj-add-menu"), last = menu.Get("add-import");
        Check(FitsWindow(menu), "seven-row add menu fits screen");
        var scroll = menu.Get<ScrollView>("context-menu-scroll");
        // The last row must be scrolled into view first. Its centre must then lie within the
        // scroll viewport, and a pick there must return the row itself, not something that covers
        // it.
        yield return ScrollToReveal(scroll, last);
        Check(scroll.Viewport.WorldBounds.Contains(last.WorldBounds.Center) && PickAtCenterOf(last) == last,
            "last add action scrolls into real hit area");
        menu.Displayed = false;
    }

    private IEnumerator CheckRowMenus()
    {
        // Opened one unit inside the far corner, where a menu has to shift back to fit in the
        // window.
        Objects.ShowContextMenu(Doc.Current!, Root.WorldBounds.Max - Vector2.One);
        yield return CheckAndHide("obj-context-menu", "object context menu fits lower-right edge");
        Require<GenerationPanelController>().ShowRowMenu(null, Root.Get(OptionsButton));
        yield return CheckAndHide("gen-hrow-menu", "generation history menu uses panel coordinates");
    }

    private IEnumerator CheckAndHide(string name, string label)
    {
        yield return Frames(2);
        Element menu = Root.Get(name);
        Check(FitsWindow(menu), label);
        menu.Displayed = false;
    }

    private IEnumerator CheckHiddenElsewhere()
    {
        (bool Focus, StudioWorkspace Workspace, string Label)[] places =
        [
            (true, StudioWorkspace.Model, "focus hides selection UI"),
            (false, StudioWorkspace.Uv, "UV hides modeling selection UI"),
            (false, StudioWorkspace.Paint, "paint hides modeling selection UI"),
        ];
        foreach (var (focus, workspace, label) in places)
        {
            // Each place must hide them itself.
            StudioViewPrefs.FocusCanvas = false;
            ShowWorkspace(StudioWorkspace.Model);
            Selection.SetLevel(SubObjectLevel.Vertex);
            yield return OpenOptions();
            // Kept for the check below: without it, a bar or options that had never appeared would
            // pass as hidden.
            bool shown = Visible(Bar) && Visible(Options);

            StudioViewPrefs.FocusCanvas = focus;
            ShowWorkspace(workspace);
            yield return Frames(2);
            Check(shown && !Visible(Bar) && !Visible(Options), label);
        }
    }
}
