/*
 * Checks how a dragged object or vertex snaps to the vertices, edges and faces of other geometry,
 * and when it must not. Most tests add targets to a Rig, call BeginObjectMove to add a small cube
 * and open a session, then ask Land where a wanted position ends up. Land returns NoSnap when
 * nothing is hit. Targets have to be in the scene before the session begins, since a later change
 * ends it. One test drives a real axis drag, and another queries the occlusion index directly.
 */
using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using static Velk.App.Interaction.Tests.Shapes;

namespace Velk.App.Interaction.Tests;

public class TargetSnapTests
{
    /// <summary>
    /// Lies far from all the geometry used here, so a result equal to it can only be the fallback
    /// value handed back.
    /// </summary>
    private static readonly Vector3 NoSnap = new(99);
    /// <summary>
    /// The moved cube starts here, below the targets around the origin.
    /// </summary>
    private static readonly Vector3 Pivot = new(0, -3, 0);

    [Fact]
    public void AVertexBeatsANearerEdgeAndHoldsALittleBeyondTheRadius()
    {
        using var rig = new Rig();
        rig.Add(Sheet(1));
        var snapper = BeginObjectMove(rig, edges: true, faces: true);
        var pixel = rig.ViewportCamera.PixelSizeAtDepth(5);
        var corner = new Vector3(1, 1, 0);
        Vector3 Along(float pixels, float inward = 0) => corner - new Vector3(pixels, inward, 0) * pixel;

        // The calls build on each other, with a radius of 20 pixels. At 23 pixels the corner is
        // out of reach and the edge wins; at 15 the corner wins, though the edge is only 2 away.
        // Once caught, a target holds at 24 pixels but not at 26, where the face under the pointer
        // takes over.
        AssertNear(Along(23), Land(snapper, Along(23, 2)));
        AssertNear(corner, Land(snapper, Along(15, 2)));
        AssertNear(corner, Land(snapper, Along(24)));
        AssertNear(Along(60), Land(snapper, Along(60, 19)));
        AssertNear(Along(60), Land(snapper, Along(60, 24)));
        AssertNear(Along(60, 26), Land(snapper, Along(60, 26)));
        Assert.Equal(NoSnap, Land(snapper, new Vector3(2, 2, 0)));
    }

    [Fact]
    public void AnEdgeThatRunsPastTheCameraIsMetUnderThePointer()
    {
        using var rig = new Rig();
        rig.Add(Cube(), scale: new Vector3(1, 1, 10));
        var snapper = BeginObjectMove(rig, edges: true);
        // The edge runs from z = -10, behind the camera, to z = 10, so one of its ends has no
        // usable screen position. The wanted point lies on it, three units in front of the camera.
        AssertNear(new Vector3(1, 1, -2), Land(snapper, new Vector3(1, 1, -2)), 0.01f);
    }

    [Theory]
    [InlineData(true, 255, false)]
    [InlineData(true, 128, true)]
    [InlineData(false, 255, true)]
    public void OnlyOpaqueSurfacesHideATarget(bool occlusion, byte wallAlpha, bool snaps)
    {
        using var rig = new Rig();
        rig.Add(Sheet(2));
        // The wall stands one unit nearer the camera than the sheet and covers the vertex at the
        // origin. Its material mode is blend in every case, so the texel's alpha decides whether
        // it hides the target.
        Rig.PaintAlpha(rig.Add(Sheet(1), new Vector3(0.1f, 0, -1)), ArchiveSurface.AlphaBlend, wallAlpha);
        var snapper = BeginObjectMove(rig, occlusion: occlusion);
        AssertNear(snaps ? Vector3.Zero : NoSnap, Land(snapper, new Vector3(0.05f, 0, 0)));
    }

    [Fact]
    public void AVisibleVertexIsNeverHiddenByItsOwnFaces()
    {
        using var rig = new Rig();
        rig.Orbit.ResetView();
        var sheet = rig.Add(Sheet(12), new Vector3(0.3f, 0.1f, 0.2f), new Vector3(85, 13, 0), new Vector3(1.7f));
        var snapper = BeginObjectMove(rig);
        // The smallest radius used here keeps a neighbouring vertex from being taken instead. The
        // session is begun again after the setting changes.
        snapper.ConfigureVertexTargetSnap(true, 4);
        snapper.BeginVertexTargetSnap(objectMove: true);
        foreach (var vertex in sheet.Poly!.Positions)
            AssertNear(sheet.LocalToWorld(vertex), Land(snapper, sheet.LocalToWorld(vertex)));
    }

    [Fact]
    public void AnAxisDragLandsOnTargetsItCanReachAndIgnoresWhatMoves()
    {
        using var rig = new Rig();
        var obj = rig.Add(Sheet(2), new Vector3(0.5f, 0, 0), scale: new Vector3(2));
        rig.Select(SubObjectLevel.Vertex, 4);
        var snapper = new TargetSnapper(rig, rig.Drag) { VertexTargetSnapEnabled = true };
        // Vertex 4 sits at the local origin, so its new position equals the drag's delta.
        // TrackTargetPreview follows the edit because the drag's own change of the mesh must not
        // end the session.
        rig.Drag.DeltaChanged += delta =>
        {
            obj.Poly!.SetPosition(4, delta);
            obj.MarkRenderDirty();
            snapper.TrackTargetPreview();
        };
        rig.Drag.Begin(rig.Screen(0.5f, 0), 0, DragAxis.X);
        snapper.BeginVertexTargetSnap(objectMove: false, rig.Drag.VertexIds);

        // Deltas are local, half the world distance because of the scale of 2. At 0.56 the vertex
        // moves 0.06, giving 0.03, and is not pulled back to its own start. At 2.42 it catches the
        // vertex at 2.5, giving 1, and at 1.5 nothing is in reach.
        foreach (var (pointerX, travel) in new[] { (0.56f, 0.03f), (2.42f, 1), (1.5f, 0.5f) })
        {
            rig.Drag.Move(rig.Screen(pointerX, 0), 0);
            AssertNear(new Vector3(travel, 0, 0), rig.Drag.Delta);
        }
    }

