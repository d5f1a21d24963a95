/*
 * Tests the preview data for candidate topology: outlines, plain surfaces and shaded surfaces with
 * tangents. The plain builders take a mesh, a list of changed faces and the index from which faces
 * count as added; the shaded one subdivides the whole mesh first. Size limits and bad input end in
 * an exception.
 */
using Velk.Core.Mesh.Subdivide;
using Velk.Core.Mesh.Topology;
using static Velk.Core.Mesh.Tests.Samples;

namespace Velk.Core.Mesh.Tests;

public class TopologyPreviewTests
{
    [Fact]
    public void ChangedAndAddedFacesAreShownOnce()
    {
        // Face 3 is both listed and past the start index 3, yet is shown once: two quads give 7
        // edges and 4 triangles, hence 12 positions.
        var outline = TopologyOutlineData.Build(Grid(2), [2, 3], 3);
        var surface = TopologySurfaceData.Build(Grid(2), [2, 3], 3);

        Assert.Equal((7, 12, false), (outline.EdgeCount, surface.Positions.Length, surface.Shaded));
        Assert.Equal([new(-1, 0, 0), Vector3.Zero], outline.Positions[..2]);
        Assert.Equal((new Vector3(0, 0, 0.5f), new Vector3(2, 0, 1)), (surface.BoundsCenter, surface.BoundsSize));
        Assert.Equal(Vector3.Zero, TopologyOutlineData.Build(Grid(2), [], 4).BoundsSize);
    }

    [Theory]
    [InlineData(0, 36)]
    [InlineData(1, 144)]
    [InlineData(2, 576)]
    public void ShadedSurfacesHaveTangentsEvenWithoutUvs(int level, int positions)
    {
        var surface = Shade(Cube(1), level);

        Assert.True(surface.Shaded);
        Assert.Equal(positions, surface.Indices.Length);
        // Packs three checks into one vector: the tangent has length 1, is perpendicular to the
        // normal, and has handedness 1 in W.
        Assert.All(surface.Tangents.Zip(surface.Normals), pair =>
            AssertNear(new Vector3(1, 0, 1), new Vector3(
                pair.First.AsVector3().Length(), Vector3.Dot(pair.First.AsVector3(), pair.Second), pair.First.W)));
    }

    [Fact]
    public void MirroredUvsTurnTheHandedness()
    {
        var poly = Of(Square);
        // U falls from vertex 0 to vertex 1, so the tangent points along -X and W turns to -1.
        poly.AddFace([0, 1, 2], 1, [Vector2.UnitX, Vector2.Zero, Vector2.UnitY]);

        Assert.Equal(new Vector4(-1, 0, 0, -1), Shade(poly, 0).Tangents![0]);
    }

    [Fact]
    public void OversizedOrBrokenCandidatesAreRefused()
    {
        // 129 × 129 quads make 33,282 triangles and 33,540 edges, both just over 32,768.
        var large = Grid(129);

        AssertRefused("候选面索引无效", () => TopologyOutlineData.Build(Cube(), [6], 6));
        AssertRefused("候选面参数无效", () => TopologySurfaceData.Build(Cube(), [], 7));
        AssertRefused("候选轮廓超过32768条边，请缩小预览选区；仍可直接应用", () => TopologyOutlineData.Build(large, [], 0));
        AssertRefused("候选面超过32768个三角形，请缩小选区或关闭候选面显示", () => TopologySurfaceData.Build(large, [], 0));
        AssertRefused("完整候选预览超过32768三角形/100000点，请降低细分级别或使用单色轮廓", () => Shade(large, 0));
        AssertRefused("完整候选有1个面无法显示：多边形三角化拒绝退化多边形", () => Shade(Of(new Vector3[3], [0, 1, 2]), 0));
        Assert.Throws<OperationCanceledException>(() => TopologySurfaceData.Build(Cube(), [], 6, new CancellationToken(true)));
    }

    private static TopologySurfaceData Shade(EditablePoly poly, int level) =>
        TopologySurfaceData.BuildShaded(poly, level, SubdivNormalMode.SmoothingGroups);
}
