/*
 * Checks growing and shrinking of selections, and the edge loops traced from a seed edge, on flat
 * sheets and a cube. Each test builds its own mesh and compares ids exactly. Sheet(3) has four
 * vertices and three faces to a row, so vertex 4 lies next to 0 in the following row and face 4 is
 * the middle one.
 */
using Velk.Core.Mesh;
using static Velk.App.Interaction.Tests.Shapes;
using static Velk.Core.Mesh.SubObjectLevel;

namespace Velk.App.Interaction.Tests;

public class NeighborhoodTests
{
    /// <summary>
    /// Faces spread across shared edges, not corners: 4 reaches 1, 3, 5 and 7. Id 99 is past the
    /// nine faces and is dropped.
    /// </summary>
    [Theory]
    [InlineData(Face, true, new long[] { 4, 99 }, new long[] { 1, 3, 4, 5, 7 })]
    [InlineData(Face, false, new long[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }, new long[] { 4 })]
    [InlineData(Face, false, new long[] { 4 }, new long[0])]
    [InlineData(Vertex, true, new long[] { 0 }, new long[] { 0, 1, 4 })]
    [InlineData(Vertex, false, new long[] { 0, 1, 4 }, new long[] { 0 })]
    [InlineData(Element, true, new long[] { 0 }, new long[0])]
    public void GrowAndShrinkMoveOneRing(SubObjectLevel level, bool grow, long[] selected, long[] expected) =>
        Assert.Equal(expected, SelectionNeighborhood.Transform(Sheet(3), level, selected, grow));

    [Fact]
    public void ShrinkingEdgesUndoesGrowingThem()
    {
        // Edge 5-6 gains the three other edges at each end, 1 + 3 + 3 = 7; 0-15 joins opposite
        // corners, is no edge and adds nothing.
        var grown = SelectionNeighborhood.Transform(Sheet(3), Edge, [EdgeKey.Pack(5, 6), EdgeKey.Pack(0, 15)], grow: true);
        Assert.Equal(7, grown.Count);
        Assert.Equal(Path(5, 6), SelectionNeighborhood.Transform(Sheet(3), Edge, grown, grow: false));
    }

    [Fact]
    public void LoopsStopAtBordersAndPolesAndFollowABorder()
    {
        var sheet = new EdgeSelectionTopology(Sheet(3));
        Assert.Equal(Path(4, 5, 6, 7), sheet.Loops(Path(4, 5)));
        Assert.Equal(Path(0, 1, 2, 3, 7, 11, 15, 14, 13, 12, 8, 4, 0), sheet.Loops(Path(1, 2)));
        Assert.Equal(Path(0, 1), new EdgeSelectionTopology(Cube()).Loops(Path(0, 1)));
    }

    [Fact]
    public void LoopsStopAtAFlippedFace()
    {
        var poly = Sheet(3);
        // Face 2 holds edge 6-7, so its reversed winding ends the loop at vertex 6.
        poly.FlipFace(2);
        Assert.Equal(Path(4, 5, 6), new EdgeSelectionTopology(poly).Loops(Path(4, 5)));
    }

    [Fact]
    public void OnlyEdgeWorkHasAFaceBudget()
    {
        // 317 × 317 is 100,489 faces, just over the budget; vertex 318 starts the second row.
        var poly = Sheet(317);
        var error = Assert.Throws<ArgumentException>(() => SelectionNeighborhood.Transform(poly, Edge, [], grow: true));
        Assert.Equal("选择邻域超过 100000 面预算，请先拆分对象", error.Message);
        Assert.Equal([0, 1, 318], SelectionNeighborhood.Transform(poly, Vertex, [0], grow: true));
    }
}
