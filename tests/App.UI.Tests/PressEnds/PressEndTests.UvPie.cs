/*
 * Opens the share pie with a long press on the first UV island, ends the press in one way per row,
 * and compares a short summary of what is left with the expected text. OnSharePie builds each
 * row's run: it notes the undo depth and the UVs, calls the row's end, waits for the pie to close,
 * then reads history, toast and pie. The static dictionary joins the theory by its field type, so
 * a new row needs only an entry here.
 */
using Velk.Platform.Input;

namespace Velk.App.UI.Tests;

// The UV editor's share pie: a long press on an island, then the end. The same rules hold as for the modeling pie.
public partial class PressEndTests
{
    private static readonly Dictionary<string, Road> UvPieRoads = new()
    {
        ["UV pie · released on +U共用"] = OnSharePie(rig => rig.Release(ShareEntry(rig)),
            "ran · toast 已声明共用（+U 1 格 · 1 个块） · history +1"),
        ["UV pie · released in the centre"] = OnSharePie(rig => rig.Release(ShareCenter(rig)), "nothing"),
        ["UV pie · focus lost on +U共用"] = OnSharePie(rig =>
        {
            rig.MoveTo(ShareEntry(rig));
            LoseFocus(rig);
        }, "nothing"),
        ["UV pie · Escape on +U共用, then released there"] = OnSharePie(rig =>
        {
            rig.MoveTo(ShareEntry(rig));
            rig.Test.Press(Key.Escape);
            rig.Release(ShareEntry(rig));
        }, "nothing"),
        ["UV pie · a second button on +U共用, then released there"] =
            OnSharePie(rig => ClickSecondButtonThenRelease(rig, ShareEntry(rig)), "nothing"),
        ["UV pie · Escape with the button held, then moved away and back and released on +U共用"] = OnSharePie(rig =>
        {
            // The point is taken once, so the pointer comes back to exactly the spot it left.
            // Re-entering the sector must not arm the entry again after Escape.
            var at = ShareEntry(rig);
            rig.MoveTo(at);
            rig.Test.Press(Key.Escape);
            rig.MoveTo(at + new Vector2(170, 0));
            rig.MoveTo(at);
            rig.Release(at);
        }, "nothing"),
    };

    /// <summary>A long press on the first island opens the share pie; the end follows.</summary>
    private static Road OnSharePie(Action<ViewportRig> end, string expected) => new(() =>
    {
        using var uv = new UvRig();
        uv.Press(UvRig.Center(0), seconds: 0.45);
        Assert.True(uv.Editor.ShareMenuActiveForTest);
        var modeling = uv.ModelingForTest;
        var uvs = uv.Uvs;
        int depth = uv.UndoDepth;
        // Clears any earlier toast, so that one seen afterwards comes from the end of the press.
        uv.Viewport.Toast.Hide();
        end(modeling);
        // Waits out the closing time plus 50 ms; a pie found after that was really left open.
        uv.Test.StepSeconds(RadialPieMenu.CloseMs / 1000.0 + 0.05);

        // A new undo step or a changed coordinate counts as "ran", so an edit that missed the
        // history reads "ran" without a "history" part.
        List<string> left = [uv.UndoDepth != depth || !uv.Uvs.SequenceEqual(uvs) ? "ran" : "nothing"];
        if (uv.Viewport.Toast.IsVisible)
            left.Add($"toast {uv.ToastText}");
        if (uv.Editor.ShareMenuActiveForTest || uv.Editor.PieMenuForTest.OverlayShownForTest)
            left.Add("pie still shown");
        if (uv.UndoDepth != depth)
            left.Add($"history +{uv.UndoDepth - depth}");
        return string.Join(" · ", left);
    }, expected);

    private static Vector2 ShareCenter(ViewportRig rig) => rig.Studio.Find<UvEditorController>().PieMenuForTest.CenterScreenForTest;

    /// <summary>
    /// The middle of the ring at zero degrees, scaled from panel to screen size: radii of 40 and
    /// 100 at scale 2 would give a point 140 from the centre.
    /// </summary>
    private static Vector2 ShareEntry(ViewportRig rig)
    {
        var pie = rig.Studio.Find<UvEditorController>().PieMenuForTest;
        return ShareCenter(rig) + PieSectorHit.DirOfDeg(0) * ((RadialPieMenu.RIn + RadialPieMenu.ROut) / 2 * pie.PanelScale());
    }
}
