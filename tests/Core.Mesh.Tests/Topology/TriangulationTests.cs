/*
 * Tests the cutting of polygons into triangles at two levels: PolygonTriangulator for a lone
 * polygon, and MeshTriangulation, which cuts a whole mesh, records refused faces and is cached per
 * mesh through Get. Results are corner positions within a face's loop, not vertex indices. Random
 * quads and stars check general properties, and the fixed cases pin messages, budgets and cache
 * behaviour.
 */
using CsCheck;
using Velk.Core.Mesh.Topology;
using static Velk.Core.Mesh.Tests.Samples;

namespace Velk.Core.Mesh.Tests;

public class TriangulationTests
{
    [Fact]
    public void AConvexQuadIsClippedAtItsFirstCorner() =>
        Assert.Equal([[3, 0, 1], [1, 2, 3]], Triangulate(Polygon([0, 0, 1, 0, 1, 1, 0, 1])));

    [Fact]
    public void AMeshsQuadsAreCutOrRefusedJustAsLonePolygonsAre() =>
        Gen.Select(Gen.Float[-1, 1].Array[12], Gen.Int[-7, 0], Gen.Int[-7, 0], Gen.Int[-12, 12]).Sample(
            (noise, roughness, thinness, size) =>
            {
                // Scales run from 1e-12 to 1e12 with one axis up to 1e7 times thinner, so quads
                // land on both sides of the refusal limits, where the two routes could differ.
                Vector3 scale = new Vector3(1, MathF.Pow(10, thinness), 1) * MathF.Pow(10, size);
                Vector3[] corners = [.. Enumerable.Range(0, 4).Select(
                    i => (Square[i] + new Vector3(noise.AsSpan(3 * i)) * MathF.Pow(10, roughness)) * scale)];
                var expected = new Int3[2];
                long work = 0;
                string? refusal = PolygonTriangulator.TryTriangulate([.. corners], expected, ref work, false, long.MaxValue);

                var triangulation = new MeshTriangulation(Of(corners, [0, 1, 2, 3]));

                Assert.Equal(refusal, triangulation.FirstFailure);
                // A refused face has no triangles at all, not a partial cut.
                Assert.Equal(refusal is null ? expected : [], triangulation.CornersOfFace(0).ToArray());
            },
            iter: 20_000);

    [Fact]
    public void TrianglesOfAStarCoverItExactly() => Gen.Double[0.2, 2].Array[4, 40].Sample(radii =>
    {
        // Radii at evenly rising angles about the origin give an outline that is often concave but
        // does not cross itself.
        Double3[] star = [.. radii.Select((r, i) => r * OnCircle(Math.Tau * i / radii.Length))];
        double[] areas = [.. Triangulate(star).Select(t => Double3.Cross(star[t[1]] - star[t[0]], star[t[2]] - star[t[0]]).Z)];

        Assert.Equal(star.Length - 2, areas.Count(area => area > 0));
        // Both sides are twice the area: the Z of a triangle's cross product on one, the shoelace
        // sum over the outline on the other. Equal sums with n - 2 positive triangles rule out
        // gaps and overlaps.
        Assert.Equal(star.Select((p, i) => Double3.Cross(p, star[(i + 1) % star.Length]).Z).Sum(), areas.Sum(), 1e-9);

        static Double3 OnCircle(double angle) => new(Math.Cos(angle), Math.Sin(angle), 0);
    });

    /// <summary>
    /// Two rows cross themselves. The lobes of 0,0 1,1 1,0 0,1 cancel to zero area, so it is
    /// refused as degenerate, while 0,0 2,2 2,0 0,1 keeps a net area and is refused for crossing.
    /// </summary>
    [Theory]
    [InlineData("三角化参数无效：每面须为3～512角", new double[] { 0, 0, 1, 0 })]
    [InlineData("多边形包含非有限坐标", new[] { 0, 0, 1, 0, double.NaN, 1 })]
    [InlineData("多边形三角化拒绝退化多边形", new double[] { 0, 0, 1, 0, 2, 0 })]
    [InlineData("多边形三角化拒绝退化多边形", new double[] { 0, 0, 1, 1, 1, 0, 0, 1 })]
    [InlineData("多边形含零长度边", new double[] { 0, 0, 1, 0, 1, 0, 0, 1 })]
    [InlineData("多边形三角化拒绝自交或接触的多边形边界", new double[] { 0, 0, 2, 2, 2, 0, 0, 1 })]
    public void BadPolygonsAreRefused(string message, double[] coordinates) =>
        AssertRefused(message, () => Triangulate(Polygon(coordinates)));

