/*
 * Checks the packing of UV islands into the unit tile, from choosing which islands take part to
 * planning and applying the layout. Random meshes test the guarantees of a finished pack, while
 * hand-sized islands pin exact utilization figures. Another group compares the fast search for
 * whole-tile copies with the direct pairwise test. The last tests cover the work budgets: a plan
 * or search that exceeds its budget must be refused without a partial result.
 */
using CsCheck;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;
using static Velk.Core.Mesh.Tests.UV.UvFixtures;

namespace Velk.Core.Mesh.Tests.UV;

public class UvPackTests
{
    [Fact]
    public void APackStaysInsideTheTileWithoutOverlapAtOneDensity()
    {
        // Rectangles start at 0.05 and reach at most 0.95, so they lie inside the tile and overlap
        // heavily before packing.
        var side = Gen.Float[0.02f, 0.9f];
        var pads = Gen.Int[0, 2].Select(n => n * 0.03f);
        Gen.Select(Gen.Select(side, side).Array[1, 60], Gen.Bool, pads).Sample((sizes, turn, pad) =>
        {
            var poly = Squares([.. sizes.Select(size => Rectangle(0.05f, 0.05f, size.Item1, size.Item2))]);
            bool flipped = UvUnwrapper.IsFlipped(poly.GetLoopUvs(0));
            var command = new UvPackCommand(Guid.Empty, UvIslandCache.Build(poly, null), pad, turn);
            command.Execute(poly);

            // Islands are rebuilt from the written UVs, so the checks see the mesh itself and not
            // the plan's own figures. Squares share no vertices, which makes an island's Id equal
            // to its face index.
            var packed = UvPackMath.BuildItems(poly, UvIslandCache.Build(poly, null));
            Assert.Equal(sizes.Length, command.AffectedFaceCount);
            Assert.Equal(packed.Sum(island => island.Area), command.Result.Utilization, 1e-4f);
            foreach (var island in packed)
            {
                Assert.Equal(1, island.Density / command.Result.Density, 1e-4f);
                Assert.All([island.Min.X, island.Min.Y, island.Max.X, island.Max.Y],
                    at => Assert.InRange(at, pad, 1 - pad + 1e-6f));
                // Turning an island may rotate it but must not mirror it, so the winding has to
                // survive.
                Assert.Equal(flipped, UvUnwrapper.IsFlipped(poly.GetLoopUvs(island.Id)));
                // Each island is tested against those before it, which covers each pair once.
                // Boxes overlap only when their intersection exceeds 1e-6 on both axes, so
                // touching is allowed.
                Assert.DoesNotContain(packed.Take(island.Id), other =>
                    Vector2.Min(island.Max, other.Max) - Vector2.Max(island.Min, other.Min) is { X: > 1e-6f, Y: > 1e-6f });
            }
        }, iter: 40, threads: 1);
    }

    /// <summary>
    /// A pad of 0.1 leaves a square of side 0.8, hence 0.64. Nine squares reach the same figure
    /// with side 0.2667, so the pad is spent on the tile's border and not between them. A pad of
    /// 0.5 leaves no room.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void EqualSquaresFillTheTile(int count)
    {
        UvPackIsland[] items = [.. Enumerable.Range(0, count).Select(id => new UvPackIsland(id, default, new Vector2(0.3f), 1))];
        Assert.Equal(0.64f, UvPackMath.Plan(items, 0.1f, allowRotate: true).Utilization, 1e-4f);
        Assert.False(UvPackMath.Plan(items, 0.5f, allowRotate: true).Feasible);
    }

    [Fact]
    public void TurningLetsCrossedIslandsLieSideBySide()
    {
        // Turned, the two make a full 2 by 2 square. Unturned, they need a square of side 3 for a
        // total area of 4, hence 4/9.
        UvPackIsland[] items = [new(0, default, new Vector2(2, 1), 1), new(1, default, new Vector2(1, 2), 1)];
        Assert.Equal(1, UvPackMath.Plan(items, 0, allowRotate: true).Utilization, 1e-4f);
        Assert.Equal(4f / 9, UvPackMath.Plan(items, 0, allowRotate: false).Utilization, 1e-4f);
    }

    [Fact]
    public void SharedOutsideAndUnmappedIslandsAreLeftAlone()
    {
        // Islands 0 and 1 are exactly one tile apart and count as shared. Island 3 lies outside at
        // an offset of 1.5, which is no whole tile, and face 4 has no UVs. Only island 2 is left
        // to pack.
        var poly = Squares(
            Rectangle(0, 0, 0.2f, 0.2f), Rectangle(1, 0, 0.2f, 0.2f),
            Rectangle(0, 0.5f, 0.2f, 0.2f), Rectangle(1.5f, 0.5f, 0.2f, 0.2f), []);
        Assert.Equal([2], UvPackMath.SelectParticipants(poly, UvIslandCache.Build(poly, null), 0));
        Assert.Equal(2, UvSharedState.SharedCount(UvCanvasModel.Build(poly, null)));
    }

