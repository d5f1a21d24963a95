/*
 * Audits the studio's canvas on the live interface, in an order where later steps lean on earlier
 * ones. RunChecks sets a known start (model workspace, focus off), records the current object's
 * shape, then goes through layout, themes, grid, a tall parameter card and focus mode. Every
 * result goes to the inherited Check, so a failed check is recorded and the run goes on. RunChecks
 * puts back only the view preset; the inherited Audit wraps it and restores workspace, theme and
 * focus setting.
 */
using System.Collections;
using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

/// <summary>The canvas and its surroundings: presses on the UI, both themes, the view menu, a tall card and focus mode.</summary>
public sealed class UiViewportAuditSmoke : StudioAudit
{
    private const int ThemeRounds = 3;
    private const string Menu = "korvane-choice-menu";
    private const string FocusExit = "korvane-focus-exit";

    /// <summary>
    /// Pairs each workspace with the element that must fill the window in focus mode. The index
    /// also ends up in the check labels: 0 is Model, 1 is Uv, 2 is Paint.
    /// </summary>
    private static readonly (StudioWorkspace Workspace, string Canvas)[] Workspaces =
        [(StudioWorkspace.Model, Canvas), (StudioWorkspace.Uv, "uv-canvas-host"), (StudioWorkspace.Paint, "paint-stage")];

    private UiViewportAuditSmoke() : base(nameof(UiViewportAuditSmoke), "UiViewportAudit")
    {
    }

    public static IEnumerator Run() => new UiViewportAuditSmoke().Audit();

    protected override IEnumerator RunChecks()
    {
        string view = ViewSelector.Value;
        StudioViewPrefs.FocusCanvas = false;
        ShowWorkspace(StudioWorkspace.Model);
        yield return Wait.Seconds(0.3);
        try
        {
            CheckCanvas();
            // Taken before the first press, so the focus checks compare with the object as it was
            // at the start and would also show an edit made by any step in between.
            Func<bool> untouched = WatchForEdits(Doc.Current!);
            // Hold hands the point straight to the viewport, not to the button, so it is the
            // viewport itself that has to refuse a press lying over UI.
            yield return Hold(ScreenCenterOf(Root.Get("btn-save")),
                () => Check(!Viewport.PieMenuIsActiveForTest, "holding UI never opens editing ring"));
            // Six rounds: 0, 2 and 4 are dark, 1, 3 and 5 light. Each round therefore really
            // switches the theme, and both are reached from the other one.
            for (int round = 0; round < 2 * ThemeRounds; round++)
                yield return CheckTheme(dark: round % 2 == 0);
            yield return CheckGrid();
            // CheckGrid ends on the front preset, so the user's view returns here for the
            // remaining checks; the finally below covers a run stopped earlier.
            ViewSelector.Value = view;
            Check(Host.Current.Screen.AutoRotation == (ScreenOrientations.LandscapeLeft | ScreenOrientations.LandscapeRight),
                "rotation permits landscape only");
            yield return WithCard(TallCard(), CheckTallCard);
            for (int workspace = 0; workspace < Workspaces.Length; workspace++)
                yield return CheckFocusMode(workspace, untouched);
        }
        finally
        {
            ViewSelector.Value = view;
        }
    }

    private static Func<bool> WatchForEdits(SceneObject obj)
    {
        // The positions are copied, since the list in the mesh may change in place. The returned
        // function reads the object again at each call and compares exactly, without tolerance.
        Vector3[] vertices = obj.Poly!.Positions.ToArray();
        Vector3 position = obj.PositionVector;
        return () => obj.PositionVector == position && obj.Poly.Positions.SequenceEqual(vertices);
    }

    /// <summary>
    /// Red alone decides: below 0.3 is dark, above 0.9 is light. A value between, such as 0.5,
    /// fails for both themes, and so does a missing element.
    /// </summary>
    private static bool HasTheme(Element? element, bool dark) =>
        element?.Resolved.BackgroundColor.R is { } red && (dark ? red < 0.3f : red > 0.9f);

    private static ParamCardSpec TallCard() => new("小屏参数卡",
        [.. Enumerable.Range(0, 6).Select(i => new ParamFieldSpec($"audit-{i}", $"参数 {i}", 0, -10, 10, decimals: 3))]);