    [Fact]
    public void PlanarityAndBudgetAreEnforcedOnRequest()
    {
        Double3[] bent = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0.1), new(0, 1, 0)];

        // A quad costs exactly 10 units of work, so 10 passes and 9 does not. The corner lifted by
        // 0.1 matters only when planarity is asked for.
        Assert.Equal(2, Triangulate(bent, workLimit: 10).Count);
        AssertRefused("多边形三角化计算预算已用尽", () => Triangulate(bent, workLimit: 9));
        AssertRefused("多边形三角化的多边形必须近似平面；请先整理非平面面", () => Triangulate(bent, requirePlanar: true));
    }

    [Fact]
    public void ARefusedFaceIsRecordedAndStopsExport()
    {
        // The 513 side quads give 1,026 triangles, but each cap has 513 corners, one over the
        // limit. The caps are the last faces, 513 and 514.
        var triangulation = MeshTriangulation.Get(Primitives.Create(PrimitiveParams.Cylinder(1, 1, 513)));

        Assert.Equal(2 * 513, triangulation.TriangleCount);
        Assert.True(triangulation.IsFaceRejected(514));
        AssertRefused("2 个面无法三角化，导出已拒绝：表面每面须为3～512角", triangulation.RequireComplete);
    }

    [Fact]
    public void FacesPastTheBudgetAreRefused()
    {
        var triangulation = MeshTriangulation.Get(Of(Square, [.. Enumerable.Repeat<int[]>([0, 1, 2], 100_001)]));

        AssertRefused("1 个面无法三角化，导出已拒绝：网格三角化预算已用尽，请拆分对象", triangulation.RequireComplete);
    }

    [Fact]
    public void TheCacheFollowsGeometryButNotUvs()
    {
        var poly = Of(Square, [0, 1, 2, 3]);
        var first = MeshTriangulation.Get(poly);

        poly.SetFaceUvs(0, new Vector2[4]);
        Assert.Same(first, MeshTriangulation.Get(poly));

        // A move always yields a new object, but HasSameLayout compares the cut: this one leaves
        // it as it was, and the move to (0.8, 0.8) below makes the quad need another.
        poly.SetPosition(0, new Vector3(-1, 0, 0));
        Assert.NotSame(first, MeshTriangulation.Get(poly));
        Assert.True(first.HasSameLayout(MeshTriangulation.Get(poly)));

        poly.SetPosition(0, new Vector3(0.8f, 0.8f, 0));
        Assert.False(first.HasSameLayout(MeshTriangulation.Get(poly)));
    }

    [Fact]
    public void AnImportKeepsItsTrianglesThroughMovesAndFollowsNewFaces()
    {
        var poly = new EditablePoly();
        SourceMeshImport.Import(poly, [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], [new(0, 1, 2), new(0, 2, 3)], [], []);
        var first = MeshTriangulation.Get(poly);

        poly.SetPosition(2, new Vector3(5, 5, 0));
        var moved = MeshTriangulation.Get(poly);
        Assert.NotSame(first, moved);
        Assert.True(moved.HasSameLayout(first));
        // Face 1 uses vertices 0, 2, 3, but its triangle is given by loop corners and so reads 0,
        // 1, 2.
        Assert.Equal([new Int3(0, 1, 2)], moved.CornersOfFace(1).ToArray());

        poly.AddFace([1, 2, 3]);
        var grown = MeshTriangulation.Get(poly);
        Assert.False(grown.HasSameLayout(moved));
        Assert.Equal(3, grown.TriangleCount);
        Assert.Equal([new Int3(0, 1, 2)], grown.CornersOfFace(2).ToArray());
    }

    private static Double3[] Polygon(double[] coordinates) => [.. coordinates.Chunk(2).Select(p => new Double3(p[0], p[1], 0))];

    private static List<int[]> Triangulate(Double3[] polygon, bool requirePlanar = false, long workLimit = 1_000_000)
    {
        // Work starts from zero on each call, so workLimit applies to one polygon alone.
        long work = 0;
        return PolygonTriangulator.Triangulate(polygon, ref work, requirePlanar, workLimit);
    }
}
