/*
 * Checks the solids that Primitives builds from a PrimitiveParams: their sizes, closure, winding
 * and fixed numbering, and the parameters that are refused. The first test runs a table of shapes
 * through one set of topological checks, while the others pin exact indices, positions and
 * messages.
 */
using Velk.Core.Mesh.Topology;
using static Velk.Core.Mesh.Tests.Samples;

namespace Velk.Core.Mesh.Tests;

public class PrimitivesTests
{
    [Fact]
    public void SolidsAreClosedAndWoundOutward()
    {
        (PrimitiveParams Params, int Vertices, int Faces)[] cases =
        [
            (PrimitiveParams.Box(new Vector3(0.4f)), 8, 6),
            (PrimitiveParams.Sphere(0.5f, 16, 8), 114, 128),
            (PrimitiveParams.Sphere(1, 3, 2), 5, 6),
            (PrimitiveParams.Cylinder(0.4f, 0.6f, 16), 32, 18),
            (PrimitiveParams.Frustum(0.5f, 0.25f, 0.6f, 16), 32, 18),
            (PrimitiveParams.Torus(0.5f, 0.15f, 24, 12), 288, 288),
        ];
        foreach (var (parameters, vertices, faces) in cases)
        {
            var poly = Primitives.Create(parameters);
            // Pairs each loop with itself shifted by one, giving directed edges. Twice EdgeCount
            // distinct pairs means each edge is walked both ways, which fails if neighbouring
            // faces wind alike along it.
            var halfEdges = Enumerable.Range(0, faces).Select(face => poly.GetLoop(face).ToArray())
                .SelectMany(loop => loop.Zip([.. loop[1..], loop[0]]));

            Assert.Equal((vertices, faces, 0), (poly.VertexCount, poly.FaceCount, poly.EnsureBorderLoops()));
            Assert.Equal(2 * poly.EdgeCount, halfEdges.Distinct().Count());
            Assert.Equal(0, ObjectOps.UnifyNormals(poly));
        }
    }

    [Fact]
    public void NumberingIsStable()
    {
        var frustum = Primitives.Create(PrimitiveParams.Frustum(0.5f, 0.25f, 0.6f, 16));

        // Seven rings of 16 take vertices 0 to 111, so 112 is a pole; six bands of 16 quads make
        // face 96 the first pole triangle.
        Assert.Equal([112, 15, 14], Primitives.Create(PrimitiveParams.Sphere(0.5f, 16, 8)).GetLoop(96));
        Assert.Equal([new(0.5f, -0.6f, 0), new(0.25f, 0.6f, 0)], frustum.Positions[..2].ToArray());
        AssertSame(Of([new(-1, 0, -1), new(1, 0, -1), new(-1, 0, 1), new(1, 0, 1)], [0, 2, 3, 1]), Grid(0));
    }

    [Fact]
    public void BadParametersAreRefused()
    {
        AssertRefused("分段数 ≥3", () => Primitives.Create(PrimitiveParams.Sphere(1, 2, 8)));
        AssertRefused("环段数 ≥2", () => Primitives.Create(PrimitiveParams.Torus(1, 0.2f, 8, 1)));
        // Segments is set to a usable 16 so that the kind is what gets refused.
        AssertRefused("未知图元类型", () => Primitives.Create(new PrimitiveParams((PrimitiveKind)6, Segments: 16)));
        Assert.Throws<InvalidOperationException>(() => Primitives.Generate(Of(Square), PrimitiveParams.Plane(1, 1)));
    }
}
