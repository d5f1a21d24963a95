/*
 * Exercises extrusion, inset by ratio and inset by distance, each of which puts a ring of new
 * faces around the selection. Group modes treat touching faces as one region, while polygon modes
 * give each face its own ring. The selected faces keep their indices and become the caps; ring
 * faces and new vertices are appended. Tests therefore read caps at the old face indices and new
 * vertices from the old vertex count onwards.
 */
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.UV;
using static Velk.Core.Mesh.Tests.Modeling.Shapes;

namespace Velk.Core.Mesh.Tests.Modeling;

public class ExtrudeInsetTests
{
    /// <summary>
    /// The outline of both quads has six edges, while two separate quads have eight. The undefined
    /// mode 9 acts like Group, and the repeated face counts once.
    /// </summary>
    [Theory]
    [InlineData(ExtrudeMode.Group, 6)]
    [InlineData(ExtrudeMode.LocalNormal, 6)]
    [InlineData(ExtrudeMode.ByPolygon, 8)]
    [InlineData((ExtrudeMode)9, 6)]
    public void ExtrudeLiftsCapsAndWallsInTheOutline(ExtrudeMode mode, int added)
    {
        var poly = Grid(2, 1);
        var result = Extrude.Apply(poly, [1, 0, 1], -2, mode);

        Assert.Equal((2, 2 + added, 6, 6 + added), (result.FaceStart, result.FaceEnd, result.VertStart, result.VertEnd));
        Assert.Equal(2, result.FaceCount);
        // Directions keep the face normal even though the distance is negative; the sign only
        // affects the positions.
        Assert.Equal(Enumerable.Repeat(Vector3.UnitZ, added), result.Directions);
        Assert.All(poly.Positions[6..].ToArray(), position => Assert.Equal(-2, position.Z));
        Assert.Equal([0, 1, 7, 6], poly.CopyLoop(2));
        Assert.Equal((1u, true), (poly.GetSmoothingGroups(0), poly.FaceHasCompleteUv(0)));
        // Walls get smoothing group 0 and no real UVs, while the caps keep what they had.
        Assert.Equal((0u, false), (poly.GetSmoothingGroups(2), poly.FaceHasRealUv(2)));
        AssertSound(poly, borderEdges: 6);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASeamBetweenSelectedFacesGoesWithThem(bool extrude)
    {
        var poly = Grid(2, 1);
        var seams = Seams(Edge(0, 1), Edge(1, 4));
        // Face 2 does not exist, and the inset skips it.
        RingCommand command =
            extrude ? new ExtrudeCommand(Id, [0, 1], 1) : new InsetCommand(Id, [0, 1, 2], 0.5f, InsetMode.Group);

        poly.Run(command, seams);
        // Seam 0-1 on the outline stays in place, while 1-4 between the caps moves with them to
        // the copies 7 and 8.
        AssertSeams(seams, Edge(0, 1), Edge(7, 8));
        command.Revert(poly);
        AssertSeams(seams, Edge(0, 1), Edge(1, 4));
    }

    [Fact]
    public void DirectionsAverageTheFacesAndFallBackWhereTheyCancel()
    {
        var cube = Cube();
        var diagonal = Vector3.Normalize(new(1, 0, 1));
        // Vertex 7 touches both the +Z and the +X face and gets their average, while vertex 4
        // touches only the first. The unknown face 99 is ignored.
        var local = Extrude.PushPullDirectionMap(cube, [1, 5, 99], PushPullMode.FaceNormal);
        Samples.AssertNear(diagonal, local[7]);
        Samples.AssertNear(Vector3.UnitZ, local[4]);
        Assert.All(Extrude.PushPullDirectionMap(cube, [1, 5], PushPullMode.GroupNormal).Values,
            d => Samples.AssertNear(diagonal, d));
        // Opposite normals cancel, and the result is that of face 1, which is named first. A
        // polygon without area falls back to +Y.
        Assert.Equal(Vector3.UnitZ, Extrude.GroupNormal(cube, [1, 0]));
        Assert.Equal(Vector3.UnitY, Extrude.GroupNormal(Polygon(0, 0, 1, 0, 2, 0), [0]));

        var command = cube.Run(new ExtrudeCommand(Id, [1, 5], 1, ExtrudeMode.LocalNormal));
        // The first new vertex copies vertex 4, which only the +Z face uses, so it moves one unit
        // straight up.
        Samples.AssertNear(new(-1, -1, 2), cube.GetPosition(command.VertStart));
        AssertSound(cube);
    }

    /// <summary>
    /// Vertex 0 moves halfway to a centre: that of both quads, (1, 0.5), gives (0.5, 0.25), while
    /// that of its own quad gives (0.25, 0.25).
    /// </summary>
    [Theory]
    [InlineData(InsetMode.Group, 6, 0.5f)]
    [InlineData(InsetMode.ByPolygon, 8, 0.25f)]
    public void InsetPutsItsVerticesWhereThePreviewDoes(InsetMode mode, int added, float firstX)
    {
        var poly = Grid(2, 1);
        var preview = Inset.ResultOutline(poly, [0, 1, 7], 0.5f, mode);
        var result = Inset.Apply(poly, [0, 1, 7], 0.5f, mode);

        Assert.Equal((added, added), (result.AddedFaceCount, result.AddedVertCount));
        Assert.Equal(preview, poly.Positions[result.VertStart..].ToArray());
        Samples.AssertNear(new(firstX, 0.25f, 0), preview[0]);
        Assert.Equal(1u, poly.GetSmoothingGroups(result.FaceStart));
        AssertSound(poly, borderEdges: 6);
    }

    [Fact]
    public void GroupInsetStaysInTheSurface()
    {
        // The two faces are opposite each other. Shrinking both towards one common centre would
        // pull the points off the planes at Z = 1 and -1.
        Assert.All(Inset.ResultOutline(Cube(), [0, 1], 0.5f, InsetMode.Group), point => Assert.Equal(1, MathF.Abs(point.Z)));
        Assert.Empty(Inset.ResultOutline(Cube(), [], 0.5f, InsetMode.Group));
    }

    /// <summary>
    /// Extrusion rejects an unknown face outright, whereas an inset refuses only when no valid face
    /// is left. The constructors accept all these values; the refusal comes when the command runs.
    /// </summary>
    [Fact]
    public void BadArgumentsAreRefused()
    {
        AssertRefused("face 6 out of range", Cube(), new ExtrudeCommand(Id, [0, 6], 1));
        AssertRefused("收缩比例须在 (0,1)", Cube(), new InsetCommand(Id, 0, 1));
        AssertRefused("收缩比例须在 (0,1)", Cube(), new InsetCommand(Id, 0, float.NaN));
        AssertRefused("Inset 需 ≥1 个选中面", Cube(), new InsetCommand(Id, null, 0.5f, InsetMode.Group));
        AssertRefused("Inset 需 ≥1 个有效选中面", Cube(), new InsetCommand(Id, [-1, 6], 0.5f, InsetMode.Group));
    }

    [Theory]
    [InlineData(InsetMode.Group, 6, 1)]
    [InlineData(InsetMode.ByPolygon, 8, 2)]
    public void DistanceInsetKeepsTheMarginAndTheTexture(InsetMode mode, int added, int regions)
    {
        var poly = Grid(2, 1);
        var command = poly.Run(new DistanceInsetCommand(Id, [0, 1], 0.1f, mode));

        Assert.Equal((added, regions), (command.AddedFaces, command.RegionCount));
        Samples.AssertNear(new(0.1f, 0.1f, 0), poly.GetPosition(6));
        // In a group, vertex 1 lies on a straight stretch of the outline and only moves up. By
        // polygon it is a corner of the first quad and moves in from both sides.
        Samples.AssertNear(new(mode == InsetMode.Group ? 1 : 0.9f, 0.1f, 0), poly.GetPosition(7));
        // UVs started equal to the positions and must still be so, which means the texture does
        // not slide.
        for (int corner = 0; corner < poly.UvCornerCount; corner++)
            Samples.AssertNear(poly.GetPosition(poly.CornerVertices[corner]), new(poly.CornerUvs[corner], 0));
        AssertSound(poly, borderEdges: 6);
    }

    [Fact]
    public void DistanceInsetMitresReflexCornersAndCarriesSeams()
    {
        var ell = Polygon(0, 0, 2, 0, 2, 1, 1, 1, 1, 2, 0, 2);
        ell.Run(new DistanceInsetCommand(Id, [0], 0.25f, InsetMode.Group));
        // Vertex 9 is the copy of the inner corner (1, 1). Moving both of its edges by 0.25 makes
        // them meet at (0.75, 0.75).
        Samples.AssertNear(new(0.75f, 0.75f, 0), ell.GetPosition(9));

        var seams = Seams(Edge(0, 1), Edge(1, 4));
        Grid(2, 1).Run(new DistanceInsetCommand(Id, [0, 1], 0.1f, InsetMode.Group), seams);
        // Unlike the inset by ratio, this one also copies the outline seam to the inner loop, as
        // 6-7. New vertices follow the outline here, so vertex 4 becomes 10 and not 8.
        AssertSeams(seams, Edge(0, 1), Edge(6, 7), Edge(7, 10));
    }

    /// <summary>
    /// The torus quads are flat in theory, but rounded coordinates put their corners slightly off
    /// one plane, so the flatness check needs some tolerance.
    /// </summary>
    [Fact]
    public void FloatRoundingDoesNotMakeAFlatFaceBent()
    {
        var torus = Primitives.Create(PrimitiveParams.Torus(0.5f, 0.15f, 24, 12));
        torus.Run(new DistanceInsetCommand(Id, [.. Enumerable.Range(0, torus.FaceCount)], 0.01f, InsetMode.ByPolygon));
        AssertSound(torus);
    }

    /// <summary>
    /// At 0.5 the sides of the unit square meet, and at 0.6 they pass each other. Near 10,000
    /// neighbouring floats are about 0.001 apart, so a step of 0.0001 is lost. The 4097 entries all
    /// name face 0, so the limit applies before duplicates are removed. Leaving out the middle face
    /// of a 3 x 3 grid makes a hole; leaving out face 8 too makes that hole touch the outer border
    /// at vertex 10, where it forks.
    /// </summary>
    [Fact]
    public void DistanceInsetRefusesWhatItCannotDoCleanly()
    {
        var halfMapped = Grid(1, 1).With(poly => poly.SetFaceUvs(0, [UvCoordinate.Missing, default, default, default]));
        (string Message, EditablePoly Poly, int[] Faces, float Distance)[] cases =
        [
            ("等距插入距离必须为有限正数", Cube(), [0], float.NaN),
            ("等距插入需选中面", Cube(), [], 0.1f),
            ("本次等距插入最多4096面，请分批处理", Cube(), new int[4097], 0.1f),
            ("面选择已失效", Cube(), [6], 0.1f),
            ("插入选区退化或结果翻转，请减小距离", Grid(1, 1), [0], 0.5f),
            ("插入距离过大，内轮廓越界或越过内部顶点，请减小距离", Grid(1, 1), [0], 0.6f),
            ("插入距离小于当前坐标精度，请调整尺寸或距离", Polygon(1e4f, 1e4f, 10001, 1e4f, 1e4f, 10001), [0], 1e-4f),
            ("插入轮廓自交或接触，请减小距离或整理轮廓", Polygon(0, 0, 4, 0, 4, 4, 2, -1, 0, 4), [0], 0.1f),
            ("组区域仅在顶点相接，无法独立安全插入；请拆分选择或改用按面", Grid(2, 2), [0, 3], 0.1f),
            ("组插入选区包含非流形边、重复边或绕向冲突", Grid(2, 1).With(poly => poly.FlipFace(1)), [0, 1], 0.1f),
            ("该连通区域包含孔洞或异常的多边界轮廓，请改用按面或缩小选区", Grid(3, 3), [0, 1, 2, 3, 5, 6, 7, 8], 0.1f),
            ("选区边界分叉，不能等距插入", Grid(3, 3), [0, 1, 2, 3, 5, 6, 7], 0.1f),
            ("等距组插入仅支持共面选区；请改用按面或拆分选区", Cube(), [1, 3, 5], 0.1f),
            ("选区 UV 无效或部分缺失，无法等距插入", halfMapped, [0], 0.1f),
        ];
        foreach (var (message, poly, faces, distance) in cases)
            AssertRefused(message, poly, new DistanceInsetCommand(Id, faces, distance, InsetMode.Group));
        // The empty selection and zero distance would be refused too, so cancellation must be
        // checked first.
        Assert.Throws<OperationCanceledException>(() => DistanceInsetPlan.Build(Cube(), [], 0, InsetMode.Group, null, new(true)));
    }
}
