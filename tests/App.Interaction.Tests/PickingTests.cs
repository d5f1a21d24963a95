/*
 * Checks how a point on screen becomes a vertex, an edge, a face or an object. Rig.Projection.Pick
 * looks at the current object alone, whereas SceneSurfacePicker searches the visible objects and
 * makes the one it hits current, so the order of taps decides what later projection picks see.
 * Large meshes go through a cache and its trees, whose answers must equal those of the plain
 * loops. The camera looks along +z, so a smaller z is nearer. Budgets that run out and textures
 * that cannot be read show up as toasts, which the tests compare word for word.
 */
using CsCheck;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using static Velk.App.Interaction.Tests.Shapes;
using static Velk.Core.Mesh.SubObjectLevel;

namespace Velk.App.Interaction.Tests;

public class PickingTests
{
    // 204,800 triangles.
    private const int LargeCells = 320;

    /// <summary>
    /// The sheets have 9 and 2,601 vertices, so the same pixel limits are held to on a small mesh
    /// and on a far larger one.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(50)]
    public void VerticesAndEdgesArePickedWithinEighteenPixelsEvenOutsideTheMesh(int cells)
    {
        using var rig = new Rig();
        rig.Add(Sheet(cells));
        var corner = rig.Screen(-1, -1);
        // The first edge is 2 / cells long, so this is the middle of edge 0-1.
        var onEdge = rig.Screen(-1 + 1f / cells, -1);

        Assert.Equal((true, 0), Id(rig.Projection.Pick(corner - new Vector2(16, 0), Vertex, true)));
        Assert.False(rig.Projection.Pick(corner - new Vector2(21, 0), Vertex, true).IsValid);
        foreach (var level in new[] { Edge, Border })
        {
            Assert.Equal((true, EdgeKey.Pack(0, 1)), Id(rig.Projection.Pick(onEdge - new Vector2(0, 16), level, true)));
            Assert.False(rig.Projection.Pick(onEdge - new Vector2(0, 21), level, true).IsValid);
        }
        // Faces have no pixel margin: two pixels outside the sheet already miss. A border pick in
        // the middle misses too, as the edges near it each have a face on both sides.
        Assert.False(rig.Projection.Pick(onEdge - new Vector2(0, 2), Face, true).IsValid);
        Assert.False(rig.Projection.Pick(rig.Screen(0, 0), Border, true).IsValid);
    }

    [Fact]
    public void AFaceHitOnATransformedObjectNamesItsTriangleAndWeights()
    {
        using var rig = new Rig();
        var poly = Cube();
        // The negative x scale mirrors the cube and so reverses its winding on screen; the side at
        // z = -1 must still count as facing the camera, since back faces are ignored here.
        var obj = rig.Add(poly, new Vector3(1, 0, 1), new Vector3(10, 20, 30), new Vector3(-1, 0.5f, 1));
        var local = new Vector3(0.3f, -0.6f, -1);

        var hit = rig.Projection.Pick(rig.Projection.WorldToScreen(obj.LocalToWorld(local)), Element, ignoreBackface: true);

        Assert.Equal((Element, 0, 0), (hit.HitLevel, hit.Index, hit.FaceId));
        AssertNear(local, hit.HitPoint);
        // TriangleCorners index into the face's loop, not into the mesh's vertices, so each goes
        // through GetLoop first. The corners weighted by Barycentric must add up to the hit point,
        // in the object's local space.
        var corners = Enumerable.Range(0, 3)
            .Select(i => poly.GetPosition(poly.GetLoop(0)[hit.TriangleCorners[i]]) * hit.Barycentric[i]);
        AssertNear(local, corners.Aggregate(Vector3.Add));
    }

    [Fact]
    public void BackFacesFiltersAndBudgetsDecideWhichFaceCounts()
    {
        // The ray enters the cube through face 0, which the filter refuses, and leaves through
        // face 1 at z = 1, which it meets from behind. Face 1 is therefore the only possible
        // answer, and only while back faces count.
        var origin = new Vector3(0.2f, 0.1f, -5);
        PickResult Pick(bool ignoreBackface, int budget, out bool limited) => PickingSystem.PickFilteredFace(
            Cube(), origin, Vector3.UnitZ, ignoreBackface, (face, _, _) => face != 0, budget, out limited);

        Assert.Equal((true, 1), Id(Pick(false, 12, out var limited)));
        // The call on the left assigns limited before the right side reads it: a miss on a full
        // search must not be reported as a budget that ran out.
        Assert.False(Pick(true, 12, out limited).IsValid || limited);
        // The cube has 12 triangles, so a budget of 11 stops the search; it then gives no hit at
        // all rather than a partial one.
        Assert.False(Pick(false, 11, out limited).IsValid);
        Assert.True(limited);
        Assert.Throws<ArgumentOutOfRangeException>("triangleBudget", () => Pick(false, -1, out _));
    }

