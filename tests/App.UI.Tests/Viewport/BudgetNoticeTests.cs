/*
 * Checks through the toast that faces left out of the display triangulation are reported once, and
 * again only after the mesh has fitted in between. Each change to the mesh needs MarkRenderDirty
 * and Settle before the toast is read.
 */
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.App.UI.Tests;

public class BudgetNoticeTests
{
    [Fact]
    public void AMeshPastTheFaceBudgetTellsTheUserOnceInTheUi()
    {
        using var rig = new StudioRig();
        var toast = rig.Find<SceneViewport>().Toast;
        // 317 × 317 = 100,489 faces, 489 over a budget of 100,000.
        var poly = Primitives.Create(PrimitiveParams.Plane(1, 317));
        Assert.Equal(100_489, poly.FaceCount);

        var obj = rig.Doc.AddMesh(poly, "大平面", null, null);
        rig.Settle();

        Assert.True(toast.IsVisible);
        Assert.Equal("大平面：489 个面超出显示三角化预算，未生成表面，请拆分对象", toast.CurrentText);

        // Another rebuild that leaves the same faces out says nothing new.
        toast.Hide();
        obj.MarkRenderDirty();
        rig.Settle();
        Assert.False(toast.IsVisible);

        // Once the mesh fits, a later excess is told again.
        poly.RemoveFaces([.. Enumerable.Range(100_000, 489)]);
        obj.MarkRenderDirty();
        rig.Settle();
        Assert.False(toast.IsVisible);
        // One triangle on top of exactly 100,000 faces exceeds the budget by one.
        poly.AddFace([0, 1, 319]);
        obj.MarkRenderDirty();
        rig.Settle();
        Assert.Equal("大平面：1 个面超出显示三角化预算，未生成表面，请拆分对象", toast.CurrentText);
    }
}
