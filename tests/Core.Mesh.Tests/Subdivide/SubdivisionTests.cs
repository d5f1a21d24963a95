/*
 * Checks Catmull-Clark subdivision against values worked out by hand, then what is built on it:
 * highlight paths, corner normals, the level budget and the cache. New vertices are numbered after
 * the old ones, edge points first and face points last, and the tests index the results by that
 * order.
 */
using Velk.Core.Mesh.Subdivide;
using static Velk.Core.Mesh.Tests.Samples;

namespace Velk.Core.Mesh.Tests;

public class SubdivisionTests
{
    [Fact]
    public void AQuadFollowsTheBorderRulesWithLinearUvs()
    {
        // The fifth vertex belongs to no face. It keeps number 4 and its position, so edge points
        // start at 5 and the face point is 9.
        var poly = Of([.. Square, new(7)]);
        poly.AddFace([0, 1, 2, 3], 6, [Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY]);

        var sub = CatmullClark.Subdivide(poly);

        Assert.Equal([0, 5, 9, 8, 1, 6, 9, 5, 2, 7, 9, 6, 3, 8, 9, 7], sub.Quads);
        // A border corner is 6/8 of itself plus 1/8 of each border neighbour: (0, 0), (1, 0) and
        // (0, 1) give 0.125 in x and y. A border edge point is the plain midpoint.
        Assert.Equal(
            [new(0.125f, 0.125f, 0), new(7), new(0.5f, 0, 0), new(0.5f, 0.5f, 0)],
            new[] { sub.Positions[0], sub.Positions[4], sub.Positions[5], sub.Positions[9] });
        Assert.Equal([Vector2.Zero, new(0.5f, 0), new(0.5f, 0.5f), new(0, 0.5f)], sub.Uvs[..4]);
        Assert.Equal([6, 6, 6, 6], sub.SmoothingOfQuad);
    }

    [Fact]
    public void ACubeFollowsTheInteriorRules()
    {
        SubdivMesh first = CatmullClark.Subdivide(Cube()), second = CatmullClark.Subdivide(Cube(), 2);

        // A corner with three faces becomes (F + 2R) / 3, where the face points average F = 1/3
        // and the edge midpoints R = 2/3, giving 5/9.
        AssertNear(new Vector3(5f / 9), first.Positions[6]);
        // The edge point averages two ends and two face points: in x, (-1 - 1 - 1 + 0) / 4 =
        // -0.75, and likewise in z.
        AssertNear(new Vector3(-0.75f, 0, -0.75f), first.Positions[first.EdgePointStart]);
        Assert.Equal((98, 96, false), (second.VertexCount, second.QuadCount, second.HasUv));
        // Level 2 makes 16 quads of each cube face, stored in face order, so face 2 owns 32 to 47.
        // Face 6 does not exist and gives an empty result.
        Assert.Equal(Enumerable.Range(32, 16), SubdivHighlightGeometry.QuadsOfFace(second, 2));
        Assert.Empty(SubdivHighlightGeometry.QuadsOfFace(second, 6));
        AssertRefused("细分级别须在 [1,4]（0=关闭细分，勿调用）", () => CatmullClark.Subdivide(Cube(), 5));
    }

    [Fact]
    public void EdgePathsMatchTheSurfaceAfterAFlip()
    {
        var poly = Grid(3);
        // Edges are built before the flip, so the path is looked up on a mesh whose winding
        // changed after its edges were known.
        poly.EnsureEdges();
        poly.FlipFace(0);
        var order = SubdivHighlightGeometry.BuildLowPolyEdgeOrder(poly);
        var sub = CatmullClark.Subdivide(poly);

        Assert.True(SubdivHighlightGeometry.TryEdgePath(poly, sub, order, 0, 1, out _, out var middle, out _));
        AssertNear(new Vector3(-2f / 3, 0, -1), middle);
        // Vertices 0 and 5 are opposite corners of the first quad, not an edge.
        Assert.False(SubdivHighlightGeometry.TryEdgePath(poly, sub, order, 0, 5, out _, out _, out _));
    }