    /// <summary>
    /// The ray starts at the origin and runs along +z. In the first row the segment passes over it
    /// at (0, 2, 3), 2 away; in the second the near end (3, 4, 3) decides, √(9 + 16) = 5. A segment
    /// shrunk to a point is measured as that point, and one parallel to the ray gives
    /// float.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(-1, 2, 3, 1, 2, 3, 2)]
    [InlineData(3, 4, 3, 6, 4, 3, 5)]
    [InlineData(-3, 0, -4, 9, 0, -4, 5)]
    [InlineData(0, 2, 3, 0, 2, 3, 2)]
    [InlineData(0, 0.1f, 1, 0, 0.1f, 2, float.MaxValue)]
    public void RaySegmentDistanceHandlesEndsPointsAndParallels(
        float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Assert.Equal(expected, PickingSystem.RaySegmentDistance(default, Vector3.UnitZ, new(ax, ay, az), new(bx, by, bz)), 1e-4f);

    [Fact]
    public void ALargeMeshIsCachedUntilItChangesOrIsReleased()
    {
        using var rig = new Rig();
        var poly = Sheet(50);
        rig.Add(poly);
        Assert.False(rig.Projection.Pick(rig.Screen(2, 2), Vertex, true).IsValid);
        var entry = PickNativeCache.Get(poly);
        Assert.Same(entry, PickNativeCache.Get(poly));

        // Vertex 7 moves to where the pick above found nothing, so an answer from old cached data
        // would miss it. The NaN at vertex 8 must neither be picked nor spoil the search for the
        // others.
        poly.SetPosition(7, new Vector3(2, 2, 0));
        poly.SetPosition(8, new Vector3(float.NaN));
        Assert.Equal((true, 7), Id(rig.Projection.Pick(rig.Screen(2, 2), Vertex, true)));

        // Fetched again after the edits, so that the comparison below tests the release and not
        // the change of positions.
        entry = PickNativeCache.Get(poly);
        PickingSystem.ReleaseCache(poly);
        Assert.NotSame(entry, PickNativeCache.Get(poly));
    }

    [Fact]
    public void TheTreesOfALargeMeshPickWhatThePlainLoopsPick()
    {
        // Origins are doubled to reach ±3, which puts rays both within the tangle and outside it;
        // a failing seed and its rays are shrunk by CsCheck.
        var ray = Gen.Select(Gen.Float[-1.5f, 1.5f].Array[3], Gen.Float[-1, 1].Array[3], Gen.Float[0.001f, 0.3f], Gen.Bool);
        Gen.Int.Select(ray.Array[200]).Sample((seed, rays) =>
        {
            var poly = Tangle(new Random(seed));
            var entry = PickNativeCache.Get(poly);
            foreach (var (from, toward, radius, ignoreBackface) in rays)
            {
                // The 0.01 keeps a drawn direction of three zeros from being normalized to NaN.
                Vector3 origin = new Vector3(from[0], from[1], from[2]) * 2, dir = new(toward[0], toward[1], toward[2] + 0.01f);
                dir = Vector3.Normalize(dir);
                float slack = PickTrees.SlackFor(origin, entry.Box);
                var positions = poly.Positions;
                // Whole results are compared, so where candidates tie the trees must settle on the
                // same one as the loops, not merely on one as near.
                Assert.Equal(
                    PickJobs.NearestVertex(positions, origin, dir, radius),
                    PickTrees.NearestVertex(entry.VertexTree, positions, origin, dir, radius, slack));
                Assert.Equal(
                    PickJobs.NearestEdge(positions, poly.EdgeKeys, origin, dir, radius, Edge),
                    PickTrees.NearestEdge(entry.EdgeTree, positions, poly.EdgeKeys, origin, dir, radius, slack));
                Assert.Equal(
                    PickJobs.NearestFace(poly, origin, dir, ignoreBackface, null),
                    PickTrees.NearestFace(entry.FaceTriangles, positions, origin, dir, ignoreBackface, slack));
            }
        }, iter: 12);
    }

    [Theory]
    [InlineData(ArchiveSurface.AlphaOpaque, 0, true, true)]
    [InlineData(ArchiveSurface.AlphaMask, 127, false, false)]
    [InlineData(ArchiveSurface.AlphaMask, 128, true, true)]
    [InlineData(ArchiveSurface.AlphaBlend, 0, false, false)]
    [InlineData(ArchiveSurface.AlphaBlend, 128, true, false)]
    public void AlphaModesDecideWhatIsHitAndWhatOccludes(int mode, byte alpha, bool hit, bool occludes)
    {
        // The first texel gets the alpha under test and the second is opaque. The three u values
        // differ by whole numbers and wrap to the same place, 0.25. The second argument of Covered
        // asks about occluding instead of hitting: blended paint at 128 can be hit but hides
        // nothing, while a mask switches both between 127 and 128.
        var obj = new Scene.SceneObject();
        Rig.PaintAlpha(obj, mode, alpha, 255);
        long pixels = 0;
        var snapshot = SurfaceAlphaSnapshot.Capture(obj, [], ref pixels, out var limited);

        Assert.False(limited);
        foreach (var u in new[] { 0.25f, 1.25f, -0.75f })
            Assert.Equal((hit, occludes), (snapshot.Covered(new(u, 0.5f), false), snapshot.Covered(new(u, 0.5f), true)));
        Assert.True(snapshot.Covered(new Vector2(-1), true));
    }

    [Fact]
    public void PicksPassThroughTransparentPaintExceptWhilePainting()
    {
        using var rig = new Rig();
        var behind = rig.Add(Sheet(1), new Vector3(0, 0, 1));
        var front = rig.Add(Sheet(1));
        // The nearest sheet is hidden and must not take any of the taps.
        rig.Add(Sheet(1), new Vector3(0, 0, -1)).IsVisible = false;
        Rig.PaintAlpha(front, ArchiveSurface.AlphaBlend, 0, 0, 255, 255);
        var picker = new SceneSurfacePicker(rig, rig.Selection);
        Vector2 hole = rig.Screen(-0.5f, 0.1f), solid = rig.Screen(0.5f, 0.1f);

        // The tap at the window's corner hits nothing and leaves the current object alone. The
        // solid tap comes last because the projection picks below need the front sheet to be
        // current.
        foreach (var (tap, expected) in new[] { (hole, behind), (Vector2.Zero, behind), (solid, front) })
        {
            picker.PickSceneObjectSurface(tap);
            Assert.Same(expected, rig.Document.Current);
        }

        Assert.True(rig.Projection.Pick(solid, Face, true).IsValid);
        Assert.False(rig.Projection.Pick(hole, Face, true).IsValid);
        rig.PaintModeOpen = true;
        Assert.True(rig.Projection.Pick(hole, Face, true).IsValid);
        Assert.Empty(rig.Toasts);
    }

    [Fact]
    public void AnUnreadableTextureIsPickedAsSolidWithOneWarningEach()
    {
        using var rig = new Rig();
        var obj = rig.Add(Sheet(1));
        Rig.PaintAlpha(obj, ArchiveSurface.AlphaBlend, 0);
        obj.Paint!.Texture!.Bytes = [1, 2, 3];
        var picker = new SceneSurfacePicker(rig, rig.Selection);

        // Both roads run twice, yet each warns once with its own message: the first says that
        // transparent picking fell back to geometry, the second that some transparent images are
        // treated as plain surfaces.
        for (var tap = 0; tap < 2; tap++)
        {
            Assert.True(rig.Projection.Pick(rig.Screen(0.5f, 0), Face, true).IsValid);
            picker.PickSceneObjectSurface(rig.Screen(0.5f, 0));
        }
        Assert.Equal(["透明拾取超过贴图/三角预算或图无法解码，已按几何拾取", "部分透明图超过点选预算或无法解码，已按几何表面处理"], rig.Toasts);
    }

    // Each large sheet alone holds more triangles than a scene was once allowed; every tap comes twice, so that both the walk
    // of a mesh's first pick and the tree of the later ones answer.
    [Theory]
    [InlineData("a large object alone")]
    [InlineData("among others")]
    [InlineData("behind hidden neighbours")]
    [InlineData("through the holes of a large painted object")]
    public void EveryTapOnWhatIsShownAnswers(string scene)
    {
        using var rig = new Rig();
        var small = rig.Add(Sheet(1), new Vector3(-0.5f, 0, -1), scale: new Vector3(0.3f));
        var large = rig.Add(ImportedSheet(LargeCells), new Vector3(0, 0, scene == "behind hidden neighbours" ? 1 : 0));
        Vector2 left = rig.Screen(-0.5f, 0.1f), right = rig.Screen(0.5f, 0.1f);
        (Vector2 Tap, SceneObject Picked)[] taps = scene switch
        {
            "a large object alone" => Hidden([small], (right, large)),
            "among others" => [(right, large), (left, small), (right, large), (left, small)],
            "behind hidden neighbours" =>
                Hidden([small, rig.Add(ImportedSheet(LargeCells), new Vector3(0, 0, -2))], (left, large), (right, large)),
            _ => Painted(large, (left, small), (right, large)),
        };
        var picker = new SceneSurfacePicker(rig, rig.Selection);
        // Starting from the small sheet means that a tap on the large one has to change the
        // current object to pass.
        rig.Document.SetCurrent(small);

        // The first tap on the large sheet waits for its tree, built aside; every later one is answered in its frame.
        foreach (var (tap, picked) in taps.Concat(taps))
        {
            picker.PickSceneObjectSurface(tap);
            rig.Host.StepUntil(() => !picker.TapWaitingForTest);
            Assert.Same(picked, rig.Document.Current);
        }
        // No frame is stepped here: with the trees built, each tap must be answered before the
        // call returns.
        foreach (var (tap, picked) in taps)
        {
            picker.PickSceneObjectSurface(tap);
            Assert.Same(picked, rig.Document.Current);
        }
        Assert.Empty(rig.Toasts);

        // Runs while the switch above is evaluated, so the objects are hidden before the first
        // tap.
        static (Vector2, SceneObject)[] Hidden(SceneObject[] hidden, params (Vector2, SceneObject)[] taps)
        {
            foreach (var obj in hidden)
                obj.IsVisible = false;
            return taps;
        }

        // The small sheet moves behind the large one, whose left half is transparent.
        (Vector2, SceneObject)[] Painted(SceneObject front, params (Vector2, SceneObject)[] taps)
        {
            small.SetTransform(new Vector3(-0.5f, 0, 1), Vector3.Zero, new Vector3(0.3f));
            Rig.PaintAlpha(front, ArchiveSurface.AlphaBlend, 0, 0, 255, 255);
            return taps;
        }
    }

    [Fact]
    public void TooManyVisibleObjectsKeepTheCurrentOne()
    {
        using var rig = new Rig();
        // One object over the limit, at z = 0 to 256. The last one added is current, and the
        // refused tap leaves it so.
        var objects = Enumerable.Range(0, 257).Select(i => rig.Add(Sheet(1), new Vector3(0, 0, i))).ToList();
        var picker = new SceneSurfacePicker(rig, rig.Selection);

        picker.PickSceneObjectSurface(rig.Screen(0.1f, 0));
        Assert.Same(objects[^1], rig.Document.Current);
        Assert.Equal(["场景超过对象点选预算，请隐藏无关对象；本次保留当前对象"], rig.Toasts);

        // Hidden objects do not count: 256 remain, the search runs, and the nearest visible one,
        // at z = 1, is picked.
        objects[0].IsVisible = false;
        picker.PickSceneObjectSurface(rig.Screen(0.1f, 0));
        Assert.Same(objects[1], rig.Document.Current);
    }

    private static (bool, long) Id(PickResult hit) => (hit.IsValid, hit.Index);

    /// <summary>
    /// Random triangles and quads of all sizes in the unit cube, some of them twice over and some vertices at the same place,
    /// so that candidates tie, and one vertex that is not a number.
    /// </summary>
    private static EditablePoly Tangle(Random random)
    {
        var poly = new EditablePoly();
        Vector3 Point() => new(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
        // These loose vertices alone take the mesh past the size from which it is cached. One in
        // seven repeats the place of the vertex three before it: 10 copies 7, for instance.
        for (var vertex = 0; vertex < PickingSystem.JobMinVertexCount + 500; vertex++)
            poly.AddVertex(vertex % 7 == 3 ? poly.GetPosition(vertex - 3) : Point());
        poly.SetPosition(11, new Vector3(float.NaN));
        for (var face = 0; face < 3000; face++)
        {
            // Nine faces in ten are small; the rest reach across much of the cube, so their boxes
            // overlap many others.
            var size = random.NextSingle() < 0.9f ? 0.05f : 1f;
            var a = poly.AddVertex(Point());
            var loop = new List<int> { a };
            // The bound is drawn anew at each check, but only the check at corner 3 depends on it:
            // 3 < 3 leaves a triangle, 3 < 4 adds a fourth corner.
            for (var corner = 1; corner < 3 + random.Next(2); corner++)
                loop.Add(poly.AddVertex(poly.GetPosition(a) + size * Point()));
            poly.AddFace([.. loop]);
            if (face % 10 == 0)
                poly.AddFace([.. loop]);
        }
        return poly;
    }
}
