/*
 * Tests the UV canvas from data to input: UvIslandCache groups faces into islands, UvCanvasModel
 * turns them into polygons, seams and draw batches, and the view, hit tests, lasso, selection and
 * transform helpers work on top. During a drag the islands found at the press are passed back into
 * the model, so island numbers hold while UVs move. Most expected values can be worked out by hand
 * from the rectangles laid out in each test.
 */
using Velk.Core.Mesh.UV;
using static Velk.Core.Mesh.Tests.UV.UvFixtures;

namespace Velk.Core.Mesh.Tests.UV;

public class UvCanvasTests
{
    [Fact]
    public void IslandsFollowTheSeamsOrElseTheCharts()
    {
        var box = Box();
        for (int face = 0; face < 6; face++)
            box.SetFaceUvs(face, Rectangle(2 * face, 0, 1, 1));
        static (int, int) Counts(UvIslands islands) => (islands.IslandCount, islands.SeamEdgeCount);
        // Without a seam set, the six separate charts count as islands and all 12 box edges as
        // seams. A given set replaces the charts: one cut leaves the box in one piece, and a ring
        // of four frees face 4.
        Assert.Equal((6, 12), Counts(UvIslandCache.Build(box, null)));
        Assert.Equal((1, 1), Counts(UvIslandCache.Build(box, Seams((0, 1)))));
        Assert.Equal([0, 0, 0, 0, 1, 0], UvIslandCache.Build(box, Seams((0, 1), (1, 2), (2, 3), (3, 0))).FaceIsland);
        // A box net keeps 5 of the 12 edges joined to hold six faces together, which leaves 7 as
        // seams.
        Assert.Equal(7, UvCanvasModel.Build(box, BoxNet()).SeamSegments.Count);
    }

    [Fact]
    public void ThePartitionOfThePressSurvivesChartsThatMeet()
    {
        var box = Box();
        box.SetFaceUvs(0, Rectangle(0, 0, 0.25f, 0.25f));
        box.SetFaceUvs(1, Rectangle(0.5f, 0, 0.25f, 0.25f));
        var pressed = UvCanvasModel.Build(box, null).Islands!;
        // Moves face 1 left until it touches face 0 at U 0.25. A fresh model then sees one chart,
        // while the one given the pressed islands still tells them apart.
        UvSnapshot.WriteMapped(box, UvSnapshot.Capture(box), [1], uv => uv - new Vector2(0.25f, 0));

        var point = new Vector2(0.3f, 0.1f);
        Assert.Equal(0, UvCanvasHit.PickIsland(UvCanvasModel.Build(box, null), point));
        var dragged = UvCanvasModel.Build(box, null, pressed);
        Assert.Equal(1, UvCanvasHit.PickIsland(dragged, point));
        // Island 2 has no UVs and 99 does not exist; both are passed over, so the centre is that
        // of island 1 alone.
        Assert.True(UvIslandBounds.TrySelectionCenter(dragged, [1, 2, 99], out var pivot));
        Assert.Equal(new Vector2(0.375f, 0.125f), pivot);
    }

    [Fact]
    public void ADragsModelTakesMovedUvsAsANewOneWouldAndRefusesLostOnes()
    {
        var box = Box();
        for (int face = 0; face < 6; face++)
            box.SetFaceUvs(face, Rectangle(2 * face, 0, 1, 1));
        var model = UvCanvasModel.Build(box, BoxNet());
        var islands = model.Islands!;
        UvSnapshot.WriteMapped(box, UvSnapshot.Capture(box), [0, 1, 4], uv => uv * 0.5f + new Vector2(3, -2));

        Assert.True(model.TryRefreshUvs(box));
        // Passing in the old islands keeps the numbering, so the lists can be compared item by
        // item.
        var fresh = UvCanvasModel.Build(box, BoxNet(), islands);
        Assert.Equal(fresh.IslandPolys, model.IslandPolys);
        Assert.Equal(fresh.SeamSegments, model.SeamSegments);
        Assert.Equal([.. fresh.IslandMin, .. fresh.IslandMax], [.. model.IslandMin, .. model.IslandMax]);
        Assert.Equal((fresh.ContentMin, fresh.ContentMax), (model.ContentMin, model.ContentMax));

        // The arrays are copied, not just referenced, because a refresh may write into them; the
        // copy proves that a failed one leaves no half-updated polygons.
        var before = model.IslandPolys.Select(uvs => uvs.ToArray()).ToList();
        box.SetFaceUvs(2, [UvCoordinate.Missing, .. Rectangle(4, 0, 1, 1)[1..]]);
        Assert.False(model.TryRefreshUvs(box));
        Assert.Equal(before, model.IslandPolys);
    }

    [Fact]
    public void TheModelCountsWhatItCannotDraw()
    {
        var model = UvCanvasModel.Build(Squares([], Rectangle(-0.5f, 0.2f, 1, 0.2f), Rectangle(-1, -1, 1, 1)), null);
        Assert.Equal([1], model.PolyFace);
        Assert.Equal((3, 1, 1), (model.IslandCount, model.UnsplitFaceCount, model.InvalidFaceCount));
        // Face 1 spans U -0.5 to 0.5 and V 0.2 to 0.4. The content bounds also take in the unit
        // square, which gives (-0.5, 0) to (1, 1).
        Assert.Equal((new Vector2(-0.5f, 0), Vector2.One), (model.ContentMin, model.ContentMax));
    }

