/*
 * Builds the small meshes, seam sets and UV loops that the UV tests share, and reads results back
 * in a form that compares exactly. Squares gives faces with no common vertices, Sheet a connected
 * grid and Box a closed solid. Vertex numbering is part of the contract, since tests name edges
 * and faces by index.
 */
using System.Runtime.InteropServices;
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh.Tests.UV;

internal static class UvFixtures
{
    public static UvFlattenOptions Conformal => new() { Method = UvFlattenMethod.ConformalLSCM };

    /// <summary>
    /// Corners run from (u, v) along U first. A negative width reverses the winding, which tests
    /// use to get UVs that are not reported as mirrored.
    /// </summary>
    public static Vector2[] Rectangle(float u, float v, float width, float height) =>
        [new(u, v), new(u + width, v), new(u + width, v + height), new(u, v + height)];

    /// <summary>Separate unit squares, one for each UV loop.</summary>
    public static EditablePoly Squares(params Vector2[][] uvs)
    {
        var poly = new EditablePoly();
        // FaceCount is read while the four vertices are made, before the face is added, so square
        // i lies at z = i. An empty loop gives a face without UVs.
        foreach (var loop in uvs)
            poly.AddFace([.. Rectangle(0, 0, 1, 1).Select(p => poly.AddVertex(new Vector3(p, poly.FaceCount)))], 1, loop);
        return poly;
    }

    /// <summary>A grid of quads, or of pairs of triangles, over the unit square of parameters.</summary>
    public static EditablePoly Sheet(int cells, Func<float, float, Vector3> surface, bool triangles = false)
    {
        int row = cells + 1;
        float[] steps = [.. Enumerable.Range(0, row).Select(i => (float)i / cells)];
        var poly = Samples.Of([.. steps.SelectMany(y => steps.Select(x => surface(x, y)))]);
        // Vertices are numbered row by row, and the filter drops the last column, which has no
        // cell to its right. With 2 cells a row holds 3 vertices, and a takes 0, 1, 3 and 4.
        foreach (int a in Enumerable.Range(0, row * cells).Where(i => i % row < cells))
        {
            int b = a + 1, c = b + row, d = a + row;
            poly.AddFace(triangles ? [a, b, c] : [a, b, c, d]);
            if (triangles)
                poly.AddFace([a, c, d]);
        }
        return poly;
    }

    /// <summary>The four sides come first, then the two lids.</summary>
    public static EditablePoly Box() => Samples.Of(
        [.. Enumerable.Range(0, 8).Select(i => new Vector3(Rectangle(0, 0, 1, 1)[i % 4], i / 4))],
        [0, 1, 5, 4], [1, 2, 6, 5], [2, 3, 7, 6], [3, 0, 4, 7], [0, 3, 2, 1], [4, 5, 6, 7]);

    public static UvSeamSet Seams(params (int A, int B)[] edges)
    {
        var seams = new UvSeamSet();
        foreach (var (a, b) in edges)
            seams.Add(a, b);
        return seams;
    }

    /// <summary>The cuts that open <see cref="Box"/> into one flat net.</summary>
    public static UvSeamSet BoxNet() => Seams((0, 4), (1, 2), (2, 3), (3, 0), (5, 6), (6, 7), (7, 4));

    /// <summary>
    /// Raw bits tell -0 from 0 and let a NaN corner equal itself.
    /// </summary>
    public static int[] UvBits(EditablePoly poly) => MemoryMarshal.Cast<Vector2, int>(poly.CornerUvs).ToArray();

    /// <summary>
    /// Kinds keep the order in which Faces lists them, and callers compare against that order.
    /// </summary>
    public static UvQualityKind[] Problems(UvQualityReport report) =>
        [.. report.Faces.Where(kind => kind.Value.Count > 0).Select(kind => kind.Key)];
}
