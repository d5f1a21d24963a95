/*
 * Tests how SplitGeometry turns a polygon mesh into render vertices, splitting a mesh vertex where
 * smoothing groups or UVs disagree, and how VertexWeld joins nearby points. The results are read
 * through two maps: RenderOfCorner leads from a face corner to its render vertex, and
 * OrigIndexOfRender from there back to a mesh vertex. Small meshes pin exact counts, larger ones
 * compare against a repeated or flat layout, and random points are compared with the slow search
 * in WeldSlowly.
 */
using CsCheck;
using Velk.Core.Mesh.Topology;
using static Velk.Core.Mesh.Tests.Samples;

namespace Velk.Core.Mesh.Tests;

public class SplitGeometryTests
{
    private static readonly Gen<Vector3> Points =
        Gen.Select(Gen.Float[-6, 6], Gen.Float[2, 6], Gen.Float[-6, -2], (x, y, z) => new Vector3(x, y, z));

    /// <summary>
    /// Mask 0 joins nothing, so the cube keeps 6 × 4 = 24 corners apart. With 1, 1, 2, 2, 2, 2 the
    /// two opposite faces part from the four sides, giving two render vertices per corner. In the
    /// last row 1 and 2 share no bit but both overlap 3, and that chain is enough to join all three
    /// faces at a corner.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 0, 0, 0, 0, 0, 0 }, 24)]
    [InlineData(new uint[] { 1, 1, 1, 1, 1, 1 }, 8)]
    [InlineData(new uint[] { 1, 1, 2, 2, 2, 2 }, 16)]
    [InlineData(new uint[] { 1, 1, 2, 3, 2, 3 }, 8)]
    public void SmoothingGroupsDecideTheSplit(uint[] masks, int renderCount)
    {
        var cube = Cube();
        new SmoothingAssignCommand(Guid.Empty, [0, 1, 2, 3, 4, 5], masks).Execute(cube);

        var split = SplitGeometry.Build(cube);

        Assert.Equal((renderCount, 36), (split.RenderCount, split.Triangles.Length));
        Assert.Equal(cube.CornerVertices.ToArray(), split.RenderOfCorner.Select(render => split.OrigIndexOfRender[render]));
        // The triangle's area vector must point the same way as the normal of its first corner, so
        // winding and shading agree.
        foreach (int[] t in split.Triangles.Chunk(3))
            Assert.True(Vector3.Dot(ObjectOps.NewellAreaVector(split.Positions, t), split.Normals[t[0]]) > 0);
        // With eight render vertices each normal blends three faces and lies along the cube's
        // diagonal, which is the direction of the position itself.
        if (renderCount == 8)
            AssertNear(Vector3.Normalize(split.Positions[0]), split.Normals[0]);
    }

    // Large enough for the build to share its work out, in several ranges of vertices.
    [Fact]
    public void ALargeMeshSplitsAsItsPartsDo()
    {
        const int copies = 3000;
        var cube = Cube();
        // Mixes chained groups, a flat face with mask 0 and, through the next call, one face with
        // UVs, so that several causes of splitting meet in one part.
        new SmoothingAssignCommand(Guid.Empty, [0, 1, 2, 3, 4, 5], [1, 1, 2, 3, 0, 3]).Execute(cube);
        cube.SetFaceUvs(1, [.. Enumerable.Range(0, 4).Select(i => new Vector2(i, 0.5f))]);
        var many = new EditablePoly();
        for (int copy = 0; copy < copies; copy++)
        {
            foreach (var position in cube.Positions)
                many.AddVertex(position + new Vector3(4 * copy, 0, 0));
            for (int face = 0; face < cube.FaceCount; face++)
            {
                int[] loop = [.. cube.GetLoop(face).ToArray().Select(vertex => vertex + copy * cube.VertexCount)];
                many.AddFace(loop, cube.GetSmoothingGroups(face), cube.GetLoopUvs(face));
            }
        }

        SplitGeometryResult one = SplitGeometry.Build(cube), all = SplitGeometry.Build(many);

        // Indices grow by a fixed step per copy: with a step of 8, copy 2 adds 16 to each value.
        // Normals and UVs hold no indices and are repeated unchanged.
        int[] Repeated(int[] values, int step) =>
            [.. Enumerable.Range(0, copies).SelectMany(copy => values.Select(value => value + copy * step))];
        Assert.Equal(copies * one.RenderCount, all.RenderCount);
        Assert.Equal(Repeated(one.RenderOfCorner, one.RenderCount), all.RenderOfCorner);
        Assert.Equal(Repeated(one.Triangles, one.RenderCount), all.Triangles);
        Assert.Equal(Repeated(one.OrigIndexOfRender, cube.VertexCount), all.OrigIndexOfRender);
        Assert.Equal(Enumerable.Repeat(one.Normals, copies).SelectMany(normals => normals), all.Normals);
        Assert.Equal(Enumerable.Repeat(one.Uvs, copies).SelectMany(uvs => uvs), all.Uvs);
    }

    [Theory]
    [InlineData(0.250001f, 4)]
    [InlineData(0.75f, 6)]
    public void CracksCloseUnlessUvsDiffer(float secondU, int renderCount)
    {
        // Vertex 4 lies 1e-7 from vertex 0, so the two triangles meet along a crack. Nearly equal
        // UVs leave four render vertices. With U at 0.75 both ends of the shared edge split, which
        // makes six.
        var poly = Of([.. Square, new(1e-7f, 0, 0)]);
        poly.AddFace([4, 1, 2], 1, [.. Enumerable.Repeat(new Vector2(0.25f, 0.5f), 3)]);
        poly.AddFace([0, 2, 3], 1, [.. Enumerable.Repeat(new Vector2(secondU, 0.5f), 3)]);

        var split = SplitGeometry.Build(poly);

        Assert.Equal(renderCount, split.RenderCount);
        // The first corner uses vertex 4, but its render vertex reports 0, the lower index of the
        // welded pair, and keeps the UV of the first face.
        Assert.Equal((0, new Vector2(0.25f, 0.5f)), (split.OrigIndexOfRender[0], split.Uvs[0]));
    }

