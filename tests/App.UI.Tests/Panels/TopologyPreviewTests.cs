/*
 * Tests the candidate previews of the inset and bridge tools, which are computed while the
 * application keeps stepping and report through a status label. AwaitStatus steps until that label
 * holds an expected text, and the tests then check the mesh, the object's renderer or the next
 * status. A preview must leave the mesh and history untouched, follow its parameters, and give the
 * object's own renderer back when it ends.
 */
using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform.Input;

namespace Velk.App.UI.Tests;

public class TopologyPreviewTests
{
    private const string InsetStatus = "obj-inset-preview-status";

    [Fact]
    public void ThePreviewFollowsItsParametersAndLeavesTheMeshAlone()
    {
        using var rig = new ViewportRig();
        rig.Selection.SetLevel(SubObjectLevel.Face);
        rig.Press("obj-inset-preview");
        Assert.Equal(("请先选择面", false), (rig.Studio.TextOf(InsetStatus), rig.Studio["obj-inset-preview-cancel"].Enabled));

        rig.SelectFront();
        int version = rig.Poly.Version;
        rig.Press("obj-inset-preview");
        // One selected quad is one region with a band of four faces, one for each edge.
        AwaitStatus(rig, InsetStatus, "候选：1个区域、4个边带面。橙色线为候选");
        rig.Type("obj-inset-distance", "0");
        rig.Test.StepSeconds(0.2);
        // The status passes through two stages: first the change is noticed, then the distance 0
        // leaves no candidate. A valid distance brings the candidate back without another press.
        Assert.StartsWith("参数已改变", rig.Studio.TextOf(InsetStatus));
        AwaitStatus(rig, InsetStatus, "当前未显示候选");
        rig.Type("obj-inset-distance", "0.2");
        AwaitStatus(rig, InsetStatus, "橙色线为候选");
        Assert.Equal((version, false), (rig.Poly.Version, rig.Viewport.CanUndo));

        rig.Studio.Click("btn-help");
        rig.Test.Press(Key.Escape);
        // Escape went to the help that was opened last, so the preview underneath survives.
        Assert.Contains("橙色线为候选", rig.Studio.TextOf(InsetStatus));
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("selection")]
    [InlineData("edit")]
    [InlineData("switch")]
    [InlineData("close")]
    [InlineData("apply")]
    public void AnEndedShadedPreviewGivesTheObjectBack(string cause)
    {
        using var rig = new ViewportRig();
        rig.SelectFront();
        rig.Choose("obj-inset-preview-subdivision", 1);
        rig.Press("obj-inset-preview");
        AwaitStatus(rig, InsetStatus, "完整表面/细分L1");
        var renderer = rig.Studio.Find<SceneModelBinder>().GetTopologyPreviewSource(rig.Object)!;
        // While the shaded preview stands in for the object, the object's own renderer is forced
        // off, or both surfaces would be drawn. The reference is kept so that the same renderer is
        // checked after the end.
        Assert.True(renderer.ForcedOff);

        Action end = cause switch
        {
            "escape" => () => rig.Test.Press(Key.Escape),
            "selection" => () => rig.Select(SubObjectLevel.Face, 0, 1),
            "edit" => () => rig.Viewport.RunCommand(rig.Nudge()),
            "switch" => () => rig.AddObject(),
            "close" => () => rig.Press("obj-collapse"),
            _ => () => rig.Press("obj-inset-distance-apply"),
        };
        end();
        rig.Studio.Settle();
        Assert.StartsWith("预览已关闭", rig.Studio.TextOf(InsetStatus));
        Assert.False(renderer.ForcedOff);
    }

    [Fact]
    public void ABridgeTakesOverFromARunningInsetAndAppliesWhatItShowed()
    {
        using var rig = new ViewportRig();
        // Leaves faces 0 and 1 as two separate quads, whose 8 edges form two border loops to
        // bridge.
        rig.Poly.RemoveFaces([2, 3, 4, 5]);
        rig.Select(SubObjectLevel.Face, 0);
        rig.Studio["obj-inset-preview"].Click();
        // A single step starts the inset without waiting for its result, so the bridge has to take
        // over from it.
        rig.Test.Step();

        rig.Select(SubObjectLevel.Edge, [.. rig.Poly.EdgeKeys]);
        rig.Type("obj-bridge-segments", "2");
        rig.Studio["obj-bridge-preview"].Click();
        AwaitStatus(rig, "obj-bridge-preview-status", "桥接候选：8个新增面。");
        Assert.StartsWith("预览已关闭", rig.Studio.TextOf(InsetStatus));
        rig.Press("obj-bridge-apply");
        // Four sides in two segments add 8 faces to the 2 that were left.
        Assert.Equal(10, rig.Poly.FaceCount);
    }

    [Fact]
    public void ALargeMeshIsRefusedBeforeAnyWork()
    {
        // 142 segments give 142 × 142 = 20,164 faces, just over the limit of 20,000.
        using var rig = new ViewportRig(PrimitiveParams.Plane(1, 142));
        rig.Select(SubObjectLevel.Face, 0);
        rig.Studio["obj-inset-preview"].Click();
        rig.Test.Step();
        Assert.StartsWith("后台预览最多20000面", rig.Studio.TextOf(InsetStatus));
    }

    /// <summary>
    /// Matches a part of the label, so callers can leave out the changing rest.
    /// </summary>
    private static void AwaitStatus(ViewportRig rig, string label, string text) =>
        rig.Test.StepUntil(() => rig.Studio.TextOf(label).Contains(text));
}
