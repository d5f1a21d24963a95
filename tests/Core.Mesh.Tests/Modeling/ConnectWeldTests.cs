/*
 * Exercises the operations that connect vertices or edges, weld vertices and cap holes. Most tests
 * use a grid of two quads with vertices 0 to 2 along the bottom and 3 to 5 above. Its UVs equal
 * its positions, so a corner that gets a wrong UV shows up in a direct comparison. Split faces are
 * removed and their pieces appended, which shifts the indices of later faces.
 */
using Velk.Core.Mesh.Topology;
using static Velk.Core.Mesh.Tests.Modeling.Shapes;

namespace Velk.Core.Mesh.Tests.Modeling;

public class ConnectWeldTests
{
    [Fact]
    public void ConnectingVerticesAppendsBothHalvesWithTheirUvs()
    {
        var poly = Grid(2, 1);
        var result = Connect.ConnectVertices(poly, 4, 0);

        Assert.Equal([[1, 2, 5, 4], [4, 3, 0], [0, 1, 4]], poly.AllLoops());
        // SplitFaces uses the face numbering from before the cut, NewFaces the numbering after it.
        Assert.Equal([0], result.SplitFaces);
        Assert.Equal([1, 2], result.NewFaces);
        Assert.Equal([new(1, 1), new(0, 1), new(0, 0)], poly.GetLoopUvs(1).ToArray());
    }

    /// <summary>
    /// Vertices 0 and 3 already share an edge, 0 and 5 share no face, and 6 is one past the last
    /// vertex.
    /// </summary>
    [Theory]
    [InlineData(0, 3, "两点已相连")]
    [InlineData(0, 5, "两点不共面，无法连接")]
    [InlineData(0, 6, "需要恰好两个有效顶点")]
    public void VerticesThatCannotBeConnectedSayWhy(int a, int b, string message) =>
        AssertRefused(message, Grid(2, 1), new ConnectCommand(Id, a, b));

    /// <summary>
    /// A neighbour across a split edge gains its midpoint as a fifth corner. In the last row the
    /// repeated edge counts once, 0-5 is no edge, and 2-5 stays whole because its face has no
    /// second selected edge: only two border edges are split, and 6 becomes 8.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 3, 1, 4 }, new[] { 4, 4, 5 }, 7)]
    [InlineData(new[] { 0, 1, 1, 4 }, new[] { 3, 5, 5 }, 7)]
    [InlineData(new[] { 0, 1, 1, 4, 4, 3, 3, 0 }, new[] { 3, 3, 3, 3, 4, 5 }, 9)]
    [InlineData(new[] { 0, 1, 3, 4, 0, 1, 2, 5, 0, 5 }, new[] { 4, 4, 4 }, 8)]
    public void ConnectingEdgesLeavesNoTJunction(int[] ends, int[] cornerCounts, int borderEdges)
    {
        var poly = Grid(2, 1);
        ConnectEdges.Connect(poly, [.. ends.Chunk(2).Select(pair => Edge(pair[0], pair[1]))]);

        Assert.Equal(cornerCounts, poly.AllLoops().Select(loop => loop.Length));
        for (int corner = 0; corner < poly.UvCornerCount; corner++)
            Samples.AssertNear(poly.GetPosition(poly.CornerVertices[corner]), new(poly.CornerUvs[corner], 0));
        AssertSound(poly, borderEdges);
    }

    [Fact]
    public void ConnectingEdgesSkipsNonManifoldOnes()
    {
        var poly = Grid(2, 1).WithFin(1, 4);
        AssertRefused("非流形边暂不支持连接", poly, new ConnectEdgesCommand(Id, [Edge(0, 3), Edge(1, 4)]));
        AssertRefused("至少需要 2 条边", poly, new ConnectEdgesCommand(Id, [Edge(0, 3), Edge(0, 3)]));
        AssertRefused("选中边不在同一面上，无法连接", poly, new ConnectEdgesCommand(Id, [Edge(0, 3), Edge(2, 5)]));

        // This comes last because it changes the mesh that the refusals left alone. The edge with
        // the fin is skipped and counted, while the other two are still connected.
        var result = ConnectEdges.Connect(poly, [Edge(0, 1), Edge(3, 4), Edge(1, 4)]);
        Assert.Equal((1, 2, 1), (result.SplitFaceCount, result.EdgeCount, result.SkippedNonManifoldEdges));
    }