    [Fact]
    public void TheBucketedCopySearchAgreesWithThePairwiseTest()
    {
        // Copies at whole tiles plus a nudge about the tolerance, far tiles where the offset rounds coarsely, and non-finite.
        float[] nudges = [0, 9.99e-5f, 1e-4f, 1.0001e-4f, 1.2e-4f, 3e-4f, 0.5f];
        // Near 4096 neighbouring floats are about 4.9e-4 apart, more than the nudges around 1e-4,
        // so rounding decides whether a copy still matches.
        float[] tiles = [0, 1, -1, 2, 37, 1000, 4096, 1e6f, 3e7f, 1e30f];
        var seed = Gen.Select(Gen.Float[-0.001f, 1.001f], Gen.Float[-0.001f, 1.001f], (u, v) => new Vector2(u, v));
        var copy = Gen.Select(Gen.Int[0, tiles.Length - 1], Gen.Int[0, tiles.Length - 1], Gen.Int[0, nudges.Length - 1],
            Gen.Int[0, nudges.Length - 1], Gen.Bool);
        var centers = Gen.Select(seed.Array[1, 12], copy.Array[0, 40], Gen.Int[0, 3]).Select((seeds, copies, odd) =>
        {
            List<Vector2> all = [.. seeds];
            foreach (var (tx, ty, nx, ny, minus) in copies)
            {
                Vector2 from = seeds[(tx + ty) % seeds.Length], nudge = new(nudges[nx], nudges[ny]);
                all.Add(from + new Vector2(tiles[tx], tiles[ty]) + (minus ? -nudge : nudge));
            }
            all.AddRange(new[] { new Vector2(float.NaN, 0.5f), new(float.PositiveInfinity, 0.5f), new(0.5f, 1e38f) }.Take(odd));
            return all.ToArray();
        });
        centers.Sample(all =>
        {
            bool[] inside = [.. all.Select(center => !UvSharedState.IsOutsideTile(center))];
            // Only centres inside the tile can be flagged, but they are compared with the outside
            // ones too.
            bool[] expected = [.. all.Select((_, i) => inside[i] && UvPackMath.HasSharedCopy(all, i, UvPackMath.Tolerance))];
            Assert.Equal(expected, UvSharedCopies.Find(all, inside));
        }, iter: 3000, threads: 1);
    }

    [Fact]
    public void CentresCrowdedJustBesideEachOthersPlaceAreRefusedWithinTheBudget()
    {
        // Each centre of the first tile sits 1.5e-4 beside every centre of the next one: no copies, but every pair is close.
        const int half = 3000;
        // Centres within a group coincide at offset zero, which must not count as a copy either.
        Vector2[] crowded = [.. Enumerable.Repeat(new Vector2(0.5f, 0.5f), half), .. Enumerable.Repeat(new Vector2(1.50015f, 0.5f), half)];
        bool[] inside = [.. crowded.Select(center => !UvSharedState.IsOutsideTile(center))];

        var refusal = Assert.Throws<InvalidOperationException>(() => UvSharedCopies.Find(crowded, inside, pairTestBudget: 1_000_000));
        Assert.Equal(UvPackMath.TooManyIslandsText(2 * half), refusal.Message);
        // The larger budget equals (2 * half) squared, enough for each ordered pair, so the search
        // finishes and finds nothing.
        Assert.DoesNotContain(true, UvSharedCopies.Find(crowded, inside, pairTestBudget: 4L * half * half));
    }

    /// <summary>Enough islands of mixed sizes that planning them takes more work than a plan may spend.</summary>
    internal static EditablePoly TooManyIslands()
    {
        // The fixed seed gives the same mesh on each call. Rectangles end below 0.8 + 0.11 = 0.91,
        // so the 4000 islands lie inside the tile and take part.
        var random = new Random(3);
        return Squares([.. Enumerable.Range(0, 4000).Select(_ => Rectangle(
            0.8f * random.NextSingle(), 0.8f * random.NextSingle(), 0.01f + 0.1f * random.NextSingle(), 0.01f + 0.1f * random.NextSingle()))]);
    }

    [Fact]
    public void APlanThatWouldTakeTooLongIsRefusedAndChangesNothing()
    {
        var poly = TooManyIslands();
        int[] before = UvBits(poly);
        var command = new UvPackCommand(Guid.Empty, UvIslandCache.Build(poly, null), -1, true);
        command.Execute(poly);
        // The refusal arrives in the result and not as an exception: participants are counted, but
        // no face is affected.
        Assert.Equal((false, true, 0, 4000), (command.Result.Feasible, command.Result.OverBudget, command.AffectedFaceCount, command.ParticipantCount));
        Assert.Equal(before, UvBits(poly));
    }

    [Fact]
    public void TheWorkBudgetStopsAPlanOnlyWhenItIsSpent()
    {
        var random = new Random(1);
        float Side() => 0.01f + 0.2f * random.NextSingle();
        UvPackIsland[] items = [.. Enumerable.Range(0, 500).Select(id => new UvPackIsland(id, default, new(Side(), Side()), 1 + Side()))];
        // An unlimited run measures the exact work of this plan, and the budgets below are set
        // around that figure.
        var unbounded = UvPackMath.Plan(items, UvPackMath.DefaultPadUv, true, long.MaxValue, out long work);
        Assert.InRange(work, 1, UvPackMath.PlanWorkBudget / 10);
        // A budget equal to the work must still succeed with identical placements, while one unit
        // less must stop and return no placements.
        foreach (long budget in new[] { UvPackMath.PlanWorkBudget, work })
        {
            var plan = UvPackMath.Plan(items, UvPackMath.DefaultPadUv, true, budget, out _);
            Assert.Equal((unbounded.Feasible, unbounded.Density, false), (plan.Feasible, plan.Density, plan.OverBudget));
            Assert.Equal(unbounded.Placements, plan.Placements);
        }
        var stopped = UvPackMath.Plan(items, UvPackMath.DefaultPadUv, true, work - 1, out _);
        Assert.Equal((false, true, 0), (stopped.Feasible, stopped.OverBudget, stopped.Placements.Length));
    }
}
