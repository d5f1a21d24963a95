/*
 * Covers the smoothing group panel and the subdivision panel: what their buttons do to the mesh or
 * its settings, what they report, and how they follow undo. The expected numbers come from the
 * six-faced box of ViewportRig or from planes whose face count is the square of their segments.
 * Where a request is refused or reduced, the tests check the message as well as the resulting
 * state.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.Subdivide;
using Velk.Core.Mesh.Topology;

namespace Velk.App.UI.Tests;

public class SmoothingAndSubdivTests
{
    [Fact]
    public void ACellGoesFromPartialToOnToOffAndFollowsUndo()
    {
        using var rig = new ViewportRig();
        var panel = rig.Studio.Find<SmoothingGroupPanel>();
        SmoothingCellState State() => (SmoothingCellState)panel.CellStateForTest(7);
        rig.Press("obj-sm-toggle");
        // Smoothing groups belong to faces, so a vertex selection leaves the panel without a
        // target and its cells disabled.
        rig.Select(SubObjectLevel.Vertex, 0);
        Assert.Equal(SmoothingGroupPanel.NoSelectionHint, rig.Studio.TextOf("obj-sm-target"));
        Assert.False(rig.Studio["obj-sm-cell-7"].Enabled);

        // Cell 7 is bit 7, so its mask is 1 << 7 = 128, and the toasts call it group 8. Only face
        // 0 carries it, hence Partial once faces 0 and 1 are selected.
        rig.Poly.SetSmoothingGroups(0, 128);
        rig.Select(SubObjectLevel.Face, 0, 1);
        Assert.Equal(SmoothingCellState.Partial, State());
        rig.Press("obj-sm-cell-7");
        Assert.Equal((SmoothingCellState.On, "已设置平滑组 8"), (State(), rig.ToastText));
        rig.Press("obj-sm-cell-7");
        Assert.Equal((SmoothingCellState.Off, "已清除平滑组 8"), (State(), rig.ToastText));
        // Takes back only the clearing; the step that set the group on both faces stays.
        rig.Viewport.Undo();
        Assert.Equal(SmoothingCellState.On, State());
        rig.Press("obj-sm-clear");
        Assert.Equal(0u, rig.Poly.GetSmoothingGroups(0));
    }

    [Theory]
    [InlineData(" 100 ", "已按 100° 自动平滑（1 族）", " 100 ")]
    [InlineData("181", "已按 30° 自动平滑（6 族）", "30")]
    [InlineData("abc", "已按 30° 自动平滑（6 族）", "30")]
    public void AutoSmoothTakesAnElementAndAValidAngle(string typed, string toast, string shown)
    {
        using var rig = new ViewportRig();
        rig.Select(SubObjectLevel.Element, 0);
        rig.Type("obj-sm-angle", typed);
        rig.Studio.Find<SmoothingGroupPanel>().ApplyAutoSmooth();
        // Neighbouring box faces meet at 90°, so 100° joins them into one family and 30° leaves
        // six. An accepted text is kept with its spaces, while an unusable one is replaced by the
        // 30 that was used.
        Assert.Equal((toast, shown), (rig.ToastText, rig.Studio.TextOf("obj-sm-angle")));
    }

    [Fact]
    public void ARefusedSmoothingEditIsNotReportedAsDone()
    {
        using var studio = StudioRig.WithRobot();
        var viewport = studio.Find<SceneViewport>();
        viewport.EnterPaintMode();
        viewport.Selection.ApplyMany(SubObjectLevel.Face, [0], Interaction.SelectionMode.Replace);
        studio.Find<SmoothingGroupPanel>().ApplyClear();
        // Paint mode blocks the edit, and its reason must still be showing, not overwritten by the
        // panel's success message.
        Assert.StartsWith("绘画模式只能绘画", viewport.Toast.CurrentText);
    }

    [Fact]
    public void TheSubdivisionPanelRemembersItsLevelAndFollowsUndo()
    {
        using var rig = new ViewportRig();
        rig.Press("btn-subdiv");
        Assert.False(rig.Studio.Find<ObjectPanelController>().IsOpen);
        rig.Press("subdiv-switch");
        Assert.Equal("面数：6 → 24", rig.Studio.TextOf("subdiv-count"));
        foreach (string button in (string[])["subdiv-level-2", "subdiv-level-2", "subdiv-switch", "subdiv-switch"])
            rig.Press(button);
        // Each level multiplies faces by four: 6, 24, 96. The five presses make only four steps
        // because choosing level 2 again changes nothing, and switching off and on comes back at
        // level 2.
        Assert.Equal(("面数：6 → 96", 4), (rig.Studio.TextOf("subdiv-count"), rig.Viewport.UndoDepthForTest));
        Assert.EndsWith("细分 96面", rig.Studio.TextOf("obj-budget-label"));

        rig.Viewport.Undo();
        Assert.Equal(("面数：6", false), (rig.Studio.TextOf("subdiv-count"), rig.Studio["subdiv-switch"].HasClass("toggle--on")));
        Assert.DoesNotContain("细分", rig.Studio.TextOf("obj-budget-label"));
    }

    [Theory]
    [InlineData(100, 1, "已达细分上限：最高 L1")]
    [InlineData(194, 0, "模型过大：细分不可用（超渲染面上限）")]
    public void ALevelAboveTheBudgetIsReduced(int segments, int level, string hint)
    {
        using var studio = new StudioRig();
        SubdivPanelController.TierOverrideForTest = SubdivTier.MainstreamPhone;
        var plane = studio.Doc.AddMesh(Primitives.Create(PrimitiveParams.Plane(1, segments)));
        var (panel, viewport) = (studio.Find<SubdivPanelController>(), studio.Find<SceneViewport>());
        panel.OnLevelClicked(3);
        // 100 segments give 10,000 faces, and level 1 with 40,000 still fits. 194 give 37,636,
        // whose 150,544 at level 1 do not, so the level stays 0 and no undo step appears.
        Assert.Equal((level, level > 0), (plane.Subdiv!.Settings.RequestedLevel, viewport.CanUndo));
        Assert.Equal("已达细分上限", viewport.Toast.CurrentText);
        Assert.Equal(hint, studio.Root.Get<Platform.UI.Label>("subdiv-limit-hint").Text);
        Assert.False(studio[$"subdiv-level-{level + 1}"].Enabled);
    }
}
