/*
 * Checks both ways of flattening a mesh to UVs, the default projection and the conformal method.
 * Meshes come from the shared builders or from Points, and results are judged by the quality
 * report, exact messages or island counts. Flatten and Unwrap report through a result, while
 * UvUnwrapCommand throws when the mesh is refused. Refused lists the meshes that the conformal
 * method must turn down, keyed by the message expected.
 */
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;
using static Velk.Core.Mesh.Tests.UV.UvFixtures;

namespace Velk.Core.Mesh.Tests.UV;

public class UvUnwrapTests
{
    /// <summary>
    /// The first four points lie in the plane z = 0 and the last one above it, so index lists can
    /// make flat, collinear or bent faces.
    /// </summary>
    private static readonly Vector3[] Points = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ];

    /// <summary>
    /// The second mesh runs along edge 0-1 in the same direction twice, and the third puts three
    /// faces on it. Sheet(101) has 10,201 faces. Sheet(90) stays below the face limit with 8,100,
    /// but has 8,281 vertices and 16,200 triangles in one island.
    /// </summary>
    private static readonly Dictionary<string, Func<EditablePoly>> Refused = new()
    {
        ["保角岛须为圆盘拓扑；封闭、孔洞或把手请先标缝"] = Box,
        ["相邻面的绕向不一致，请先统一法线"] = () => Samples.Of(Points, [0, 1, 2], [0, 1, 3]),
        ["保角展开拒绝非流形边，请先整理拓扑"] = () => Samples.Of(Points, [0, 1, 2], [1, 0, 3], [1, 0, 4]),
        ["保角展开拒绝重复顶点或非有限坐标面"] = () => Samples.Of([default, Vector3.UnitX, new(float.NaN)], [0, 1, 2]),
        ["多边形三角化的多边形必须近似平面；请先整理非平面面"] = () => Samples.Of(Points, [3, 1, 2, 4]),
        ["保角展开最多 10000 面，请局部重展或分批"] = () => Sheet(101, (x, y) => new(x, y, 0)),
        ["单个保角岛超过 8192 展开顶点或 16000 三角形，请增加切缝"] = () => Sheet(90, (x, y) => new(x, y, 0)),
    };

    public static TheoryData<string> Refusals => [.. Refused.Keys];

    [Fact]
    public void ADevelopableSurfaceKeepsItsAngles()
    {
        // A cone patch spans 4 radians, less than a full turn, so it stays open. Its quads lie
        // between two rays from the apex and are therefore flat, which is why a threshold of 0.01
        // can hold.
        var cone = Sheet(16, (x, y) => new Vector3(MathF.Cos(4 * x), MathF.Sin(4 * x), 1.5f) * (1 + y));
        foreach (var (poly, seams) in new[] { (cone, new UvSeamSet()), (Box(), BoxNet()) })
        {
            var result = UvUnwrapper.Flatten(poly, seams, Conformal);
            Assert.Equal("保角展开已应用：1 个岛；请检查边界重叠与局部拉伸，可撤销", result.Message);
            Assert.Empty(Problems(UvQualityReport.Analyze(poly, angleThreshold: 0.01, 200_000)));
        }
    }

    [Fact]
    public void ADomeIsDistortedFarLessThanByProjection()
    {
        // Quads on a sphere are generally not flat, so the dome is made of triangles.
        var dome = Sheet(32, (x, y) => Vector3.Normalize(new Vector3(4 * x - 2, 4 * y - 2, 1)), triangles: true);
        Assert.True(UvUnwrapper.Flatten(dome, new UvSeamSet()).Ok);
        Assert.InRange(UvQualityReport.Analyze(dome, 15, 200_000).MaximumAngleError, 30, 180);
        // This overwrites the projected UVs, whose error had to be measured first.
        Assert.True(UvUnwrapper.Flatten(dome, null, Conformal).Ok);
        Assert.Empty(Problems(UvQualityReport.Analyze(dome, angleThreshold: 5, 200_000)));
    }

    [Fact]
    public void TwentyThousandTrianglesOfABowlInTwoIslandsFitTheWorkBudget()
    {
        const int cells = 100;
        // Height is a sum of a term in x and a term in y, so each quad is a flat parallelogram
        // although the bowl is curved.
        var bowl = Sheet(cells, (x, y) => new Vector3(x, y, ((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f)) / 2));
        // The seam follows the middle column of vertices. It leaves 10,000 triangles and 51 * 101
        // = 5,151 vertices per half, within the limits for one island that the whole bowl would
        // exceed.
        var halves = Seams([.. Enumerable.Range(0, cells).Select(row => (row * (cells + 1) + cells / 2, (row + 1) * (cells + 1) + cells / 2))]);

        var result = UvUnwrapper.Flatten(bowl, halves, Conformal);

        Assert.Equal("保角展开已应用：2 个岛；请检查边界重叠与局部拉伸，可撤销", result.Message);
        Assert.Empty(Problems(UvQualityReport.Analyze(bowl, angleThreshold: 5, 200_000)));
    }

    [Fact]
    public void AConformalIslandIsPinnedAcrossItsWidestSpanAndKeepsItsArea()
    {
        var triangle = Samples.Of(Points, [0, 1, 2]);
        var points = UvConformalUnwrapper.Project(triangle, null, UvIslandCache.Build(triangle, new UvSeamSet()), out var areas);
        // The longest edge joins corners 1 and 2 and is pinned to (0, 0) and (1, 0). The pinned
        // triangle has area 0.25, so scaling by sqrt(2) restores the original 0.5.
        Vector2[] pinned = [new(0.5f, -0.5f), Vector2.Zero, Vector2.UnitX];
        Assert.All(points[0], (point, corner) => Samples.AssertNear(pinned[corner] * MathF.Sqrt(2), point));
        Assert.Equal([0.5f], areas);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AMeshThatCannotBeUnwrappedGivesItsMessageAndKeepsItsUvs(string message)
    {
        var poly = Refused[message]();
        poly.SetFaceUvs(0, Rectangle(0.1f, 0.2f, 0.3f, 0.4f));
        int[] before = UvBits(poly);
        var command = new UvUnwrapCommand(Guid.Empty, null, Conformal);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => command.Execute(poly)).Message);
        // Reverting a command whose Execute threw must also leave the UVs as they were.
        command.Revert(poly);
        Assert.Equal(before, UvBits(poly));
    }

    [Fact]
    public void ProjectedIslandsAreShelvedInsideTheTileAtOneDensity()
    {
        var box = Box();
        var seams = new UvSeamSet();
        seams.MarkHardEdges(box);
        var result = UvUnwrapper.Flatten(box, seams);
        Assert.Equal((true, null, 6), (result.Ok, result.Message, result.IslandCount));
        Assert.Equal(0, result.DensitySpread, 1e-5f);
        // Islands are rebuilt from the written UVs alone, without the seams, so their summed area
        // checks the reported total independently.
        Assert.Equal(UvIslandCache.Build(box, null).IslandUvArea.Sum(), result.TotalUvArea, 1e-5f);
        Assert.Empty(Problems(UvQualityReport.Analyze(box, 0.01, 1000)));
    }

    [Fact]
    public void ProjectionWarnsOfFoldsAndRefusesWhatHasNoArea()
    {
        // Without seams the closed box is projected as one island: four faces are seen edge-on and
        // one from behind. Points 0, 2 and 3 are collinear and have no area to project.
        Assert.Equal("UV 已展开：4 个退化面、1 个翻转面，请补切缝并检查棋盘格", UvUnwrapper.Unwrap(Box(), new UvSeamSet()).Message);
        Assert.StartsWith("UV 展开失败：投影面积为零", UvUnwrapper.Unwrap(Samples.Of(Points, [0, 2, 3]), null).Message);
        // The mesh is empty in both calls, so the negative gap alone causes the refusal.
        Assert.False(UvUnwrapper.Unwrap(new EditablePoly(), null, new UvFlattenOptions { Gap = -1 }).Ok);
        Assert.True(UvUnwrapper.Unwrap(new EditablePoly(), null).Ok);
    }

    [Fact]
    public void APartialUnwrapKeepsTheSeamsAmongItsFacesAndLeavesTheRest()
    {
        var box = Box();
        // Seam 2-6 separates side 1 from side 2, while sides 2 and 3 stay joined, giving two
        // islands. Seam 0-4 lies on the border of the selection and splits nothing within it. The
        // repeated 2 counts once, hence three faces in the message.
        var command = new UvUnwrapCommand(Guid.Empty, Seams((2, 6), (0, 4)), Conformal, [3, 1, 2, 2]);
        command.Execute(box);
        Assert.Equal(2, command.LastResult!.IslandCount);
        Assert.StartsWith("已局部保角重展 3 个面", command.LastResult.Message);
        Assert.Equal([1, 2, 3], Enumerable.Range(0, 6).Where(box.FaceHasRealUv));
    }
}
