/*
 * Checks the lookups that painting rests on: from a face to its fill island, from a picked
 * triangle and its weights to a UV inside the tile, and from a hue to a colour. The inputs are
 * small hand-made arrays, so each expected value can be worked out by hand.
 */
using Velk.Core.Mesh;

namespace Velk.Core.Paint.Tests;

public class PaintMappingTests
{
    [Fact]
    public void AFillTakesOnlyTheIslandOfItsFace()
    {
        int[] islands = [0, 1, 0, FillPlanner.NoIsland, 0];
        var faces = new int[FillPlanner.RequiredCapacity(islands, 2)];
        FillPlanner.CollectIsland(islands, 2, faces);
        Assert.Equal([0, 2, 4], faces);
        Assert.Equal(0, FillPlanner.CollectIsland(islands, 3, faces));
        // A buffer that is too short is filled as far as it goes, here with two of the three
        // faces, and nothing is thrown.
        Assert.Equal(2, FillPlanner.CollectIsland(islands, 2, new int[2]));
    }

    [Theory]
    [InlineData(1.25f, -0.25f, 0.25f, 0.75f, true)]
    [InlineData(1, 0.5f, 0, 0.5f, true)]
    [InlineData(0.5f, 0, 0.5f, 0, false)]
    [InlineData(-1e-10f, 0, 0.99999994f, 0, true)]
    public void PickedUvsWrapIntoTheTile(float u, float v, float wrappedU, float wrappedV, bool outside)
    {
        // UnitX puts the whole weight on vertex 3, so the result is (u, v) wrapped. For -1e-10 the
        // sum with 1 rounds to exactly 1, which is outside the tile, so the largest float below 1
        // is expected.
        Vector2[] uvs = [new(-1, -1), default, Vector2.One, new(u, v)];
        Assert.True(PaintUvMap.TryMapToUv(uvs, new Int3(3, 1, 2), Vector3.UnitX, out var uv, out bool wasOutside));
        Assert.Equal((new Vector2(wrappedU, wrappedV), outside), (uv, wasOutside));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(1, 1.01f)]
    [InlineData(1, float.NaN)]
    public void BadTrianglesAndWeightsDoNotMap(int corner, float weight)
    {
        Vector2[] uvs = [default, Vector2.UnitX, Vector2.One, new(-1, -1)];
        Assert.False(PaintUvMap.TryMapToUv(uvs, corner, new Vector3(weight, 0, 0), out _));
    }

    [Theory]
    [InlineData(30, 1, 0.5f, 0)]
    [InlineData(90, 0.5f, 1, 0)]
    [InlineData(150, 0, 1, 0.5f)]
    [InlineData(210, 0, 0.5f, 1)]
    [InlineData(270, 0.5f, 0, 1)]
    [InlineData(360, 1, 0, 0)]
    public void HuesGoRoundTheWheel(float hue, float r, float g, float b) =>
        Assert.Equal(new Vector3(r, g, b), PaintGradient.HsvToRgb(hue, 1, 1));
}
