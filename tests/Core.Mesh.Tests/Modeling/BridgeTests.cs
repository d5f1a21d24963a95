/*
 * Exercises BridgeBordersCommand, which joins two open borders with new faces. Most tests start
 * from a cube reduced to two facing lids, run or preview the command, and compare the appended
 * loops, UVs and seams. Existing faces keep their indices, so the first bridge face is loop 2. The
 * last test pairs each unusable input with the message it must give.
 */
using Velk.Core.Mesh.Topology;
using static Velk.Core.Mesh.Tests.Modeling.Shapes;

namespace Velk.Core.Mesh.Tests.Modeling;

public class BridgeTests
{
    /// <summary>
    /// One edge from each rim. A closed border is found from any of its edges, while open chain
    /// mode bridges exactly the edges given.
    /// </summary>
    private static readonly long[] BothRims = [Edge(0, 1), Edge(4, 5)];

    private static EditablePoly Lids() => Cube().Without(2, 3, 4, 5);

    /// <summary>
    /// Four sides give 4 * segments quads. The seams are the eight rim edges plus one cut running
    /// from lid to lid, so 32 segments end with 40 seams.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(32, true)]
    public void TwoLidsBecomeABox(int segments, bool arcLength)
    {
        var poly = Lids();
        var seams = Seams();
        var command = poly.Run(new BridgeBordersCommand(Id, BothRims, segments, 0, false, arcLength), seams);

        Assert.Equal((4 * segments, 8 + segments), (command.AddedFaces, seams.Count));
        Assert.All(poly.Positions.ToArray(), position => Assert.Equal((1, 1), (MathF.Abs(position.X), MathF.Abs(position.Y))));
        // The first quad covers a quarter of the way round in U and one segment in V.
        Assert.Equal([new(0.25f, 0), new(0, 0), new(0, 1f / segments), new(0.25f, 1f / segments)], poly.GetLoopUvs(2).ToArray());
        AssertSound(poly);
    }

    [Fact]
    public void TwistTurnsThePairingAndWraps()
    {
        // The copy takes vertices 6 to 11 and is flipped so that the two lids face away from each
        // other.
        var hexagon = Polygon(2, 0, 1, 2, -1, 2, -2, 0, -1, -2, 1, -2);
        var lids = hexagon.Clone().Plus(hexagon, new(0, 0, -9)).With(poly => poly.FlipFace(1));
        int[][] Bridged(int twist) =>
            new BridgeBordersCommand(Id, [Edge(0, 1), Edge(6, 7)], 1, twist).BuildPreview(lids, null).AllLoops();

        Assert.Equal([1, 0, 6, 7], Bridged(0)[2]);
        Assert.Equal([1, 0, 11, 6], Bridged(1)[2]);
        // Twist counts modulo the six rim edges, negative values included: -1 acts as 5, and
        // int.MaxValue leaves remainder 1.
        Assert.Equal(Bridged(0), Bridged(6));
        Assert.Equal(Bridged(5), Bridged(-1));
        Assert.Equal(Bridged(1), Bridged(int.MaxValue));
    }

    [Fact]
    public void UnequalLoopsAreZippedWithTriangles()
    {
        var poly = Polygon(-1, -1, 1, -1, 0, 1).Plus(Cube().Without(1, 2, 3, 4, 5), new(0, 0, -2));
        poly.Run(new BridgeBordersCommand(Id, [Edge(0, 1), Edge(3, 4)], 1));

        // The rims have 3 + 4 = 7 edges. Five triangles use one edge each and the quad uses two,
        // so none is left open.
        Assert.Equal([3, 3, 3, 3, 3, 4], poly.AllLoops()[2..].Select(loop => loop.Length));
        AssertSound(poly);
    }

    [Fact]
    public void OpenChainsPairByTheirDirection()
    {
        var poly = Lids();
        var seams = Seams(Edge(6, 7));
        poly.Run(new BridgeBordersCommand(Id, BothRims, 1, openChains: true), seams);

        Assert.Equal([0, 1, 5, 4], poly.CopyLoop(2));
        // The chains and both free sides of the strip become seams, while the unrelated seam 6-7
        // stays.
        AssertSeams(seams, Edge(6, 7), Edge(0, 1), Edge(4, 5), Edge(0, 4), Edge(1, 5));
        AssertSound(poly, borderEdges: 8);
    }

    /// <summary>
    /// Each case breaks one rule. Removing faces 1 and 2 from the 2 x 2 grid leaves two faces
    /// touching at vertex 4, where the border forks. The cube without lids has open rims, but its
    /// walls already use the edges that new quads would need.
    /// </summary>
    [Fact]
    public void RefusalsSayWhy()
    {
        var pinched = Lids().With(poly => poly.SetPosition(1, poly.GetPosition(0)));
        (string Message, EditablePoly Poly, BridgeBordersCommand Command)[] cases =
        [
            ("桥接段数须为 1～32", Lids(), new(Id, BothRims, 33)),
            ("开放边链桥接须将扭转步数设为 0，端点按边界绕向配对", Lids(), new(Id, BothRims, 1, 1, openChains: true)),
            ("桥接只接受开放边界边", Cube(), new(Id, BothRims, 1)),
            ("请选择恰好两个不同边界环上的边；无需逐边选满", Lids(), new(Id, [Edge(0, 1), Edge(2, 3)], 1)),
            ("边界存在分叉或绕向冲突，无法安全桥接", Grid(2, 2).Without(1, 2), new(Id, [Edge(0, 1), Edge(7, 8)], 1)),
            ("边界不是闭合环", Cube().WithFin(0, 1), new(Id, [Edge(0, 8)], 1)),
            ("开放模式须完整选中两条连续边链；不能是闭环、分叉或多段选区", Lids(), new(Id, [Edge(0, 1), Edge(0, 2)], 1, openChains: true)),
            ("弧长配对要求边界各边长度为正，请先清理重合点", pinched, new(Id, BothRims, 1, arcLength: true)),
            ("桥接产生折叠面，请调整边界位置或扭转步数", Lids(), new(Id, BothRims, 1, twist: 2)),
            ("桥接会产生非流形共边或绕向冲突，请调整边界选区或端点位置", Cube().Without(0, 1), new(Id, BothRims, 1)),
        ];
        foreach (var (message, poly, command) in cases)
            AssertRefused(message, poly, command);
        // This command also has too many segments, so the test shows that cancellation is noticed
        // before the arguments are refused.
        Assert.Throws<OperationCanceledException>(() => cases[0].Command.BuildPreview(Lids(), null, new(true)));
    }
}
