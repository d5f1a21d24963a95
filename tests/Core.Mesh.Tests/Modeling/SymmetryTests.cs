/*
 * Checks mirroring across a plane: the cut and its mirrored half, the welding on the plane, and
 * the refusals. Some tests run the undoable command on a mesh with seams, while others call
 * SymmetryPlan.Build directly and read its result without executing a command.
 */
using Velk.Core.Mesh.Topology;
using static Velk.Core.Mesh.Tests.Modeling.Shapes;

namespace Velk.Core.Mesh.Tests.Modeling;

public class SymmetryTests
{
    /// <summary>
    /// The cut at x = 0.5 keeps either 0.5 to 1, mirrored to 0 to 1, or -1 to 0.5, mirrored to -1
    /// to 2. Four cut sides and one end, doubled, make 10 faces; 4 centre and 8 outer vertices make
    /// 12.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 1)]
    [InlineData(false, -1, 2)]
    public void ACubeIsCutAndMirroredIntoAClosedMesh(bool keepPositive, float minX, float maxX)
    {
        var cube = Cube();
        var seams = Seams(Edge(0, 1), Edge(1, 3));
        var command = cube.Run(new SymmetryCommand(Id, 0, 0.5f, keepPositive, 0.001f), seams);

        Assert.Equal((10, 12, 4), (cube.FaceCount, cube.VertexCount, command.CenterVertexCount));
        Assert.Equal(new(new(minX, -1, -1), new(maxX, 1, 1)), Bounds.Of(cube.Positions));
        // Seam 0-1 crosses the plane and leaves two halves. Seam 1-3 lies at x = 1, so it survives
        // with its mirror image only when the positive side is kept.
        Assert.Equal(keepPositive ? 4 : 2, seams.Snapshot().Count(cube.HasEdge));
        // UVs were set before the cube was scaled by 2, so the cut at x = 0.5 lands at u = 0.25.
        Assert.Contains(new Vector2(0.25f, 0.5f), cube.GetLoopUvs(0).ToArray());
        AssertSound(cube);
    }

    [Theory]
    [InlineData(0.0005f, 3)]
    [InlineData(0.002f, 4)]
    public void CentreVerticesWeldOnlyWithinTheTolerance(float gap, int centre)
    {
        // The squares nearly meet at (0, 1): 0.0002 off the plane still counts as central, and the
        // gap in y decides whether the two vertices become one.
        var poly = Grid(1, 1).Plus(Grid(1, 1), new(0.0002f, 1 + gap, 0));
        Assert.Equal(centre, SymmetryPlan.Build(poly, 0, 0, true, 0.001f, null).CenterVertexCount);
    }

    [Fact]
    public void ARoundedMidpointDoesNotMakeAFaceConcave()
    {
        var frustum = Primitives.Create(PrimitiveParams.Frustum(0.5f, 0.25f, 0.6f, 16));
        foreach (int[] loop in frustum.AllLoops())
        {
            // Each loop starts from an uncut copy, so the rounding of one connection does not pile
            // up on the next.
            var poly = frustum.Clone();
            ConnectEdges.Connect(poly, [EdgeKey.OfCorner(loop, 0), EdgeKey.OfCorner(loop, 2)]);
            AssertSound(SymmetryPlan.Build(poly, 0, 0.03f, true, 0.001f, null).Result);
        }
    }

    [Fact]
    public void RefusalsSayWhy()
    {
        var ell = Polygon(0, 0, 2, 0, 2, 1, 1, 1, 1, 2, 0, 2);
        (string Message, EditablePoly Poly, float Plane)[] cases =
        [
            ("对象没有可对称的面", new(), 0),
            ("对称轴、平面位置或焊接容差无效", Cube(), float.NaN),
            ("保留侧没有可对称的面，请切换保留方向或平面位置", Cube(), 1),
            ("跨对称平面的凹面暂不支持，请先整理或三角化", ell, 0.5f),
            ("跨对称平面的面非平面，请先整理或三角化", Cube().With(poly => poly.SetPosition(7, new(2))), 0),
            ("对称结果存在退化、重复、非流形边或绕向冲突，请减小容差并先整理源网格", Cube().With(poly => poly.FlipFace(5)), 0),
        ];
        foreach (var (message, poly, plane) in cases)
            AssertRefused(message, poly, new SymmetryCommand(Id, 0, plane, true, 0.001f));
        // The same concave face is accepted when the plane misses it, since it is only copied and
        // mirrored, not cut.
        Assert.Equal(2, SymmetryPlan.Build(ell, 0, -1, true, 0.001f, null).Result.FaceCount);
    }
}
