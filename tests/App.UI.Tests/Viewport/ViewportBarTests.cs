/*
 * Clicks the selection bar and the display-mode controls as a user would and reads back their
 * labels, values and enabled states. Each test has a rig of its own, and within a test the clicks
 * build on one another, so their order matters.
 */
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform.UI;

namespace Velk.App.UI.Tests;

public class ViewportBarTests
{
    [Fact]
    public void TheSelectionBarEditsAndCountsTheSelection()
    {
        using var rig = new ViewportRig();
        string After(string button)
        {
            rig.Studio.Click(button);
            return rig.Studio.Root.Get<Label>("sel-count-bar").Text;
        }

        Assert.Equal("面 0/6", After("btn-face"));
        Assert.False(rig.Studio["sel-grow"].Enabled);
        rig.SelectFront();
        // The calls run from left to right on one selection: growing the front adds its four
        // neighbours, inverting five of six leaves one, then come all and none.
        Assert.Equal(["面 5/6", "面 1/6", "面 6/6", "面 0/6"],
            [After("sel-grow"), After("sel-invert"), After("sel-all"), After("sel-clear")]);
        rig.Select(SubObjectLevel.Edge, rig.Poly.EdgeKeys[0]);
        // A ring on the box is the four parallel edges, so inverting it leaves eight of twelve.
        Assert.Equal(["边 4/12", "边 8/12"], [After("sel-edge-ring"), After("sel-invert")]);

        // A second click on the active level returns to object mode.
        rig.Studio.Click("btn-edge");
        Assert.True(rig.Viewport.IsObjectMode);
        Assert.False(rig.Studio["selection-bar"].Displayed);
    }

    [Fact]
    public void StickyModesCycleOncePerClickAndThePopupClosesOnAPressElsewhere()
    {
        using var rig = new ViewportRig();
        // Switched off and on below: a handler left attached twice would move the mode two places
        // for one click.
        var bar = rig.Studio.Find<SelectionActionBar>();
        (bar.Enabled, bar.Enabled) = (false, true);
        rig.Studio.Click("btn-face");
        foreach (var expected in (SelectionMode[])[SelectionMode.Subtract, SelectionMode.Add, SelectionMode.Replace])
        {
            rig.Studio.Click("sel-sub");
            Assert.Equal(expected, rig.Viewport.Interaction.StickyMode);
        }

        rig.Studio.Click("sel-options");
        rig.Studio.Click("toggle-ignore-backface");
        Assert.False(rig.Selection.IgnoreBackface);
        Assert.True(StudioRig.IsVisible(rig.Studio["selection-options"]));
        rig.Test.Click(rig.OnFront);
        Assert.False(StudioRig.IsVisible(rig.Studio["selection-options"]));
    }

    [Fact]
    public void TheTextureModeNeedsPaintAndItsButtonNoticesWhenPaintArrives()
    {
        using var rig = StudioRig.WithRobot();
        var (robot, binder) = (rig.Doc.Current!, rig.Find<SceneModelBinder>());
        var (display, button) = (rig.Root.Get<Dropdown>("korvane-display-mode"), rig["btn-render-checker4"]);
        var box = rig.Doc.AddMesh(Primitives.Create(PrimitiveParams.Box(Vector3.One)));
        display.Value = "贴图";
        // Without paint the dropdown refuses the value and falls back.
        Assert.Equal(("默认着色", false), (display.Value, button.Enabled));

        box.CopyPaintFrom(robot);
        rig.Settle();
        button.Click();
        Assert.Equal(("贴图", SceneModelBinder.RenderMode.Texture), (display.Value, binder.CurrentRenderMode));
        button.Click();
        Assert.Equal(("默认着色", SceneModelBinder.RenderMode.Normal), (display.Value, binder.CurrentRenderMode));
    }
}