    [Fact]
    public void SourceNormalsOutliveUvEditsButNotMoves()
    {
        var poly = ImportSquare([.. Enumerable.Repeat(Vector3.UnitX, 4)]);
        Assert.Equal([0, 1, 2, 0, 2, 3], SplitGeometry.Build(poly).Triangles);

        // UVs on one face split the shared corners, so six render vertices appear, yet they carry
        // the imported normals on.
        poly.SetFaceUvs(0, [Vector2.Zero, Vector2.UnitX, Vector2.One]);
        Assert.Equal(Enumerable.Repeat(Vector3.UnitX, 6), SplitGeometry.Build(poly).Normals);

        // Moving a vertex makes the imported normals stale, and the flat square's own normal along
        // Z takes over.
        poly.SetPosition(0, -Vector3.UnitY);
        Assert.Equal(Enumerable.Repeat(Vector3.UnitZ, 6), SplitGeometry.Build(poly).Normals);
    }

    [Fact]
    public void SmoothingGroupsOfAnImportedMeshSurviveACopy()
    {
        var poly = ImportSquare([]);
        Assert.True(poly.Clone().CanRenderSourceVertices());

        // The two triangles now share no smoothing bit, so each needs three render vertices of its
        // own. The clone must carry the new mask as well.
        poly.SetSmoothingGroups(1, 2);

        Assert.Equal(6, SplitGeometry.Build(poly.Clone()).RenderCount);
    }

    // Sizes around the chunks of corners that a flat mesh numbers side by side; half the faces carry UVs.
    [Theory]
    [InlineData(10, 10)]
    [InlineData(128, 128)]
    [InlineData(129, 128)]
    [InlineData(300, 100)]
    public void FlatShadingGivesEveryCornerARenderVertexOfItsOwnInCornerOrder(int segments, int rings)
    {
        // A torus has segments × rings quads: 128 × 128 gives 65,536 corners, and 129 × 128 goes
        // 512 past that.
        var torus = Primitives.Create(PrimitiveParams.Torus(1.6f, 0.6f, segments, rings));
        var random = new Random(segments);
        for (int face = 0; face < torus.FaceCount; face += 2)
            torus.SetFaceUvs(face, [.. Enumerable.Range(0, 4).Select(_ => new Vector2(random.NextSingle(), random.NextSingle()))]);

        var split = SplitGeometry.Build(torus);

        int[] corners = torus.CornerVertices.ToArray();
        Assert.Equal(corners.Length, split.RenderCount);
        Assert.Equal(Enumerable.Range(0, corners.Length), split.RenderOfCorner);
        Assert.Equal(corners, split.OrigIndexOfRender);
        // Faces without UVs are expected to yield zero vectors for their corners.
        Vector2[] uvs = [.. Enumerable.Range(0, torus.FaceCount).SelectMany(face => face % 2 == 0
            ? torus.GetLoopUvs(face).ToArray() : new Vector2[torus.GetLoop(face).Length])];
        Assert.Equal(uvs, split.Uvs);
    }

    [Fact]
    public void WeldingMatchesAPlainSearch() =>
        Points.Array[0, 200].Sample(points =>
        {
            var welded = new List<Vector3>();
            int[] expected = [.. points.Select(point => WeldSlowly(welded, point))];

            var result = VertexWeld.Weld(points, 1);

            Assert.Equal(expected, result.OrigToWelded);
            Assert.Equal(welded, result.WeldedPositions);
        });

    /// <summary>
    /// NaN equals nothing, itself included, so both NaN points get new ids, while -0 equals 0 and
    /// returns to id 0.
    /// </summary>
    [Fact]
    public void ExactWeldingNeverMatchesNaN() =>
        Assert.Equal([0, 1, 2, 0], VertexWeld.Weld([new(0f), new(float.NaN), new(float.NaN), new(-0f)], 0).OrigToWelded);

    /// <summary>
    /// Returns the id of a matching welded point or appends the point as a new one. The match is
    /// not the nearest: among points within distance 1 the lowest cell by X, Y, Z wins, then the
    /// lowest id, since OrderBy is stable.
    /// </summary>
    private static int WeldSlowly(List<Vector3> welded, Vector3 point)
    {
        int id = Enumerable.Range(0, welded.Count)
            .Where(i => VectorMath.Dot(point - welded[i], point - welded[i]) <= 1)
            .Where(i => Vector3.DistanceSquared(Cell(point), Cell(welded[i])) <= 3)
            .OrderBy(i => (Cell(welded[i]).X, Cell(welded[i]).Y, Cell(welded[i]).Z))
            .FirstOrDefault(welded.Count);
        if (id == welded.Count)
            welded.Add(point);
        return id;

        static Vector3 Cell(Vector3 p) => Vector3.Round(p, MidpointRounding.ToNegativeInfinity);
    }

    private static EditablePoly ImportSquare(Vector3[] normals)
    {
        var poly = new EditablePoly();
        SourceMeshImport.Import(poly, Square, [new(0, 1, 2), new(0, 2, 3)], normals, []);
        return poly;
    }
}