    private void CheckCanvas()
    {
        Rect canvas = BoundsOf(Canvas), controls = BoundsOf("bottombar");
        Check(Near(canvas.Height, BoundsOf("korvane-viewport").Height, 1), "heading and controls reserve no canvas rows");
        Check(controls.X >= canvas.X && controls.XMax <= canvas.XMax && controls.YMax <= canvas.YMax,
            "view controls stay inside canvas");
        Check(ViewSelector.Resolved.FontSize <= 13, "view selector uses compact type");
        // Overlaps is tested on the whole rectangles, so the inspector has to stand beside the
        // canvas and not merely leave its centre free.
        Check(!BoundsOf(Inspector).Overlaps(canvas), "inspector never covers canvas");
        Check(Shell.BlocksCanvasInput(ScreenCenterOf(Root.Get("btn-save"))), "header input blocked from viewport");
        Check(!Shell.BlocksCanvasInput(ScreenCenterOf(Root.Get(Canvas))), "canvas input remains reachable");
    }

    private IEnumerator CheckTheme(bool dark)
    {
        StudioViewPrefs.DarkTheme = dark;
        // So that the menu has a view to change.
        ViewSelector.Value = "透视";
        yield return Wait.Seconds(0.1);
        Check(HasTheme(Root.Get(Inspector), dark), $"theme surface refresh {dark}");
        Check(HasTheme(Root.Get<TextField>("korvane-object-name").Input, dark), $"theme input refresh {dark}");

        ViewSelector.Send(new PointerDownEvent { Position = ViewSelector.WorldBounds.Center, Buttons = 1 });
        yield return Wait.Seconds(0.1);
        Element? menu = Root.Find(Menu);
        // Y grows downwards, so the menu's lower edge may reach at most one unit past the
        // selector's upper edge.
        Check(FitsWindow(menu) && menu!.WorldBounds.YMax <= ViewSelector.WorldBounds.Y + 1, "menu opens upward within screen");
        Check(HasTheme(menu, dark), "menu inherits current theme");
        yield return RevealAndPress("korvane-choice-0");
        // The first choice has to be the front view: both the selector's text and the camera's
        // direction are compared, so a menu that only changes the text fails.
        Check(ShowsFrontView && Root.Find(Menu) is null, "menu selection drives view and closes");
    }

    private IEnumerator CheckGrid()
    {
        foreach (string preset in (string[])["透视", "顶", "底", "前"])
        {
            ViewSelector.Value = preset;
            yield return Wait.Seconds(0.1);
            RenderMesh? grid = Root.Get<KorvaneViewportGuide>("korvane-viewport-guide").GridForTest;
            // A null grid fails the pattern before its positions are read.
            Check(grid is { Topology: MeshTopology.Lines, VertexCount: > 0 }
                && grid.Positions.All(point => float.IsFinite(point.X) && float.IsFinite(point.Z)),
                $"native grid survives view {preset}");
        }
    }

    private IEnumerator CheckTallCard(Element overlay)
    {
        yield return Wait.Seconds(0.2);
        Element card = overlay.Get("param-card"), apply = overlay.Get("param-card-apply");
        Check(FitsWindow(card), "parameter card constrained to screen");
        Check(card.WorldBounds.Contains(apply.WorldBounds.Center) && Visible(apply), "parameter actions remain visible");
        var scroll = overlay.Get<ScrollView>("param-card-scroll");
        TextField last = card.FindAll<TextField>()[^1];
        scroll.ScrollTo(last);
        // Gives the scroll two frames to move the content before the bounds are read; a partly
        // visible field is enough.
        yield return Frames(2);
        Check(last.WorldBounds.Overlaps(scroll.Viewport.WorldBounds), "last parameter reachable by scroll");
    }

    private IEnumerator CheckFocusMode(int index, Func<bool> untouched)
    {
        ShowWorkspace(Workspaces[index].Workspace);
        StudioViewPrefs.FocusCanvas = true;
        yield return Wait.Seconds(0.2);
        // The list pattern wants exactly one visible button, and it must be the exit; a second one
        // or none fails.
        Check(Root.FindAll<Button>().FindAll(Visible) is [{ Name: FocusExit }],
            $"focus shows only exit button workspace {index}");
        Rect canvas = BoundsOf(Workspaces[index].Canvas), window = Root.WorldBounds;
        Check(canvas.Width >= window.Width - 1 && canvas.Height >= window.Height - 1,
            $"focus canvas fills screen workspace {index}");
        Check(Require<ViewportCameraController>().NavigationOnly, "focus camera bypasses editing tools");
        // Pressed at the middle of the screen, where the canvas lies, and judged while the pointer
        // is still down.
        yield return Hold(ScreenSize / 2,
            () => Check(!Viewport.PieMenuIsActiveForTest && untouched(), "focus cannot open ring or edit model"));
        // Leaves through the button and not by setting the preference, because the button's effect
        // on the preference is what gets checked.
        SyntheticClick(Root.Find(FocusExit));
        yield return Wait.Seconds(0.15);
        Check(!StudioViewPrefs.FocusCanvas && Visible("btn-settings"), "exit restores interface");
    }
}
