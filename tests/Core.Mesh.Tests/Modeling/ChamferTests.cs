/*
 * Exercises the chamfer of a single edge, both through Chamfer directly and through
 * ChamferCommand. The tests cover a closed cube, an open border, each edge of a sphere and the
 * inputs that must be refused. A chamfer appends its vertices and faces, and may drop the old edge
 * ends, which renumbers the vertices that remain. Expected ids below are therefore ids after the
 * cut.
 */
using Velk.Core.Mesh.Topology;
using static Velk.Core.Mesh.Tests.Modeling.Shapes;

namespace Velk.Core.Mesh.Tests.Modeling;

public class ChamferTests
{
    [Fact]
    public void ACubeEdgeLosesItsEndsAndPassesOnItsSeams()
    {
        var cube = Cube();
        var preview = Chamfer.Preview(cube, Edge(0, 1), 0.5f);
        var seams = Seams(Edge(0, 1), Edge(0, 2), Edge(6, 7));
        cube.Run(new ChamferCommand(Id, Edge(0, 1), 0.5f), seams);

        // Both ends of the edge slide 0.5 along each adjoining face, giving four points. The
        // preview must list them in the order in which they are later appended.
        Assert.Equal([new(1, -0.5f, -1), new(-1, -0.5f, -1), new(-1, -1, -0.5f), new(1, -1, -0.5f)], preview);
        // Vertices 0 and 1 disappear, so old vertices 2 to 7 become 0 to 5 and the new ones start
        // at 6.
        Assert.Equal(preview, cube.Positions[6..].ToArray());
        Assert.Equal([4, 4, 4, 4, 5, 5, 4], cube.AllLoops().Select(loop => loop.Length));
        // The chamfered seam passes to both long sides of the new strip. Seam 0-2 now ends at new
        // vertex 7, and old 6-7 is renumbered 4-5.
        AssertSeams(seams, Edge(6, 7), Edge(8, 9), Edge(0, 7), Edge(4, 5));
        AssertSound(cube);
    }

    [Fact]
    public void ABorderEdgeGetsOneQuadAndItsNeighbourTheCut()
    {
        var poly = Grid(2, 1);
        var result = Chamfer.ChamferEdge(poly, Edge(0, 1), 0.25f);

        Assert.Equal((2, 3, 6, 8), (result.FaceStart, result.FaceEnd, result.VertStart, result.VertEnd));
        // New vertex 7 lies on the shared edge 1-4, so the neighbour must take it as a fifth
        // corner or a crack would open there.
        Assert.Equal([[6, 7, 4, 3], [1, 2, 5, 4, 7], [7, 6, 0, 1]], poly.AllLoops());
        Assert.Equal(new(1, 0.25f), poly.GetFaceUv(1, 4));
        // The six border edges become seven because new vertex 6 splits 0-3.
        AssertSound(poly, borderEdges: 7);
    }

    [Fact]
    public void EveryEdgeOfTheDefaultSphereCanBeChamfered()
    {
        var sphere = Primitives.Create(PrimitiveParams.Sphere(0.5f, 16, 8));
        foreach (long edge in sphere.GetAllEdgeKeys())
        {
            // Each chamfer gets its own clone, since a cut would invalidate the remaining keys.
            var poly = sphere.Clone();
            var result = Chamfer.ChamferEdge(poly, edge, 0.01f);
            Assert.Equal((3, 4), (result.FaceEnd - result.FaceStart, result.VertEnd - result.VertStart));
            AssertSound(poly);
        }
    }

    /// <summary>
    /// Width 2 is the whole cube edge, and 0-7 is a diagonal. The pillow's two faces share edge 1-3
    /// as well as 0-1. In the 3 x 2 grid, the points cut on either side of vertex 5 lie in line
    /// with it, so the corner face has no area.
    /// </summary>
    [Fact]
    public void RefusalsSayWhy()
    {
        var pillow = Grid(1, 1).With(poly => poly.AddFace([3, 1, 0]));
        (string Message, EditablePoly Poly, long Edge, float Width)[] cases =
        [
            ("切角宽度须为有限正数", Cube(), Edge(0, 1), 0),
            ("切角边不存在", Cube(), Edge(0, 7), 0.1f),
            ("切角宽度过大，请减小宽度", Cube(), Edge(0, 1), 2),
            ("非流形边不支持切角", Cube().WithFin(0, 1), Edge(0, 1), 0.1f),
            ("端点邻边为非流形，不能切角", Cube().WithFin(0, 2), Edge(0, 1), 0.1f),
            ("相邻面绕向不一致，请先统一法线", Cube().With(poly => poly.FlipFace(0)), Edge(0, 1), 0.1f),
            ("当前切角仅支持平面面片", Cube().With(poly => poly.SetPosition(3, new(1, 1, -2))), Edge(0, 1), 0.1f),
            ("当前切角仅支持凸面，请先整理凹面拓扑", Polygon(0, 0, 2, 0, 2, 2, 1, 1.99f, 0, 2), Edge(0, 1), 0.1f),
            ("端点邻边无法形成有效切角", Polygon(0, 0, 1, 0, 2, 0, 1, 1), Edge(0, 1), 0.1f),
            ("端点邻边重叠，当前单边切角不支持此拓扑", pillow, Edge(0, 1), 0.1f),
            ("切角结果退化，请调整宽度或拓扑", Grid(3, 2), Edge(5, 6), 0.1f),
        ];
        foreach (var (message, poly, edge, width) in cases)
            AssertRefused(message, poly, new ChamferCommand(Id, edge, width), Seams(edge));
    }

    /// <summary>
    /// Rotation leaves rounding errors, so corner faces that should have zero area may get a tiny
    /// one. They must be refused all the same, which a comparison with exact zero would not ensure.
    /// </summary>
    [Fact]
    public void ATiltedFlatGridGetsNoSliverCorners()
    {
        var grid = Primitives.Create(PrimitiveParams.Plane(0.6f, 6));
        TransformOps.RotateVertices(grid, [.. Enumerable.Range(0, grid.VertexCount)], new(0.5f, 0, 0), new(1, 2, 3), 40);

        foreach (long key in grid.GetAllEdgeKeys().Where(key => grid.TryGetEdge(key, out var edge) && !edge.IsBorder))
            AssertRefused("切角结果退化，请调整宽度或拓扑", grid, new ChamferCommand(Id, key, 0.01f));
    }
}
