using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform.UI;
using Velk.Tests.Support;
using static Velk.Core.Mesh.SubObjectLevel;

namespace Velk.App.UI.Tests;

public class SelectionActionTests
{
    /// <summary>
    /// Selections on the box with one face taken out, by a loop of its first face and the rim of the hole, and the actions
    /// each enables. Every action needs a case that enables it.
    /// </summary>
    internal static (SubObjectLevel Level, long[] Ids, string Enabled)[] Cases(int[] loop, long[] rim)
    {
        long[] edges = [.. EdgeKey.OfLoop(loop)];
        return
        [
            (Vertex, [], ""),
            (Vertex, [loop[0], loop[1]], "weld-vertices target-weld delete"),
            (Vertex, [loop[2], loop[0]], "weld-vertices target-weld connect-vertices delete"),
            (Edge, [edges[0]], "chamfer weld-edge seam delete"),
            (Edge, [edges[0], edges[2]], "connect-edges seam delete"),
            (Face, [0, 1], "extrude inset push-pull flip-normals delete"),
            (Border, [rim[0]], "cap delete"),
            (SubObjectLevel.Element, [0], "delete"),
        ];
    }

    [Fact]
    public void EachLevelEnablesWhatItsSelectionSuitsAndEveryActionUndoes()
    {
        using var rig = new ViewportRig();
        // The face across from the first leaves a hole that touches none of the first face's edges.
        var normal = ObjectOps.FaceNormal(rig.Poly, 0);
        int across = Enumerable.Range(0, rig.Poly.FaceCount)
            .MinBy(face => Vector3.Dot(ObjectOps.FaceNormal(rig.Poly, face), normal));
        long[] rim = [.. EdgeKey.OfLoop([.. rig.Poly.GetLoop(across)])];
        // Outside the history, which the undo of a disabled action must find empty.
        new DeleteFaceCommand(rig.Object.Guid, [across]).Execute(rig.Poly);
        rig.Object.MarkRenderDirty();
        var (positions, corners) = (rig.Positions, rig.Poly.CornerVertices.ToArray());
        foreach (var (level, ids, enabled) in Cases([.. rig.Poly.GetLoop(0)], rim))
        {
            rig.Select(level, ids);
            var items = SelectionActions.BuildActions(level, rig.Selection, rig.Poly, rig.Object.Seams);
            Assert.Equal(enabled, string.Join(' ', items.Where(item => item.Enabled).Select(item => item.Id)));
            foreach (var item in items)
            {
                rig.Select(level, ids);
                Assert.Equal(item.Enabled, SelectionActions.Execute(rig.Viewport, item.Id) is not null);
                Assert.Equal(item.Enabled, rig.Viewport.Undo() is not null);
                ViewportRig.AssertNear(positions, rig.Positions);
                Assert.Equal(corners, rig.Poly.CornerVertices.ToArray());
            }
        }
    }

    [Fact]
    public void ACapFacesOutwardOnEverySide()
    {
        using var rig = new ViewportRig();
        for (int side = 0; side < 6; side++)
        {
            var normal = ObjectOps.FaceNormal(rig.Poly, 0);
            long[] rim = [.. EdgeKey.OfLoop([.. rig.Poly.GetLoop(0)])];
            rig.Viewport.RunCommand(new DeleteFaceCommand(rig.Object.Guid, [0]));
            rig.Select(Border, rim[0], rim[2]);
            rig.Studio.Settle();
            Assert.Equal((0, 4, 0), rig.Viewport.LastHighlightCountsForTest);
            Assert.Equal("边界环 1/1", rig.Studio.Root.Get<Label>("sel-count-bar").Text);

            Assert.Equal("已封口 1 环", SelectionActions.Execute(rig.Viewport, SelectionActions.IdCap));
            ViewportRig.AssertNear([normal], [ObjectOps.FaceNormal(rig.Poly, 5)]);
        }
    }

    [Fact]
    public void SeamsToggleAndFollowTheEditsThatRenumberThem()
    {
        using var rig = new ViewportRig();
        long[] edges = [.. EdgeKey.OfLoop([.. rig.Poly.GetLoop(0)])];
        rig.Select(Edge, edges[0]);
        Assert.Equal("已标缝 1 条边（新增 1）", SelectionActions.Execute(rig.Viewport, SelectionActions.IdSeam));
        Assert.Equal("已取消缝 1 条边（移除 1）", SelectionActions.Execute(rig.Viewport, SelectionActions.IdSeam));
        rig.Viewport.Undo();

        rig.Select(Edge, edges[0], edges[2]);
        SelectionActions.Execute(rig.Viewport, SelectionActions.IdConnectEdges);
        Assert.Equal([true, true], rig.Object.Seams.Snapshot().Select(rig.Poly.HasEdge));
    }

    [Fact]
    public void AnUnknownStoredSubModeReadsAsTheDefault()
    {
        using var test = new TestHost();
        test.Host.Prefs.SetString("pie.submode.push-pull", "by-polygon");
        PieSubModeStore.SetIndex("extrude", 5);
        PieSubModeStore.SetIndex("inset", 1);

        Assert.Equal(
            (PushPullMode.FaceNormal, ExtrudeMode.Group, InsetMode.ByPolygon, -1),
            (PieSubModeStore.PushPullMode(), PieSubModeStore.ExtrudeMode(), PieSubModeStore.InsetMode(),
                PieSubModeStore.CurrentIndex("chamfer")));
    }
}