    [Fact]
    public void AnyOtherChangeOfSceneOrCameraEndsTheSession()
    {
        using var rig = new Rig();
        var target = rig.Add(Sheet(2));
        var snapper = BeginObjectMove(rig);
        Action[] changes =
            [target.MarkPaintDirty, target.MarkTrsDirty, () => rig.Add(Cube()), () => rig.Orbit.SetFocus(new Vector3(0.01f))];
        // The session is opened anew for each change, and a plain frame leaves it alive. The cube
        // from the third change becomes the current object, so it does not hide the sheet's centre
        // vertex in the round that follows.
        foreach (var change in changes)
        {
            snapper.BeginVertexTargetSnap(objectMove: true);
            rig.Host.Step();
            AssertNear(default, Land(snapper, new Vector3(0.05f, 0, 0)));
            change();
            Assert.Equal(NoSnap, Land(snapper, new Vector3(0.05f, 0, 0)));
            Assert.Null(rig.Drag.MoveTargetResolver);
        }
    }

    [Theory]
    [InlineData(316, 1, "场景超过目标吸附预算，本次使用原移动规则；请隐藏无关模型")]
    [InlineData(70, 0.05f, "此处目标过密，暂用原移动规则；请放大视图或隐藏模型")]
    public void OverABudgetTheMoveKeepsItsOwnValueAndWarnsOnce(int cells, float scale, string message)
    {
        using var rig = new Rig();
        rig.Add(Sheet(cells), scale: new Vector3(scale));
        var snapper = BeginObjectMove(rig, occlusion: false);
        // The first case has 317 * 317 = 100489 vertices in the scene; the second has only 5041,
        // but crowded into a square 0.1 wide. Both attempts must return the fallback, and only one
        // message may appear.
        Assert.Equal([NoSnap, NoSnap], new[] { Land(snapper, default), Land(snapper, default) });
        Assert.Equal([message], rig.Toasts);
    }

    [Theory]
    [InlineData(3.9f)]
    [InlineData(64.1f)]
    [InlineData(float.NaN)]
    public void ABadRadiusChangesNothing(float radius)
    {
        using var rig = new Rig();
        var snapper = new TargetSnapper(rig, rig.Drag);
        Assert.Throws<ArgumentOutOfRangeException>("radius", () => snapper.ConfigureVertexTargetSnap(true, radius));
        // The call also asked to enable snapping, so the flag still being false shows that the
        // radius is checked before anything is stored.
        Assert.Equal((false, 20), (snapper.VertexTargetSnapEnabled, snapper.VertexTargetSnapRadius));
    }

    [Theory]
    [InlineData(5, 1000, true, false)]
    [InlineData(5.01f, 1000, true, true)]
    [InlineData(5.01f, 1, false, false)]
    [InlineData(0, 0, true, false)]
    public void TheOcclusionIndexFindsAcceptedHitsBeforeADistanceWithinItsBudget(
        float distance, int budget, bool held, bool occluded)
    {
        // One wall stands at each whole distance from 1 to 40, added farthest first, so the answer
        // cannot rely on input order. The filter rejects walls 1 to 4, which leaves 5 as the
        // nearest hit; it must lie strictly before the given distance, so 5 is clear and 5.01 is
        // blocked.
        var walls = Enumerable.Range(1, 40).Reverse()
            .Select(z => new SnapSurfaceIndex.Triangle(new(-1, -1, z), new(0, 2, z), new(1, -1, z), z)).ToList();
        var index = new SnapSurfaceIndex(walls, (triangle, _) => triangle.Surface >= 5);
        // The tuple is evaluated from left to right, so the call has set found before it is read.
        // A false first value means the budget ran out.
        Assert.Equal((held, occluded), (index.TryOccludes(default, Vector3.UnitZ, distance, ref budget, out var found), found));
    }

    private static TargetSnapper BeginObjectMove(Rig rig, bool edges = false, bool faces = false, bool occlusion = true)
    {
        // Rig.Add makes the cube the current object, so it is the one being moved when the session
        // opens.
        rig.Add(Cube(), Pivot, scale: new Vector3(0.1f));
        var snapper = new TargetSnapper(rig, rig.Drag) { VertexTargetSnapEnabled = true };
        snapper.ConfigureTargetSnapOptions(vertices: true, edges, faces, occlusion, freeMove: true);
        snapper.BeginVertexTargetSnap(objectMove: true);
        return snapper;
    }

    /// <summary>
    /// Works in world positions, while the snapper takes offsets from the pivot: the wanted
    /// position and the fallback are converted to offsets, and the answer is converted back.
    /// </summary>
    private static Vector3 Land(TargetSnapper snapper, Vector3 position) =>
        Pivot + snapper.ResolveFreeTargetSnap(Pivot, position - Pivot, NoSnap - Pivot);
}
