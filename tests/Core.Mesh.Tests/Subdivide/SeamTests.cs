using Velk.Core.Mesh.Subdivide;
using Velk.Tests;
using static Velk.Core.Mesh.Tests.Samples;

namespace Velk.Core.Mesh.Tests;

/// <summary>Models split at seams, as files deliver them, subdivide as the surface they close.</summary>
public class SeamTests
{
    public static TheoryData<string, int> Split => new()
    {
        // Six separate quads: three copies at each corner, as for hard edges.
        { "cube", 1 }, { "cube", 2 }, { "cube", 3 },
        // Seams meet the true border, and up to four copies share a point.
        { "grid", 1 }, { "grid", 3 },
        // Some copies hold -0 where the others hold 0.
        { "signed zeros", 2 },
    };

    [Theory]
    [MemberData(nameof(Split))]
    public void AModelSplitIntoItsFacesSubdividesAsTheWholeAndStaysClosed(string shape, int level)
    {
        var whole = shape == "cube" ? Cube(1) : Grid(4);
        var split = SplitIntoFaces(whole, signedZeros: shape == "signed zeros");

        SubdivMesh expected = CatmullClark.Subdivide(whole, level), actual = CatmullClark.Subdivide(split, level);

        Assert.Equal(expected.QuadCount, actual.QuadCount);
        for (int corner = 0; corner < actual.Quads.Length; corner++)
            AssertNear(expected.Positions[expected.Quads[corner]], actual.Positions[actual.Quads[corner]]);
        Assert.Equal(OpenSurface.Edges(expected), OpenSurface.Edges(actual));
        Assert.Equal(expected.Uvs, actual.Uvs);
        // Smooth shading shows no line where the file split the surface.
        Vector3[] expectedNormals = SubdivNormals.Compute(expected, SubdivNormalMode.GeometricRecalc),
            actualNormals = SubdivNormals.Compute(actual, SubdivNormalMode.GeometricRecalc);
        for (int corner = 0; corner < actual.Quads.Length; corner++)
            AssertNear(expectedNormals[corner], actualNormals[corner]);
    }

    [Fact]
    public void TheCopiesKeepTheirOwnNumbersAndLandOnOnePoint()
    {
        var cube = SplitIntoFaces(Cube(1), signedZeros: false);

        var sub = CatmullClark.Subdivide(cube);

        // 24 corner copies, 24 edges (each quad its own four), 6 faces; each corner keeps its vertex.
        Assert.Equal((24, 48, 54, 24), (sub.EdgePointStart, sub.FacePointStart, sub.VertexCount, sub.QuadCount));
        Assert.Equal(cube.CornerVertices.ToArray(), Enumerable.Range(0, 24).Select(corner => sub.Quads[4 * corner]));
        // Three copies of each of the 8 corners and two of each of the 12 edge points, bit for bit.
        var copies = Enumerable.Range(0, sub.FacePointStart).GroupBy(vertex => sub.Positions[vertex]).Select(point => point.Count());
        Assert.Equal([.. Enumerable.Repeat(2, 12), .. Enumerable.Repeat(3, 8)], copies.Order());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ATrueBorderStaysOpenAndANearMissIsNoSeam(int level)
    {
        // Two squares whose shared side is one float step apart are two pieces, each with its own border.
        Vector3[] right = [.. Square.Select(p => p + new Vector3(MathF.BitIncrement(1), 0, 0))];
        SubdivMesh first = CatmullClark.Subdivide(Of(Square, [0, 1, 2, 3]), level),
            second = CatmullClark.Subdivide(Of(right, [0, 1, 2, 3]), level),
            both = CatmullClark.Subdivide(Of([.. Square, .. right], [0, 1, 2, 3], [4, 5, 6, 7]), level);

        Assert.Equal(
            [.. first.Quads.Select(v => first.Positions[v]), .. second.Quads.Select(v => second.Positions[v])],
            both.Quads.Select(v => both.Positions[v]));
        Assert.Equal(2 * OpenSurface.Edges(first), OpenSurface.Edges(both));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ASeamWithMoreCornersOnOneSideStaysJoinedAlongItsLine(int level)
    {
        // One quad above the x axis meets two quads below it that have a corner halfway along the seam.
        var poly = new EditablePoly();
        poly.AddVertices([new(0, 0, 0), new(2, 0, 0), new(2, 1, 0), new(0, 1, 0), new(0, 0, 0), new(1, 0, 0), new(2, 0, 0),
            new(0, 0, -1), new(1, 0, -1), new(2, 0, -1)]);
        poly.AddFace([0, 1, 2, 3]);
        poly.AddFace([5, 4, 7, 8]);
        poly.AddFace([6, 5, 8, 9]);

        var sub = CatmullClark.Subdivide(poly, level);

        // Each side's border along the seam still runs the whole way from (0, 0, 0) to (2, 0, 0).
        var above = ImagesOf(sub, face => face == 0).Where(p => p.Y == 0).ToArray();
        var below = ImagesOf(sub, face => face > 0).Where(p => MathF.Abs(p.Z) < 1e-6f).ToArray();
        Assert.All([.. above, .. below], p => Assert.True(p.Y == 0 && MathF.Abs(p.Z) < 1e-6f, $"{p} is off the seam"));
        Assert.Equal((0f, 2f), (above.Min(p => p.X), above.Max(p => p.X)));
        Assert.Equal((0f, 2f), (below.Min(p => p.X), below.Max(p => p.X)));
    }

    /// <summary>Every face gets its own copies of its corners, as a file splits a model at seams.</summary>
    private static EditablePoly SplitIntoFaces(EditablePoly whole, bool signedZeros)
    {
        var split = new EditablePoly();
        for (int face = 0; face < whole.FaceCount; face++)
        {
            var loop = whole.GetLoop(face);
            bool negate = signedZeros && face % 2 == 1;
            split.AddVertices([.. loop.ToArray().Select(v => negate ? NegateZeros(whole.GetPosition(v)) : whole.GetPosition(v))]);
            var uvs = new Vector2[loop.Length];
            for (int corner = 0; corner < loop.Length; corner++)
                uvs[corner] = new(face, corner);
            int first = split.VertexCount - loop.Length;
            split.AddFace([.. Enumerable.Range(first, loop.Length)], whole.Faces[face].SmoothingGroups, uvs);
            whole.SetFaceUvs(face, uvs);
        }
        return split;

        static Vector3 NegateZeros(Vector3 p) =>
            new(p.X == 0 ? -0f : p.X, p.Y == 0 ? -0f : p.Y, p.Z == 0 ? -0f : p.Z);
    }

    private static IEnumerable<Vector3> ImagesOf(SubdivMesh sub, Func<int, bool> ofFace) =>
        from quad in Enumerable.Range(0, sub.QuadCount)
        where ofFace(sub.SourceFaceOfQuad[quad])
        from k in Enumerable.Range(0, 4)
        select sub.Positions[sub.Quads[4 * quad + k]];
}
