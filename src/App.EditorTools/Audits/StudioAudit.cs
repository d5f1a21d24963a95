using System.Collections;
using Velk.App.UI;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

/// <summary>Checks the studio as it stands, logs each check, and puts back what it changed even if stopped.</summary>
public abstract class StudioAudit(string title, string tag)
{
    protected const string Canvas = "viewport-spacer";
    protected const string Inspector = "korvane-inspector";

    private const float HoldSeconds = SceneViewport.LongPressSec + 0.05f;

    private readonly SmokeReport _report = new(title, ReportStyle.Audit(tag));

    protected static UIRoot Shell => Require<UIRoot>();
    protected static ObjectPanelController Objects => Require<ObjectPanelController>();
    protected static Dropdown ViewSelector => Root.Get<Dropdown>("korvane-view-preset");

    protected static bool ShowsFrontView =>
        ViewSelector.Value == "前" && Vector3.Distance(ViewCamera.Forward, Vector3.UnitZ) < 1e-3f;

    protected static void ShowWorkspace(StudioWorkspace workspace)
    {
        var (uv, paint) = (Require<UvEditorController>(), Require<PaintEntryController>());
        uv.SetOpen(false);
        paint.SetOpen(workspace == StudioWorkspace.Paint);
        uv.SetOpen(workspace == StudioWorkspace.Uv);
    }

    /// <summary>A press that lasts long enough to open the pie menu, which is looked for before the release closes it.</summary>
    protected static IEnumerator Hold(Vector2 point, Action whileHeld)
    {
        Viewport.ProcessPointerDown(point);
        try
        {
            yield return Wait.Seconds(HoldSeconds);
            whileHeld();
        }
        finally
        {
            Viewport.ProcessPointerUp(point);
        }
    }

    /// <summary>Opens a parameter card of its own for the checks, which get the card's overlay.</summary>
    protected static IEnumerator WithCard(ParamCardSpec spec, Func<Element, IEnumerator> checks)
    {
        var card = new ParamCard();
        card.Attach(Root);
        Element overlay = Root.Children[^1];
        try
        {
            card.Open(spec, null, null, null, null);
            yield return checks(overlay);
        }
        finally
        {
            card.Cancel();
            overlay.RemoveFromParent();
        }
    }

    protected static bool FitsWindow(Element? element) => Visible(element) && Fits(element!, Root.WorldBounds);

    protected void Check(bool ok, string label) => _report.Step(ok, label);

    /// <summary>The checks, and the summary if they come to their end.</summary>
    protected IEnumerator Audit()
    {
        var (dark, focus) = (StudioViewPrefs.DarkTheme, StudioViewPrefs.FocusCanvas);
        try
        {
            yield return RunChecks();
        }
        finally
        {
            ShowWorkspace(StudioWorkspace.Model);
            (StudioViewPrefs.DarkTheme, StudioViewPrefs.FocusCanvas) = (dark, focus);
        }
        _report.Finish();
    }

    protected abstract IEnumerator RunChecks();
}
