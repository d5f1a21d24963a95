/*
 * Tests the builders that turn polygon data into render meshes: subdivision, the quick
 * positions-only update and the edge ribbons. Subdivision runs on two paths, CatmullClark and
 * SubdivJobBridge, and both must give identical bits, which Bits compares through a hash. The
 * other tests compare finished meshes by corner, bounds or count, because the order in which
 * shared vertices are stored is not part of the contract.
 */
using System.Runtime.InteropServices;
using Velk.Core.Mesh.Subdivide;
using Velk.Core.Mesh.Topology;
using Velk.Platform.Graphics;

namespace Velk.App.Render.Tests;

public class MeshBuildingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ParallelSubdivisionEqualsTheSerialOneBitForBit(int level)
    {
        // Enough faces for several batches, with borders, n-gons, UVs, a three-way edge and an unused vertex.
        var poly = Primitives.Create(PrimitiveParams.Torus(1, 0.3f, 64, 32));
        var random = new Random(7);
        // Uneven positions make rounding depend on the order of additions, so a parallel run that
        // sums in another order gives a different hash.
        for (int i = 0; i < poly.VertexCount; i++) poly.SetPosition(i, poly.GetPosition(i) * (1 + random.NextSingle() / 9));
        poly.RemoveFaces([3, 40, 41]);
        int[] shared = poly.GetLoop(100)[..2].ToArray();
        poly.AddVertices([Vector3.One, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ]);
        int added = poly.VertexCount - 4;
        // The five-sided face takes two corners from face 100, so their edge gains a further face,
        // and three of the four new vertices; the fourth stays unused.
        poly.AddFace([.. shared, added, added + 1, added + 2], 2, [new(0, 0), new(1, 0), new(1, 1), new(0.5f, 2), new(0, 1)]);

        Assert.Equal(Bits(CatmullClark.Subdivide(poly, level)), Bits(SubdivJobBridge.Subdivide(poly, level)));
        // A cancelled run returns null instead of throwing, whereas levels 5 and 7 are out of
        // range and do throw.
        Assert.Null(SubdivJobBridge.Subdivide(poly, level, new CancellationToken(canceled: true)));
        Assert.Throws<ArgumentOutOfRangeException>(() => SubdivJobBridge.Subdivide(poly, level + 4));
    }

    /// <summary>
    /// Hashes raw bytes, so even 0 and -0 count as different. Any field added to SubdivMesh has to
    /// be added here too, or the two paths could differ in it unnoticed.
    /// </summary>
    internal static string Bits(SubdivMesh sub) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
    [
        .. MemoryMarshal.AsBytes(sub.Positions.AsSpan()), .. MemoryMarshal.AsBytes(sub.Uvs.AsSpan()),
        .. MemoryMarshal.AsBytes<int>([.. sub.Quads, .. sub.SmoothingOfQuad, .. sub.SourceFaceOfQuad, sub.FacePointStart,
            sub.Level]),
    ]));

    [Fact]
    public void EverySubdividedCornerKeepsItsOwnUvAndTheSeamItsSmoothNormal()
    {
        var poly = Stage.Card();
        poly.AddVertices([new(2, 1, 1), new(2, -1, 1)]);
        // The second quad reuses vertices 2 and 3 but starts at u = 2, so the seam has one
        // position and two UVs.
        poly.AddFace([3, 2, 4, 5], 1, [new(2, 0), new(2, 1), new(3, 1), new(3, 0)]);
        var sub = CatmullClark.Subdivide(poly, 1);
        var mesh = new RenderMesh();

        SubdivMeshBuilder.Build(sub, mesh, SubdivNormalMode.GeometricRecalc);

        var normals = SubdivNormals.Compute(sub, SubdivNormalMode.GeometricRecalc);
        // Each quad becomes the triangles 0, 1, 2 and 0, 2, 3; comparing corner by corner in that
        // order leaves the vertex numbering free.
        var corners = from quad in Enumerable.Range(0, sub.QuadCount)
                      from corner in new[] { 0, 1, 2, 0, 2, 3 }
                      select 4 * quad + corner;
        Assert.Equal(
            corners.Select(corner => (sub.Positions[sub.Quads[corner]], normals[corner], sub.Uvs[corner])),
            mesh.Indices.Select(i => (mesh.Positions[i], mesh.Normals[i], mesh.Uvs[i])));
        // After one level the seam has two ends and a middle. Each needs a second vertex for its
        // other UV, hence 3 more than the subdivided points.
        Assert.Equal(sub.VertexCount + 3, mesh.VertexCount);
    }

    [Fact]
    public void ThePositionsOnlyPathGivesWayWhenTheTrianglesNoLongerFit()
    {
        var (poly, mesh) = (Stage.Card(), new RenderMesh());
        // False means the quick path did not apply and a full build was done instead, which is why
        // the next call on the same mesh can succeed.
        Assert.False(MeshBuilder.RebuildPositionsOnly(poly, mesh));

        poly.SetPosition(0, new Vector3(-2, -2, 0));
        Assert.True(MeshBuilder.RebuildPositionsOnly(poly, mesh));
        Assert.Equal(-2, mesh.Bounds.Min.X);

        // Whichever diagonal the quad had, one of these dents needs the other.
        bool[] quick = [Dent(0, new Vector3(0.5f, 0.5f, 0)), Dent(1, new Vector3(0.5f, -0.5f, 0))];
        Assert.Contains(false, quick);

        SubdivMeshBuilder.Build(CatmullClark.Subdivide(poly), mesh, SubdivNormalMode.GeometricRecalc);
        // The mesh now holds subdivided triangles that do not match the card, so it is built anew
        // with the card's 2.
        Assert.False(MeshBuilder.RebuildPositionsOnly(poly, mesh));
        Assert.Equal(2, mesh.TriangleCount);

        // Vertex 0 is put back first, so the second dent does not inherit the first. Vertex 0 at
        // (0.5, 0.5) crosses the diagonal 1-3, and vertex 1 at (0.5, -0.5) crosses 0-2.
        bool Dent(int vertex, Vector3 position)
        {
            poly.SetPosition(0, new Vector3(-1, -1, 0));
            poly.SetPosition(vertex, position);
            return MeshBuilder.RebuildPositionsOnly(poly, mesh);
        }
    }

    [Fact]
    public void EachEdgeGetsTwoFiniteRibbonsEvenWhenUprightOrOfNoLength()
    {
        var poly = Stage.Box();
        // Moves the first corner onto the second, which leaves an edge of zero length. It still
        // gets two ribbons of 4 vertices and 2 triangles, and normalising its direction carelessly
        // would put NaN into the offsets checked below.
        poly.SetPosition(poly.GetLoop(0)[0], poly.GetPosition(poly.GetLoop(0)[1]));

        var lines = EdgeLinesBuilder.Build(poly);

        Assert.Equal((12 * 8, 12 * 4), (lines.VertexCount, lines.TriangleCount));
        Assert.All(lines.Uvs1, offset => Assert.Equal(EdgeLinesBuilder.DefaultHalfWidth, offset.Length(), 1e-6f));
    }
}