    [Fact]
    public void BatchesCoverEverythingWithinTheirBudget()
    {
        var model = new UvCanvasModel();
        model.IslandPolys.AddRange([.. Enumerable.Repeat(new Vector2[3], 200), new Vector2[2000], new Vector2[624]]);
        model.SeamSegments.AddRange(new (Vector2, Vector2)[313]);
        var batches = model.PlanDrawBatches();
        // The ends are exclusive and cumulative. A CornerCount of -1 marks whole polygons; the
        // 2,000-corner one is spread over two batches, 1,248 + 752, that share PolyEnd 201. Seams
        // come after the polygons.
        Assert.Equal(
            [(156, -1, 0), (200, -1, 0), (201, 1248, 0), (201, 752, 0), (202, -1, 0), (0, -1, 312), (0, -1, 313)],
            batches.Select(batch => (batch.PolyEnd, batch.CornerCount, batch.SeamEnd)));
        Assert.All(batches, batch => Assert.InRange(batch.EstimatedCost, 1, UvCanvasModel.DrawBatchBudget));
    }

    [Fact]
    public void TheViewFitsItsContentAndZoomsAboutTheAnchor()
    {
        var view = new UvCanvasView();
        view.Fit(Vector2.Zero, new Vector2(2, 1), 448, 600, 24);
        // Padding leaves 400 × 552, so the scale is min(400 / 2, 552 / 1) = 200. The content is
        // 200 high and centred in 600, so V 0 lies at the bottom, at Y 400.
        Assert.Equal(new Vector2(24, 400), view.UvToCanvas(Vector2.Zero));
        var anchor = new Vector2(124, 250);
        view.ZoomAt(anchor, 1000);
        // The zoom stops at 8000. The anchor must still map to (100 / 200, 150 / 200), its UV
        // before the zoom.
        Assert.Equal((8000, new Vector2(0.5f, 0.75f)), (view.Scale, view.CanvasToUv(anchor)));
        Assert.Equal((0.0625f, 1f), (UvCanvasView.GridStepFor(200), UvCanvasView.GridStepFor(10)));
    }

    [Fact]
    public void PicksPreferTheSmallerFaceAndALassoNeedsACornerOrItsStart()
    {
        var model = UvCanvasModel.Build(Squares(Rectangle(0, 0, 1, 1), Rectangle(0.4f, 0.4f, 0.2f, 0.2f)), null);
        Assert.Equal([0, 1, -1], new[] { 0.1f, 0.5f, 2 }.Select(at => UvCanvasHit.PickIsland(model, new Vector2(at))));

        List<int> Lasso(Vector2[] stroke)
        {
            // The leftover 7 must be gone afterwards, since CollectIslands replaces the list's
            // content.
            List<int> hits = [7];
            UvLassoMath.CollectIslands(model, stroke, stroke.Length, hits);
            return hits;
        }
        // This stroke encloses no corner but starts inside island 0. The next one crosses island 0
        // without holding a corner of it and starts outside, so it takes just island 1, whose
        // lower corners it encloses.
        Assert.Equal([0], Lasso(Rectangle(0.1f, 0.1f, 0.1f, 0.1f)));
        Assert.Equal([1], Lasso(Rectangle(-1, 0.3f, 3, 0.2f)));
    }

    [Theory]
    [InlineData(UvSelectionMode.Replace, 1, true, new[] { 1 })]
    [InlineData(UvSelectionMode.Replace, 0, false, new[] { 0 })]
    [InlineData(UvSelectionMode.Replace, -1, true, new int[0])]
    [InlineData(UvSelectionMode.Add, -1, false, new[] { 0 })]
    [InlineData(UvSelectionMode.Add, 1, true, new[] { 0, 1 })]
    [InlineData(UvSelectionMode.Subtract, 1, false, new[] { 0 })]
    [InlineData(UvSelectionMode.Toggle, 0, true, new int[0])]
    public void APickCombinesByTheMode(UvSelectionMode mode, int island, bool changed, int[] expected)
    {
        var selection = new UvIslandSelection { Mode = mode };
        // Starts with island 0 selected. Apply reports whether the set changed, and -1 means a
        // click on empty space: it clears under Replace and does nothing under Add.
        selection.SelectAll(1);
        Assert.Equal(changed, selection.Apply(island));
        Assert.Equal(expected, selection.ToSortedArray());
        selection.Invert(3);
        Assert.Equal(Enumerable.Range(0, 3).Except(expected), selection.ToSortedArray());
    }

    [Theory]
    [InlineData(22.5f, 30)]
    [InlineData(-7.5f, 0)]
    [InlineData(-178, 180)]
    [InlineData(-359, 0)]
    [InlineData(200, -165)]
    public void AnglesSnapIntoOneTurnWithoutNegativeZero(float angle, float expected) =>
        Assert.Equal($"{expected}", $"{UvTransformMath.SnapAngle(angle, UvTransformMath.AngleSnapStep)}");

    [Fact]
    public void AQuarterTurnIsExactAndCounterClockwise() =>
        Assert.Equal(Vector2.UnitY, UvTransformMath.Rotate(Vector2.UnitX, Vector2.Zero, 90));
}
