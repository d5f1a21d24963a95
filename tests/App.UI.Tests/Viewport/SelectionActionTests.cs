/*
 * Exercises the actions that a sub-object selection offers in the viewport: which are enabled,
 * what they do to the mesh, and how the pie menu and selection bar explain the ones that are off.
 * Cases is a table of selections with the action ids expected for them; the first test walks it on
 * a box with a hole, running and undoing each action against one recorded baseline. The other
 * tests cover caps, seams and stored pie sub-modes, each on a rig or host of its own, so no
 * history or preference passes from one test to the next.
 */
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
        // Entries 0 and 2 are opposite sides of a four-cornered face, which is the pair that
        // connect-edges needs.
        long[] edges = [.. EdgeKey.OfLoop(loop)];
        // The ids stand in the order in which BuildActions returns them, because the test compares
        // one joined string. Neighbouring corners 0 and 1 leave connect-vertices off, since an
        // edge joins them already; the diagonal corners 2 and 0 turn it on.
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
        // On a box the dot product with the first normal is 1 for the face itself, 0 for its four
        // neighbours and -1 for the opposite face, so the minimum picks that one.
        int across = Enumerable.Range(0, rig.Poly.FaceCount)
            .MinBy(face => Vector3.Dot(ObjectOps.FaceNormal(rig.Poly, face), normal));
        // Read while the face still exists; after the deletion these edges are the border of the
        // hole.
        long[] rim = [.. EdgeKey.OfLoop([.. rig.Poly.GetLoop(across)])];
        // Outside the history, which the undo of a disabled action must find empty.
        new DeleteFaceCommand(rig.Object.Guid, [across]).Execute(rig.Poly);
        rig.Object.MarkRenderDirty();
        // The positions reveal a vertex that was not put back, and the corner list reveals a
        // changed face, even where no vertex moved.
        var (positions, corners) = (rig.Positions, rig.Poly.CornerVertices.ToArray());
        foreach (var (level, ids, enabled) in Cases([.. rig.Poly.GetLoop(0)], rim))
        {
            rig.Select(level, ids);
            var items = SelectionActions.BuildActions(level, rig.Selection, rig.Poly, rig.Object.Seams);
            Assert.Equal(enabled, string.Join(' ', items.Where(item => item.Enabled).Select(item => item.Id)));
            // The two must agree in both directions: an enabled action carries no reason, and a
            // disabled one must give one.
            Assert.All(items, item => Assert.True(
                item.Enabled == string.IsNullOrEmpty(item.Reason), $"{item.Id} at {level}: enabled {item.Enabled}, why \"{item.Reason}\""));
            foreach (var item in items)
            {
                // The previous action and its undo may have changed the selection, so the case is
                // selected afresh.
                rig.Select(level, ids);
                // Disabled actions are executed too and must return null. The undo that follows
                // must then find nothing, which holds because each enabled action is undone before
                // the next one runs.
                Assert.Equal(item.Enabled, SelectionActions.Execute(rig.Viewport, item.Id) is not null);
                Assert.Equal(item.Enabled, rig.Viewport.Undo() is not null);
                ViewportRig.AssertNear(positions, rig.Positions);
                Assert.Equal(corners, rig.Poly.CornerVertices.ToArray());
            }
        }
    }

    /// <summary>
    /// The four rim edges of a board cannot be chamfered at once, because a chamfer takes one edge: the pie says so on the
    /// entry, and every tool of the selection bar that is off says why in its tooltip.
    /// </summary>
    [Fact]
    public void EveryDisabledToolSaysWhyWhereItIsOff()
    {
        using var rig = new ViewportRig(PrimitiveParams.Box(new Vector3(0.6f, 0.05f, 0.4f)));
        int top = Enumerable.Range(0, rig.Poly.FaceCount).MaxBy(face => ObjectOps.FaceNormal(rig.Poly, face).Y);
        // All four edges around the top face, one more case than a single-edge chamfer accepts.
        rig.Select(Edge, [.. EdgeKey.OfLoop([.. rig.Poly.GetLoop(top)])]);
        rig.Studio.Settle();

        rig.Hold(rig.Screen(new Vector3(-0.3f, 0, -0.4f)));
        rig.MoveTo(rig.Sector(SelectionActions.IdChamfer));
        Assert.Equal("切角一次只处理 1 条边（已选 4 条）", rig.Viewport.PieMenuForTest.CaptionForTest);
        rig.MoveTo(rig.Sector(SelectionActions.IdDelete));
        Assert.Equal("滑向功能后松手 · 回中心取消", rig.Viewport.PieMenuForTest.CaptionForTest);
        // A release at the centre cancels the pie, so the four edges are still selected when the
        // table below reads them.
        rig.Release(rig.Viewport.PieMenuForTest.CenterScreenForTest);

        (long[] Selected, string Tool, string Why)[] bar =
        [
            (rig.Selection.GetSelected(Edge).ToArray(), "sel-grow", "扩张与收缩只用于点和面层级"),
            ([], "sel-edge-ring", "请先选择边"),
            ([], "sel-edge-loop", "请先选择边"),
            ([], "sel-clear", "当前没有选中内容"),
        ];
        // The first row keeps four edges selected, so the edge level itself turns the tool off;
        // the other rows turn theirs off through an empty selection.
        foreach (var (selected, tool, why) in bar)
        {
            rig.Select(Edge, selected);
            var button = rig.Studio[tool];
            Assert.Equal((false, true), (button.Enabled, button.Tooltip!.EndsWith($"（{why}）", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void ACapFacesOutwardOnEverySide()
    {
        using var rig = new ViewportRig();
        // A cap comes in as face 5, so face 0 of the next pass is never the cap that was just
        // made.
        for (int side = 0; side < 6; side++)
        {
            var normal = ObjectOps.FaceNormal(rig.Poly, 0);
            long[] rim = [.. EdgeKey.OfLoop([.. rig.Poly.GetLoop(0)])];
            rig.Viewport.RunCommand(new DeleteFaceCommand(rig.Object.Guid, [0]));
            // Two edges of the same rim still make one ring, hence four highlighted edges and a
            // count of 1/1.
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
        // Takes back the second toggle, so edges[0] is a seam again.
        rig.Viewport.Undo();

        rig.Select(Edge, edges[0], edges[2]);
        SelectionActions.Execute(rig.Viewport, SelectionActions.IdConnectEdges);
        // Connecting splits edges[0] in the middle. Its one mark must become two, and both keys
        // must name edges that exist after the renumbering.
        Assert.Equal([true, true], rig.Object.Seams.Snapshot().Select(rig.Poly.HasEdge));
    }

    [Fact]
    public void AnUnknownStoredSubModeReadsAsTheDefault()
    {
        using var test = new TestHost();
        test.Host.Prefs.SetString("pie.submode.push-pull", "by-polygon");
        // Index 5 lies beyond the three extrude modes and reads as Group, while index 1 is valid
        // for inset and is kept. Chamfer has no current sub-mode and gives -1.
        PieSubModeStore.SetIndex("extrude", 5);
        PieSubModeStore.SetIndex("inset", 1);

        Assert.Equal(
            (PushPullMode.FaceNormal, ExtrudeMode.Group, InsetMode.ByPolygon, -1),
            (PieSubModeStore.PushPullMode(), PieSubModeStore.ExtrudeMode(), PieSubModeStore.InsetMode(),
                PieSubModeStore.CurrentIndex("chamfer")));
    }
}