    [Fact]
    public void ASplitSeamBecomesBothHalves()
    {
        var seams = Seams(Edge(1, 4), Edge(2, 5));
        Grid(2, 1).Run(new ConnectEdgesCommand(Id, [Edge(0, 3), Edge(1, 4)]), seams);
        // Vertex 6 is the midpoint of 1-4 although 0-3 is named first, so new ids do not follow
        // the order of the selection.
        AssertSeams(seams, Edge(1, 6), Edge(4, 6), Edge(2, 5));
    }

    /// <summary>
    /// Merging neighbours drops one corner. Merging 2 into 0 gives 0 1 0 3 4 5, whose part 0 1 has
    /// only two corners and goes. Merging 3 into 0 pinches the loop into two triangles.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "0 1 3 4 5")]
    [InlineData(2, 1, "0 2 3 4 5")]
    [InlineData(5, 0, "5 1 2 3 4")]
    [InlineData(0, 2, "0 3 4 5")]
    [InlineData(0, 3, "0 1 2|0 4 5")]
    public void WeldingWithinAFaceLeavesFacesThatRender(int kept, int merged, string loops)
    {
        var poly = Polygon(0, 0, 1, -1, 2, -1, 3, 0, 2, 1, 1, 1);
        poly.Run(new WeldCommand(Id, [kept, merged, kept], tolerance: 1e-6f));

        Assert.Equal(loops, string.Join('|', poly.AllLoops().Select(loop => string.Join(' ', loop))));
        // The merged vertex stays in the vertex list without a face, so ids do not shift.
        Assert.Equal(6, poly.VertexCount);
        for (int corner = 0; corner < poly.UvCornerCount; corner++)
            Samples.AssertNear(poly.GetPosition(poly.CornerVertices[corner]), new(poly.CornerUvs[corner], 0));
        MeshTriangulation.Get(poly).RequireComplete();
    }

    [Fact]
    public void WeldingRemovesCollapsedFacesAndMapsSeams()
    {
        var poly = Grid(2, 1).With(grid => Connect.ConnectVertices(grid, 0, 4));
        var seams = Seams(Edge(0, 1), Edge(1, 2), Edge(3, 4));
        poly.Run(new TargetWeldCommand(Id, 1, 0), seams);

        // Welding 1 into 0 leaves triangle 0, 1, 4 with two corners, so it is removed. Its seam
        // 0-1 vanishes with it, and 1-2 becomes 0-2.
        Assert.Equal([[0, 2, 5, 4], [4, 3, 0]], poly.AllLoops());
        AssertSeams(seams, Edge(0, 2), Edge(3, 4));
        AssertSound(poly, borderEdges: 5);
    }

    [Fact]
    public void CappingHolesThatTouchGivesAFaceEach()
    {
        // The two holes meet at vertex 12, so the selected border passes through it twice. Only
        // the 16 outer edges may stay open after capping.
        var poly = Grid(4, 4).Without(5, 10);
        var command = poly.Run(new CapBorderCommand(Id, [6, 7, 12, 13, 18, 17, 12, 11]));
        AssertSound(poly, borderEdges: 16);
        command.Revert(poly);
        Assert.Equal(14, poly.FaceCount);
    }

    [Fact]
    public void WeldsRefuseUnknownVerticesAndAnEarlyRevert()
    {
        var cube = Cube();
        Assert.Throws<ArgumentOutOfRangeException>(() => TopologyWeld.TargetWeld(cube, 0, 8));
        Assert.Throws<ArgumentOutOfRangeException>(() => TopologyWeld.WeldSelected(cube, [0, 1, -1], 0));
        var early = Assert.Throws<InvalidOperationException>(() => new TargetWeldCommand(Id, 0, 1).Revert(cube));
        Assert.Equal("Revert 前须 Execute", early.Message);
        // Neither the rejected welds nor the early revert may have changed the cube.
        Assert.Equal(Cube().AllLoops(), cube.AllLoops());
    }
}