    /// <summary>
    /// The cube has 26 vertices after one level. One shared group needs a slot for each, no group
    /// needs one for each of the 96 corners, and a lone group on face 0 doubles the 8 vertices on
    /// its rim: 34.
    /// </summary>
    [Theory]
    [InlineData(1u, 1u, 26, false)]
    [InlineData(0u, 0u, 96, true)]
    [InlineData(2u, 1u, 34, true)]
    public void NormalsBreakBetweenSmoothingGroups(uint firstMask, uint otherMask, int slots, bool differs)
    {
        var cube = Cube(otherMask);
        cube.SetSmoothingGroups(0, firstMask);
        var sub = CatmullClark.Subdivide(cube);

        var set = SubdivNormals.ComputeSet(sub, SubdivNormalMode.SmoothingGroups);

        Assert.Equal(slots, set.SlotCount);
        Assert.Equal(sub.Quads, set.CornerSlot.Select(slot => set.SlotVertex[slot]));
        // The cube is centred on the origin, so an outward normal has a positive dot product with
        // its position.
        Assert.All(
            sub.Quads.Zip(set.CornerNormals()), pair => Assert.True(Vector3.Dot(sub.Positions[pair.First], pair.Second) > 0));
        Assert.Equal(differs, SubdivNormals.Compare(sub).DifferentCorners > 0);
    }

    /// <summary>
    /// Level n gives corners times 4^(n-1) quads: 40,000 at level 3 would be 640,000, which only
    /// the tablet row allows. Level 0 means none, and int.MaxValue corners must not overflow into a
    /// small count that seems to fit.
    /// </summary>
    [Theory]
    [InlineData(40_000, 3, SubdivTier.MainstreamPhone, 1, 40_000)]
    [InlineData(40_000, 3, SubdivTier.FlagshipPhone, 2, 160_000)]
    [InlineData(40_000, 3, SubdivTier.FlagshipTablet, 3, 640_000)]
    [InlineData(150_000, 1, SubdivTier.MainstreamPhone, 1, 150_000)]
    [InlineData(int.MaxValue, 4, SubdivTier.MainstreamPhone, 0, 0)]
    [InlineData(24, 0, SubdivTier.MainstreamPhone, 0, 0)]
    public void TheBudgetLowersTheLevel(int corners, int requested, SubdivTier tier, int level, int quads) =>
        Assert.Equal(
            new SubdivBudgetResult(requested, level, quads, level < requested), SubdivBudget.Resolve(corners, requested, tier));

    [Fact]
    public void TheCacheRebuildsOnlyAfterAChange()
    {
        var cube = Cube();
        var cache = new SubdivCache(cube, SubdivSettings.On(1));
        var first = cache.Mesh;

        cache.SetSettings(SubdivSettings.On(1));
        Assert.Same(first, cache.Mesh);

        cube.SetPosition(0, Vector3.Zero);
        Assert.NotSame(first, cache.Mesh);

        // A UV change leaves Version as it was, yet the cache must still notice it. The three
        // rebuilds are the first mesh, the moved vertex and the new UVs.
        int version = cube.Version;
        cube.SetFaceUvs(0, new Vector2[4]);
        Assert.True(cache.Mesh!.HasUv);
        Assert.Equal((version, 3), (cube.Version, cache.RebuildCount));

        // Off drops the mesh altogether, and reverting restores the earlier level 1 with its 6
        // times 4 quads.
        var off = new SubdivSettingsCommand(Guid.Empty, cache, cache.Settings, SubdivSettings.Off);
        off.Execute(cube);
        Assert.Null(cache.Mesh);
        off.Revert(cube);
        Assert.Equal(24, cache.Mesh!.QuadCount);
    }
}
