/*
 * Tests the two ways from a triangle list into an EditablePoly. ImportPipeline welds positions,
 * drops degenerate triangles and merges flat neighbours into polygons, whereas SourceMeshImport
 * takes the triangles over as they are after checking them. Several tests feed SplitGeometry
 * output back in and expect the mesh it came from.
 */
using System.Runtime.InteropServices;
using Velk.Core.Mesh.Topology;
using static Velk.Core.Mesh.Tests.Samples;

namespace Velk.Core.Mesh.Tests;

public class TriangleImportTests
{
    private static readonly Int3[] SquareTriangles = [new(0, 1, 2), new(0, 2, 3)];

    [Fact]
    public void CoplanarTrianglesMergeAndDegenerateOnesAreDropped()
    {
        var poly = new EditablePoly();

        // Vertex 4 is in line with 0 and 1, so its triangle has no area and is dropped. That
        // leaves the vertex unused, and it is dropped too, while the other two triangles merge
        // into one quad.
        var stats = ImportPipeline.Import(poly, [.. Square, new(2, 0, 0)], [new(0, 1, 4), .. SquareTriangles], [], [], 30, 30);

        Assert.Equal([0, 1, 2, 3], poly.CornerVertices);
        Assert.Equal(Square, poly.Positions.ToArray());
        Assert.Equal((1, 1, 1, 1), (stats.OutputNgons, stats.MergesPerformed, stats.DegenerateTris, stats.IsolatedVertices));
    }

    [Fact]
    public void ASplitCubeIsWeldedAndKeepsItsCornerUvs()
    {
        var split = SplitGeometry.Build(Cube());
        // A different U per render vertex shows that welding 24 vertices to 8 mixes up no corner's
        // UV.
        Vector2[] uvs = [.. Enumerable.Range(0, 24).Select(vertex => new Vector2(vertex, 0))];
        var poly = new EditablePoly();

        ImportPipeline.Import(poly, split.Positions, MemoryMarshal.Cast<int, Int3>(split.Triangles), split.Normals, uvs, 30, 30);

        Assert.Equal((8, 6, 0), (poly.VertexCount, poly.FaceCount, poly.EnsureBorderLoops()));
        Assert.Equal(uvs, poly.CornerUvs.ToArray());
        Assert.Equal(split.Positions, poly.CornerVertices.ToArray().Select(poly.GetPosition));
        Assert.Equal(1u, poly.GetSmoothingGroups(5));
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("dome")]
    [InlineData("hole")]
    public void ASetThatIsNoPolygonKeepsItsTriangles(string shape)
    {
        // Neighbouring sphere faces turn by about 11 degrees, below the 30 passed to the import.
        // The closed sphere has no outline, the dome's outline is a single small face, and the
        // grid without its middle face has two outlines.
        var source = shape == "hole" ? Grid(3) : Primitives.Create(PrimitiveParams.Sphere(1, 32, 16));
        if (shape != "closed")
            source.RemoveFaces([4]);
        // At 180 degrees all connected faces join, so the split adds no seams through smoothing.
        SmoothingOps.AutoByAngle(source, 180);
        var split = SplitGeometry.Build(source);
        var poly = new EditablePoly();

        var stats = ImportPipeline.Import(poly, split.Positions, MemoryMarshal.Cast<int, Int3>(split.Triangles), [], [], 30, 30);

        Assert.Equal(stats.InputTriangles, stats.OutputNgons);
        Assert.Equal((source.VertexCount, source.EnsureBorderLoops()), (poly.VertexCount, poly.EnsureBorderLoops()));
    }

    [Fact]
    public void DisagreeingNormalsLeaveAPolygonFlat()
    {
        var poly = new EditablePoly();
        // Only vertex 2 disagrees with the face's own direction, which is enough to count a hard
        // edge and leave the merged polygon in no smoothing group.
        Vector3[] normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ];

        var stats = ImportPipeline.Import(poly, Square, [new(0, 1, 2), new(2, 3, 0)], normals, [], 30, 30);

        Assert.Equal((1, 0u), (stats.HardEdges, poly.GetSmoothingGroups(0)));
    }

    [Fact]
    public void BadSourcesAreRefusedBeforeAnythingIsWritten()
    {
        var poly = new EditablePoly();

        AssertRefused("原拓扑导入需要空网格", () => SourceMeshImport.Import(Cube(), Square, SquareTriangles, [], []));
        AssertRefused("源顶点属性数量不一致", () => SourceMeshImport.Import(poly, Square, SquareTriangles, [], [Vector2.One]));
        AssertRefused("源坐标无效", () => SourceMeshImport.Import(poly, [new(float.NaN)], [], [], []));
        AssertRefused("源三角索引越界", () => SourceMeshImport.Import(poly, Square, [new(0, 1, 2), new(0, -1, 2)], [], []));
        // The same mesh went through the three failed imports above, so version 0 shows that none
        // of them wrote to it.
        Assert.Equal(0, poly.Version);
    }
}
