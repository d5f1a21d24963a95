/*
 * Builds small meshes for the smoke scenarios and takes the measurements their steps compare. A
 * mesh comes from the primitive factory, from the import of a triangle list, or from quads
 * appended to a polygon mesh. The measuring methods only read: counts and growth show whether an
 * operation added the expected parts, while centroid, face centre and normal combine to tell which
 * way faces point.
 */
using Velk.App.Interaction;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.App.EditorTools;

/// <summary>The scenarios' fixture meshes, and what they measure on a mesh.</summary>
public static class SmokeMeshes
{
    public const float ImportAngleDeg = 30;

    public static readonly Vector3[] CubeCorners =
        [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(0, 0, 1), new(1, 0, 1), new(1, 1, 1), new(0, 1, 1)];

    /// <summary>
    /// Two neighbouring triangles make one side of the cube and share its diagonal. Each is wound
    /// so that its normal points outward: 0, 2, 1 on the side z = 0 gives (0, 0, -1).
    /// </summary>
    public static readonly Int3[] CubeTriangles =
    [
        new(0, 2, 1), new(0, 3, 2), new(4, 5, 6), new(4, 6, 7), new(0, 1, 5), new(0, 5, 4),
        new(3, 6, 2), new(3, 7, 6), new(0, 4, 7), new(0, 7, 3), new(1, 2, 6), new(1, 6, 5),
    ];

    public static PrimitiveParams UnitCubeParams => PrimitiveParams.Box(new Vector3(0.5f));

    public static EditablePoly UnitCube() => Primitives.Create(UnitCubeParams);

    /// <summary>A cube made of twelve triangles, which the import merges into quads.</summary>
    public static EditablePoly MakeBox(float size)
    {
        // Centres the cube on the origin before scaling, so size 2 puts corner (1, 1, 1) at (1, 1,
        // 1) and corner (0, 0, 0) at (-1, -1, -1).
        Vector3[] corners = Array.ConvertAll(CubeCorners, corner => (corner - new Vector3(0.5f)) * size);
        var poly = new EditablePoly();
        ImportPipeline.Import(poly, corners, CubeTriangles, new Vector3[corners.Length], [], ImportAngleDeg, ImportAngleDeg);
        return poly;
    }

    /// <summary>A unit quad in the xy plane whose UVs span the square from the origin to <paramref name="uvSize"/>.</summary>
    public static EditablePoly UvQuad(float uvSize = 1, Vector3 corner = default)
    {
        var poly = new EditablePoly();
        AddQuad(poly, corner, UvRect(Vector2.Zero, new Vector2(uvSize)));
        return poly;
    }

    /// <summary>Appends a unit quad; the slots lie side by side, one unit apart.</summary>
    public static void AddUvQuad(EditablePoly poly, int slot, Vector2 uvMin, Vector2 uvSize) =>
        AddQuad(poly, new Vector3(2 * slot, 0, 0), UvRect(uvMin, uvSize));

    public static void AddQuad(EditablePoly poly, Vector3 corner, ReadOnlySpan<Vector2> uvs = default)
    {
        // Taken before the vertices are added, so the face refers to its own corners even in a
        // filled mesh: with four vertices present, the loop is 4, 5, 6, 7.
        int first = poly.VertexCount;
        poly.AddVertices([corner, corner + Vector3.UnitX, corner + new Vector3(1, 1, 0), corner + Vector3.UnitY]);
        poly.AddFace([first, first + 1, first + 2, first + 3], 0, uvs);
    }

    public static (int Vertices, int Faces) CountsOf(EditablePoly poly) => (poly.VertexCount, poly.FaceCount);

    public static (int Vertices, int Faces) GrowthOf(EditablePoly poly, (int Vertices, int Faces) since) =>
        (poly.VertexCount - since.Vertices, poly.FaceCount - since.Faces);

    public static Vector3 CentroidOf(EditablePoly poly) => PointSets.Mean(poly.Positions);

    public static Vector3 FaceCenterOf(EditablePoly poly, int face) =>
        PointSets.Mean(Array.ConvertAll(poly.GetLoop(face).ToArray(), poly.GetPosition));

    public static Vector3 NormalOf(EditablePoly poly, int face) =>
        ObjectOps.NewellAreaVector(poly, face).NormalizeOr(Vector3.Zero);

    /// <summary>
    /// The face is looked up first, so a face that an operation removed gives false and its loop is
    /// not read.
    /// </summary>
    public static bool LoopReferences(EditablePoly poly, int vertex, int face) =>
        poly.HasFace(face) && poly.GetLoop(face).Contains(vertex);

    /// <summary>How many faces of a convex mesh point away from its middle.</summary>
    public static int OutwardFaceCount(EditablePoly poly)
    {
        Vector3 middle = CentroidOf(poly);
        // An outward cube face scores 1 and a flipped one -1; the threshold 0.5 allows 60 degrees
        // of slant. A face without a usable normal falls back to zero and is not counted.
        return Enumerable.Range(0, poly.FaceCount)
            .Count(face =>
                Vector3.Dot(NormalOf(poly, face), (FaceCenterOf(poly, face) - middle).NormalizeOr(Vector3.Zero)) > 0.5f);
    }

    /// <summary>
    /// A missing or empty mesh gives 0, because Max throws on an empty sequence.
    /// </summary>
    public static float MaxCoordX(EditablePoly? poly) =>
        poly is { VertexCount: > 0 } ? poly.Positions.ToArray().Max(p => p.X) : 0;

    /// <summary>
    /// Runs in the same corner order as the positions in AddQuad; the two must change together or
    /// the UVs land on the wrong corners.
    /// </summary>
    private static Vector2[] UvRect(Vector2 min, Vector2 size) =>
        [min, min + size with { Y = 0 }, min + size, min + size with { X = 0 }];
}
