using Velk.Core.Mesh.Topology;
using static Velk.Core.Mesh.Tests.Samples;

namespace Velk.Core.Mesh.Tests;

public class SmoothingTests
{
    [Theory]
    [InlineData(89, null, 6, new uint[] { 1, 2, 4, 8, 16, 32 })]
    [InlineData(90, null, 1, new uint[] { 1, 1, 1, 1, 1, 1 })]
    [InlineData(90, new[] { 1, 0, 0, 6 }, 2, new uint[] { 1, 2, 64, 64, 64, 64 })]
    public void AutoSmoothGroupsByAngle(float angle, int[]? subset, int groups, uint[] masks)
    {
        var cube = Cube(64);

        Assert.Equal(groups, SmoothingOps.AutoByAngle(cube, angle, subset));
        Assert.Equal(masks, SmoothingGrid.MasksOf(cube, [0, 1, 2, 3, 4, 5]));
    }

    [Fact]
    public void GroupsPastTheLastBitShareTheFirst()
    {
        var poly = Of(new Vector3[120], [.. Enumerable.Range(0, 120).Chunk(3)]);

        Assert.Equal(40, SmoothingOps.AutoByAngle(poly, 30));
        Assert.Equal([1u << 31, 1, 1], SmoothingGrid.MasksOf(poly, [31, 32, 39]));
    }

    [Fact]
    public void EveryFaceOfANonManifoldEdgeIsCompared()
    {
        var poly = Of([.. Square, Vector3.UnitZ], [0, 2, 4], [0, 1, 2], [0, 2, 3]);

        Assert.Equal([0, 1, 2], SmoothingOps.NeighborFacesOfEdge(poly, 2, 0));
        SmoothingOps.AutoByAngle(poly, 10);
        Assert.Equal([1u, 2, 2], SmoothingGrid.MasksOf(poly, [0, 1, 2]));
    }

    [Theory]
    [InlineData(new uint[] { 2, 4 }, SmoothingCellState.Off, new uint[] { 3, 5 })]
    [InlineData(new uint[] { 1, 2 }, SmoothingCellState.Partial, new uint[] { 1, 3 })]
    [InlineData(new uint[] { 1, 3 }, SmoothingCellState.On, new uint[] { 0, 2 })]
    public void OnlyAFullCellTogglesOff(uint[] masks, SmoothingCellState state, uint[] toggled)
    {
        Assert.Equal(state, SmoothingGrid.StateOf(masks, 0));
        SmoothingGrid.ApplyToggle(masks, 0);
        Assert.Equal(toggled, masks);
    }

    [Fact]
    public void TargetsJoinFacesAndElements()
    {
        var poly = Cube();
        poly.AddVertices(Square);
        poly.AddFace([8, 9, 10]);

        Assert.Equal([2, 5, 6], SmoothingGrid.TargetFaces(poly, [5, 2, 2, -1, 7], [-3, 1, 9]));
    }
}
