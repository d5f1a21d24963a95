/*
 * Exercises DissolveEdgesCommand, which removes inner edges and merges the faces beside them into
 * one. The successful cases check the merged outline, its UVs and the renumbered seams. The others
 * show what prevents a merge: shape, winding, smoothing, UVs, seams or an incomplete selection.
 */
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.UV;
using static Velk.Core.Mesh.Tests.Modeling.Shapes;

namespace Velk.Core.Mesh.Tests.Modeling;

public class DissolveTests
{
    /// <summary>
    /// The four edges that meet at the centre vertex of a 2 x 2 grid.
    /// </summary>
    private static readonly long[] InnerCross = [Edge(1, 4), Edge(3, 4), Edge(4, 5), Edge(4, 7)];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFlatGroupBecomesOneFace(bool withUvs)
    {
        var poly = withUvs ? Grid(2, 2) : new EditablePoly().Plus(Grid(2, 2), default);
        var seams = Seams(Edge(7, 8));
        var command = poly.Run(new DissolveEdgesCommand(Id, InnerCross, preserveUvInterpolation: true), seams);

        Assert.Equal((3, 1), (command.ReducedFaces, command.RemovedVertices));
        // Centre vertex 4 is removed and higher ids drop by one, so the outline 0 1 2 5 8 7 6 3
        // reads as below, and seam 7-8 becomes 6-7.
        Assert.Equal([[0, 1, 2, 4, 7, 6, 5, 3]], poly.AllLoops());
        Assert.Equal(withUvs ? new(2, 1) : UvCoordinate.Missing, poly.GetFaceUv(0, 3));
        AssertSeams(seams, Edge(6, 7));
    }

    [Fact]
    public void OnlyStrictModeMindsUnevenUvs()
    {
        // U runs from 1 to 5 across the second face, four times as fast as across the first. The
        // UVs still agree along the shared edge, so only the strict check objects.
        var poly = Grid(2, 1).With(grid => grid.SetFaceUvs(1, [new(1, 0), new(5, 0), new(5, 1), new(1, 1)]));
        AssertRefused(
            "面组UV不是统一平面仿射映射，合并会改变面内插值；请保留原边，或关闭严格UV保形后应用", poly, new DissolveEdgesCommand(Id, [Edge(1, 4)], true));
        // The repeated edge counts once.
        Assert.Equal(1, poly.Run(new DissolveEdgesCommand(Id, [Edge(1, 4), Edge(1, 4)], false)).ReducedFaces);
    }

    /// <summary>
    /// An edge list can also be too long: 129 entries are rejected by the constructor, before any
    /// mesh is involved.
    /// </summary>
    [Fact]
    public void RefusalsSayWhy()
    {
        long[] middle = [Edge(1, 4)];
        // The outer corners lie flat, but the inner vertex that would vanish stands at height 1.
        var tent = Poly(
            [new(0, 0, 0), new(2, 0, 0), new(0, 2, 0), new(0.5f, 0.5f, 1)], [0, 1, 3], [1, 2, 3], [2, 0, 3]);
        // Four quads around a hole. Without the edges between them, the group would have both an
        // outer and an inner outline.
        var frame = Grid(1, 1).With(poly => poly.Run(new DistanceInsetCommand(Id, [0], 0.25f, InsetMode.Group))).Without(0);
        (string Message, EditablePoly Poly, long[] Edges)[] cases =
        [
            ("移除边仅接受恰好连接两个不同面的内部边", Grid(2, 1), [Edge(0, 1)]),
            ("相邻面的共享边绕向不一致", Grid(2, 1).With(poly => poly.FlipFace(0)), middle),
            ("相邻面平滑组不同，请先统一平滑组", Grid(2, 1).With(poly => poly.SetSmoothingGroups(0, 2)), middle),
            ("共享边两端 UV 不连续，不能直接移除", Grid(2, 1).With(poly => poly.SetFaceUvs(0, new Vector2[4])), middle),
            ("面组包含非流形共边，不能合并", Grid(2, 1).WithFin(0, 1).WithFin(0, 1), middle),
            ("面组内部仍有未选中的边，请完整选择需要移除的内部边", Grid(2, 2), InnerCross[..3]),
            ("非共面的边不能直接移除保留形状", Cube(), [Edge(0, 1)]),
            ("面组内部顶点不共面，合并会改变形状；请保留原边", tent, [Edge(0, 3), Edge(1, 3), Edge(2, 3)]),
            ("面组含孔洞或异常拓扑，不能合并为单面", frame, [Edge(0, 4), Edge(1, 5), Edge(3, 6), Edge(2, 7)]),
        ];
        foreach (var (message, poly, edges) in cases)
            AssertRefused(message, poly, new DissolveEdgesCommand(Id, edges));
        AssertRefused("所选边包含 UV 缝，请先明确取消该缝", Grid(2, 1), new DissolveEdgesCommand(Id, middle), Seams(middle));
        Assert.Throws<ArgumentException>(() => new DissolveEdgesCommand(Id, new long[129]));
    }
}
