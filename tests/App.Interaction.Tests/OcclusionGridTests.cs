using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.App.Interaction.Tests;

/// <summary>The lasso's binned sight test against the ray test it stands in for, point by point.</summary>
public class OcclusionGridTests
{
    /// <summary>
    /// A turned torus below the plain loops' size, seen from near, far, inside its hole and with faces behind the eye:
    /// its vertices, edge midpoints and face centres, where silhouettes graze the faces around a vertex, are seen exactly
    /// when the ray test over every triangle sees them.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -5f)]
    [InlineData(0.7f, 3.1f, -2.4f)]
    [InlineData(0f, 0.05f, -0.2f)]
    [InlineData(-1.6f, 0.1f, 0f)]
    [InlineData(40f, -25f, 30f)]
    public void AnswersAsTheRayTestDoes(float x, float y, float z)
    {
        var poly = Primitives.Create(PrimitiveParams.Torus(1.6f, 0.6f, 48, 20));
        poly.SetPositions([.. Enumerable.Range(0, poly.VertexCount)],
            [.. poly.Positions.ToArray().Select(p => Vector3.Transform(p, Quaternion.CreateFromYawPitchRoll(0.35f, -1.05f, 0)))]);
        Assert.True(poly.VertexCount < PickingSystem.JobMinVertexCount);
        var eye = new Vector3(x, y, z);
        var forward = Vector3.Normalize(-eye with { Y = eye.Y * 0.5f } + new Vector3(0.1f, 0, 0));
        var positions = poly.Positions.ToArray();
        Vector3[] points =
        [
            .. positions,
            .. poly.EdgeKeys.ToArray().Select(key => (positions[EdgeKey.Min(key)] + positions[EdgeKey.Max(key)]) * 0.5f),
            .. Enumerable.Range(0, poly.FaceCount).Select(face =>
                poly.GetLoop(face).ToArray().Aggregate(Vector3.Zero, (sum, v) => sum + positions[v]) / poly.GetLoop(face).Length),
        ];

        var rays = new SurfaceOcclusion(poly, PickingSystem.EntryOf(poly), eye, treeAtOnce: true);
        var grid = new OcclusionGrid(poly, eye, forward, points);
        var expected = points.Select(rays.IsUnoccluded).ToArray();
        var differ = Enumerable.Range(0, points.Length).Where(i => grid.Sees(i) != expected[i]).ToArray();

        Assert.Empty(differ);
        Assert.Contains(true, expected);
        Assert.Contains(false, expected);
    }
}
