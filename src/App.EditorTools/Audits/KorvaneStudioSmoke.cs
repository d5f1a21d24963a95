/*
 * Walks the running studio through its workspace shell and checks what each step leaves on screen.
 * Run creates the audit, and RunChecks fixes the order: docking, selectors, three rounds of
 * workspaces, chrome, a position edit with undo, the inspector closed and reopened, the phone
 * layout, then the appearance. The order matters, because the workspace rounds end in the model
 * workspace with the inspector open, and the steps after them measure that layout. Where a change
 * shows only after layout, the step yields frames before it checks.
 */
using System.Collections;
using Velk.App.Render;
using Velk.App.UI;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

/// <summary>The workspace shell: docking, the camera's rectangle, the inspector, a phone's size and the appearance.</summary>
public sealed partial class KorvaneStudioSmoke : StudioAudit
{
    private const int Rounds = 3;
    private const string InspectorHidden = "korvane-inspector-hidden";
    private const string DarkClass = "korvane-theme-dark";
    private const string FocusClass = "korvane-layout-focus";

    private KorvaneStudioSmoke() : base(nameof(KorvaneStudioSmoke), nameof(KorvaneStudioSmoke))
    {
    }

    private static Dropdown DisplaySelector => Root.Get<Dropdown>("korvane-display-mode");

    public static IEnumerator Run() => new KorvaneStudioSmoke().Audit();

    protected override IEnumerator RunChecks()
    {
        yield return null;
        CheckDocking();
        yield return CheckSelectors();
        for (int round = 0; round < Rounds; round++)
            yield return CycleWorkspaces();
        CheckChrome();
        EditPosition();
        yield return CloseAndReopenInspector();
        yield return SimulatePhone();
        yield return CheckAppearance();
    }

    /// <summary>
    /// Compares the camera's viewport width, a fraction of the window, with the element's share of
    /// the root's width. A canvas of 900 in a root of 1200 needs 0.75, give or take 0.01.
    /// </summary>
    private static bool CameraCovers(string name) =>
        Near(ViewCamera.Viewport.Width, BoundsOf(name).Width / Root.WorldBounds.Width, 0.01f);

    private static bool AllExist(params string[] names) => names.All(name => Root.Find(name) is not null);

    private void CheckDocking()
    {
        Check(Root.HasClass("korvane-studio"), "runtime theme enabled");
        Check(Root.Get(Inspector).Find("object-panel") is not null, "scene panel docked");
        Element export = Root.Get("btn-export");
        // The pick may return a child of the button, so containment is tested and not equality.
        Check(export.Contains(PickAtCenterOf(export)), "template migration does not block header pointer picking");
        Check(BoundsOf(Canvas).XMax <= BoundsOf(Inspector).X + 1, "canvas excludes docked inspector");
        Check(CameraCovers(Canvas), "camera and hit projection use canvas rectangle");
    }

    private IEnumerator CheckSelectors()
    {
        // The values found here are put back at the end, so that later checks start from the same
        // display mode and view.
        var (display, view) = (DisplaySelector.Value, ViewSelector.Value);
        DisplaySelector.Value = "线框";
        Check(Require<SceneModelBinder>().CurrentRenderMode == SceneModelBinder.RenderMode.WireframeOnly,
            "display selector drives renderer");
        ViewSelector.Value = "前";
        yield return null;
        Check(ShowsFrontView, "view selector reflects selected preset");
        (DisplaySelector.Value, ViewSelector.Value) = (display, view);
    }

    private IEnumerator CycleWorkspaces()
    {
        ShowWorkspace(StudioWorkspace.Uv);
        yield return Frames(2);
        Check(Viewport.UvEditorOpen && ViewCamera.Viewport == new Rect(0, 0, 1, 1), "UV workspace restores full camera viewport");
        ShowWorkspace(StudioWorkspace.Paint);
        yield return Frames(2);
        Check(Viewport is { PaintModeOpen: true, UvEditorOpen: false } && CameraCovers("paint-stage"),
            "paint workspace and UV remain mutually exclusive");
        ShowWorkspace(StudioWorkspace.Model);
        // Opens the inspector, so that the canvas is docked beside it and the camera's width falls
        // below the full 1.
        Objects.PieOpenPanel();
        yield return Frames(2);
        Check(!Viewport.PaintModeOpen && ViewCamera.Viewport.Width < 1, "modeling workspace restores docked canvas");
    }

