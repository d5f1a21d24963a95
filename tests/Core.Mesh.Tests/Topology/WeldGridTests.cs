using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.Tests;

public class WeldGridTests
{
    // 73856093·26173 − 19349663·1144 − 83492791·22887 = 0: blocks along this line gave one sum of the three coordinates.
    private static readonly Vector3 Line = new(26_173, -1_144, -22_887);

    [Fact]
    public void PointsOnALineOfBlocksWithOneCoordinateSumAreWeldedAtOnce()
    {
        const int Count = 600;
        const float Tolerance = 4;
        // Each point starts a block of 8 cells a side, so that every search reads its own block alone.
        Vector3[] points = [.. Enumerable.Range(1, Count).Select(k => Line * (8 * k * Tolerance))];
        var welded = new Vector3[Count];
        var grid = new WeldGrid(welded, Tolerance);
        for (int i = 0; i < Count; i++)
        {
            welded[i] = points[i];
            Assert.Equal(i, grid.FindOrAdd(points[i], i));
        }

        Assert.Equal(Count - 1, grid.FindOrAdd(points[^1] + new Vector3(1), Count));
        Assert.InRange(grid.Probes, 0, 8L * Count);
    }
}
