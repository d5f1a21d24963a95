/*
 * Drives the object panel's tools through the rig's buttons and fields, then checks the mesh, the
 * selection, the undo history and the toast or status text that result. Each test but the one for
 * PrimitiveParamFields.Build starts a fresh ViewportRig, whose object is a closed box of 6 faces
 * and 8 vertices, and the expected counts are worked out from that box. Vertices, faces or
 * transforms set straight on an object bypass the history, while a tool that edits is expected to
 * add one undo step.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.App.UI.Tests;

public class ObjectToolTests
{
    [Fact]
    public void APrimitivesFieldsFollowRegenerationBakingAndUndo()
    {
        using var rig = new ViewportRig();
        var section = rig.Studio["obj-primitive"];
        Assert.False(section.Displayed);
        rig.Press("obj-add");
        rig.Press("add-box");
        var box = rig.Studio.Doc.Current!;
        Assert.Equal("0.400", rig.Studio.TextOf("obj-prim-sx"));

        rig.Type("obj-prim-sx", "0.8");
        rig.Type("obj-prim-sy", "abc");
        rig.Type("obj-prim-sz", "0");
        rig.Press("obj-prim-apply");
        // One unreadable field refuses the whole apply: the good X and the clampable Z are not
        // used, the bad text stays, and the undo depth is 0.
        Assert.Equal(("尺寸Y：" + NumberText.NotANumberMessage, "abc"), (rig.ToastText, rig.Studio.TextOf("obj-prim-sy")));
        Assert.Equal(0, rig.Viewport.UndoDepthForTest);

        rig.Type("obj-prim-sy", "0.4");
        rig.Press("obj-prim-apply");
        Assert.True(ObjectPanelController.TryGetWorldBounds(box, out var bounds));
        // The upper corner lies at the typed values themselves, not at half of them, and the Z
        // typed as 0 has become the lower bound 0.001.
        Assert.Equal(new Vector3(0.8f, 0.4f, 0.001f), bounds.Max);
        Assert.Equal("已重生成盒图元；尺寸Z可取 0.001 到 100.000，已按下限 0.001 取值", rig.ToastText);

        // Set directly, so it adds no undo step; otherwise the second undo below would take back
        // this scale and still show 0.800.
        box.SetTransform(default, default, new Vector3(2));
        rig.Press("obj-op-reset");
        // Baking the transform into the vertices ends the object's life as a primitive, so the
        // section hides until undo restores the parameters.
        Assert.False(section.Displayed);
        rig.Viewport.Undo();
        Assert.Equal("0.800", rig.Studio.TextOf("obj-prim-sx"));
        rig.Viewport.Undo();
        Assert.Equal("0.400", rig.Studio.TextOf("obj-prim-sx"));
    }

    [Fact]
    public void BuildClampsTruncatesAndKeepsWhatHasNoValue()
    {
        static void Check(PrimitiveParams before, float[] values, PrimitiveParams expected) =>
            Assert.Equal(expected, PrimitiveParamFields.Build(before, values));

        // 250 is cut to the upper bound 100 and NaN becomes the lower bound 0.001; the two segment
        // counts have no entry in the array, so they stay 24 and 12.
        Check(PrimitiveParams.Torus(1, 1, 24, 12), [250, float.NaN], PrimitiveParams.Torus(100, 0.001f, 24, 12));
        // Counts are truncated, not rounded: 12.9 gives 12, and 0 is raised to 2.
        Check(PrimitiveParams.Sphere(2, 8, 8), [1, 12.9f, 0], PrimitiveParams.Sphere(1, 12, 2));
        Check(PrimitiveParams.Plane(1, 1), [0.8f, 1], PrimitiveParams.Plane(0.8f, 3));
        Check(PrimitiveParams.Frustum(5, 5, 5, 5), [1, 2, 3, 4], PrimitiveParams.Frustum(1, 2, 3, 4));
    }

    [Fact]
    public void NormalsAreFlippedAndUnifiedOnTheWholeObject()
    {
        using var rig = new ViewportRig();
        rig.SelectFront();
        // Counts faces whose normal points away from the origin, which works because the box
        // surrounds it. Only the front face is selected, so 0 and 6 prove that the tools ignore
        // the selection.
        int Outward() => Enumerable.Range(0, 6)
            .Count(face => Vector3.Dot(ObjectOps.FaceNormal(rig.Poly, face), rig.Positions[rig.Poly.GetLoop(face)[0]]) > 0);
        rig.Press("obj-op-flip");
        Assert.Equal(0, Outward());
        rig.Press("obj-op-unify");
        Assert.Equal(6, Outward());
        rig.Press("toast-undo");
        Assert.Equal(0, Outward());
    }

    [Theory]
    [InlineData("obj-symmetry-apply", SubObjectLevel.Face, "obj-symmetry-tolerance", "0", "焊接容差必须大于 0")]
    [InlineData("obj-inset-distance-apply", SubObjectLevel.Face, "obj-inset-distance", "-1", "请输入有限正距离")]
    [InlineData("obj-inset-distance-apply", SubObjectLevel.Vertex, null, null, "请切换到面层级")]
    [InlineData("obj-bridge-apply", SubObjectLevel.Edge, "obj-bridge-segments", "2.5", "段数和扭转步数须为整数")]
    [InlineData("obj-dissolve-apply", SubObjectLevel.Face, null, null, "请在边层级选择需要移除的内部边")]
    [InlineData("obj-detach-apply", SubObjectLevel.Vertex, null, null, "请在面或元素层级")]
    [InlineData("obj-self-check", SubObjectLevel.Face, "obj-self-tolerance", "0.0011", "相对容差须大于0")]
    [InlineData("obj-self-check", SubObjectLevel.Face, "obj-self-tolerance", "NaN", "相对容差须大于0")]
    [InlineData("obj-mesh-repair", SubObjectLevel.Face, null, null, "没有可处理项")]
    [InlineData("obj-mesh-select-isolated", SubObjectLevel.Face, null, null, "没有可选中的此类问题")]
    public void ARefusalIsShownAndChangesNothing(string button, SubObjectLevel level, string? field, string? text, string message)
    {
        using var rig = new ViewportRig();
        // Edges are selected by key, while the other levels used here take a plain index.
        rig.Select(level, level == SubObjectLevel.Edge ? rig.Poly.EdgeKeys[0] : 0);
        if (field is not null)
            rig.Type(field, text!);
        rig.Press(button);
        // The expected text is only a fragment of the toast. A tolerance of 0.0011 is refused
        // although it is above 0, so the rule has an upper limit as well.
        Assert.Contains(message, rig.ToastText);
        Assert.Equal((false, 1), (rig.Viewport.CanUndo, rig.Selection.Count));
    }

    [Fact]
    public void EachTopologyToolIsOneUndoStep()
    {
        using var rig = new ViewportRig();
        void AssertFacesAfter(string button, int faces)
        {
            rig.Press(button);
            Assert.Equal(faces, rig.Poly.FaceCount);
            rig.Viewport.Undo();
            // A single undo must empty the history and also bring the object count back to 1.
            Assert.Equal((6, 1, false), (rig.Poly.FaceCount, rig.Studio.Doc.Objects.Count, rig.Viewport.CanUndo));
        }

        AssertFacesAfter("obj-symmetry-apply", 10);
        rig.SelectFront();
        // The inset keeps the shrunken face and adds a band of 4 around it: 6 + 4 = 10.
        AssertFacesAfter("obj-inset-distance-apply", 10);
        rig.Select(SubObjectLevel.Face, 0, 1);
        AssertFacesAfter("obj-detach-apply", 4);
    }

    [Fact]
    public void TheHealthCheckSelectsWhatTheRepairRemoves()
    {
        using var rig = new ViewportRig();
        int stray = rig.Poly.AddVertex(new Vector3(2));
        rig.Press("obj-mesh-select-isolated");
        Assert.Contains("孤立点：1；", rig.Studio.TextOf("obj-mesh-health"));
        Assert.Equal([stray], rig.Selection.GetSelected(SubObjectLevel.Vertex));

        rig.Press("obj-mesh-repair");
        Assert.Equal((8, "清理已应用；请重新体检。可撤销。"), (rig.Poly.VertexCount, rig.Studio.TextOf("obj-mesh-health")));
    }

    [Fact]
    public void TheIntersectionReportSelectsFacesAndGoesStale()
    {
        using var rig = new ViewportRig();
        rig.Poly.AddVertices([new(0.1f, 0.2f, 0), new(0.2f, 0.2f, -2), new(0.1f, 0.3f, -2)]);
        // The box owns vertices 0 to 7, so the new ones are 8 to 10. The triangle starts inside
        // the box and leaves through the front face, which makes exactly two intersecting faces
        // out of 7.
        int spike = rig.Poly.AddFace([8, 9, 10]);
        rig.Press("obj-self-select");
        Assert.Equal(2, rig.Selection.Count);
        Assert.True(rig.Selection.IsSelected(SubObjectLevel.Face, spike));
        rig.Test.StepSeconds(0.3);
        Assert.Contains("已扫描 7/7 面", rig.Studio.TextOf("obj-self-report"));

        // Running any command that changes the object must replace the old report, not leave its
        // counts standing.
        rig.Viewport.RunCommand(rig.Nudge());
        rig.Test.StepSeconds(0.3);
        Assert.Equal("对象或网格已改变，请重新检查自交。", rig.Studio.TextOf("obj-self-report"));
    }
}