    private void CheckChrome()
    {
        foreach (string bar in (string[])["context", "status"])
            Check(Root.Get($"korvane-{bar}").Resolved.BackgroundColor.A > 0.99f, $"{bar} has opaque surface");
        Check(DisplaySelector.WorldBounds.Width < 200 && ViewSelector.WorldBounds.Width < 200,
            "view selectors match compact design");
        Check(AllExist("korvane-viewport-guide"), "reference grid and projected axes mounted");
        Check(Root.Find("inspector-scene") is ScrollView, "phone scene inspector scrolls");
        Check(AllExist("korvane-object-name", "korvane-duplicate", "korvane-delete"), "current object controls present");
    }

    private void EditPosition()
    {
        // Without a current object that has a mesh there is no position to edit, and the step
        // makes no checks.
        if (Doc.Current is not { Poly: not null } obj)
            return;
        float before = obj.PositionX;
        Root.Get<FloatField>("korvane-position-0").Value = before + 1;
        Check(Near(obj.PositionX, before + 1, 1e-4f), "inspector position edits object");
        Viewport.Undo();
        Check(Near(obj.PositionX, before, 1e-4f), "inspector position can undo");
        Viewport.Redo();
        Check(Near(obj.PositionX, before + 1, 1e-4f), "inspector position can redo");
        // Edit, undo, redo and this last undo leave the position where it began: from 2 it goes 3,
        // 2, 3, 2.
        Viewport.Undo();
    }

    private IEnumerator CloseAndReopenInspector()
    {
        // Measured while the inspector is docked, so the width after closing must exceed it by
        // more than 100 units; a docked 900 needs over 1000.
        float docked = BoundsOf(Canvas).Width;
        Objects.Close();
        yield return Frames(3);
        Check(Root.HasClass(InspectorHidden) && BoundsOf(Canvas).Width > docked + 100, "closing inspector releases canvas width");
        Objects.PieOpenPanel();
        yield return Frames(3);
        Check(!Root.HasClass(InspectorHidden), "opening inspector restores dock");
    }

    private IEnumerator CheckAppearance()
    {
        var (dark, focus) = (Root.Find<Toggle>("settings-theme-dark"), Root.Find<Toggle>("settings-layout-focus"));
        Check(dark is not null && focus is not null, "appearance toggles present");
        // Set through the preferences here and through the toggles further down, so both
        // directions are checked: stored value to class and toggle, then toggle to stored value
        // and class.
        StudioViewPrefs.DarkTheme = StudioViewPrefs.FocusCanvas = true;
        yield return null;
        Check(Root.HasClass(DarkClass), "dark theme class applied");
        Check(Root.HasClass(FocusClass), "focus canvas available on every device");
        Check(StudioViewPrefs.ShouldApplyFocus(tabletLayout: false), "focus canvas available on phone");
        Check(Host.Current.Prefs.GetInt("studio.ui.dark") == 1 && Host.Current.Prefs.GetInt("studio.ui.focus") == 1,
            "appearance preferences persisted");

        var settings = Require<SettingsPanelController>();
        settings.Toggle(true);
        yield return Frames(2);
        Check(dark is { Value: true } && focus is { Value: true }, "settings toggles mirror stored preferences");
        // The null-conditional assignment skips a missing toggle, whose absence the first check of
        // this method reports.
        dark?.Value = false;
        focus?.Value = false;
        yield return null;
        Check(!StudioViewPrefs.DarkTheme && !StudioViewPrefs.FocusCanvas, "toggles write stored preferences");
        Check(!Root.HasClass(DarkClass) && !Root.HasClass(FocusClass), "appearance classes removed");
        settings.Toggle(false);
        yield return null;
    }
}
