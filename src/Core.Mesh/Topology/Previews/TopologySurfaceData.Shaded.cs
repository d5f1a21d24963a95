/*
 * Builds the shaded form of the surface preview, covering the whole candidate instead of its
 * changed faces. BuildShaded prices the result first, then makes an unindexed soup either from the
 * split geometry or from a Catmull-Clark subdivision, and finally derives tangents. In a soup,
 * every three consecutive entries are one triangle, and the three arrays run in parallel.
 */
using Velk.Core.Mesh.Subdivide;

namespace Velk.Core.Mesh.Topology;

public sealed partial class TopologySurfaceData
{
    public const int MaxShadedLevel = 2;
    private const int MaxShadedVertices = 100_000;
    private const float MinUvArea = 1e-12f;

    /// <summary>The whole candidate with normals, UVs and tangents, subdivided unless the level is 0.</summary>
    public static TopologySurfaceData BuildShaded(
        EditablePoly candidate, int level, SubdivNormalMode normalMode, CancellationToken cancellationToken = default)
    {
        if (candidate is null || level is < 0 or > MaxShadedLevel)
            throw new ArgumentException("候选细分级别须为0～2");
        cancellationToken.ThrowIfCancellationRequested();
        // The budget is worked out from counts alone, so an oversized candidate is refused before
        // any triangulation or subdivision is paid for. The soup must later match it exactly.
        long budget = CountPositions(candidate, level);
        if (budget > MaxPositions || candidate.VertexCount > MaxShadedVertices)
            throw new InvalidOperationException("完整候选预览超过32768三角形/100000点，请降低细分级别或使用单色轮廓");

        var soup = level == 0 ? SplitSoup(candidate) : SubdividedSoup(candidate, level, normalMode, cancellationToken);
        if (soup.Positions.Length != budget)
            throw new InvalidOperationException("候选三角形数量与预算不一致");
        if (!Array.TrueForAll(soup.Positions, VectorMath.IsFinite) || !Array.TrueForAll(soup.Uvs, VectorMath.IsFinite))
            throw new InvalidOperationException("候选表面含非有限位置或UV");
        var tangents = ComputeTangents(soup, cancellationToken);
        cancellationToken.ThrowIfCancellationRequested();
        return new TopologySurfaceData(soup.Positions, "候选表面范围超出数值精度")
        {
            Normals = soup.Normals,
            Uvs = soup.Uvs,
            Tangents = tangents,
        };
    }

    private static long CountPositions(EditablePoly candidate, int level)
    {
        // Each subdivided quad is drawn as two triangles, hence six positions; the long factor
        // keeps the product from overflowing int.
        if (level > 0)
            return 6L * SubdivBudget.RenderFaceCountAt(candidate.UvCornerCount, level);
        long triangles = 0;
        // A face with n corners gives n - 2 triangles, so a quad counts 2 and adds 6 positions.
        foreach (var face in candidate.Faces)
            triangles += Math.Max(0, face.VertCount - 2);
        return 3 * triangles;
    }

    private static Soup SplitSoup(EditablePoly candidate)
    {
        var triangulation = MeshTriangulation.Get(candidate);
        // One rejected face refuses the whole preview, since the soup would otherwise lack its
        // triangles.
        if (triangulation.RejectedFaceCount > 0)
            throw new InvalidOperationException($"完整候选有{triangulation.RejectedFaceCount}个面无法显示：{triangulation.FirstFailure}");
        var split = SplitGeometry.Build(candidate);
        return new Soup(
            Array.ConvertAll(split.Triangles, render => split.Positions[render]),
            Array.ConvertAll(split.Triangles, render => split.Normals[render]),
            Array.ConvertAll(split.Triangles, render => split.Uvs[render]));
    }

    private static Soup SubdividedSoup(EditablePoly candidate, int level, SubdivNormalMode normalMode, CancellationToken token)
    {
        var sub = CatmullClark.Subdivide(candidate, level);
        token.ThrowIfCancellationRequested();
        var normals = SubdivNormals.Compute(sub, normalMode);
        token.ThrowIfCancellationRequested();
        ReadOnlySpan<int> quadAsTriangles = [0, 1, 2, 0, 2, 3];
        var corners = new int[6 * sub.QuadCount];
        // Every six entries cover one quad's four corners: i = 7 lies in quad 1 at offset 1,
        // giving corner 5. Positions go through Quads to a vertex, while normals and UVs are read
        // by corner directly, which keeps creases and UV seams.
        for (int i = 0; i < corners.Length; i++)
            corners[i] = 4 * (i / 6) + quadAsTriangles[i % 6];
        return new Soup(
            Array.ConvertAll(corners, corner => sub.Positions[sub.Quads[corner]]),
            Array.ConvertAll(corners, corner => normals[corner]),
            Array.ConvertAll(corners, corner => sub.HasUv ? sub.Uvs[corner] : Vector2.Zero));
    }

    // Also renormalises the normals, which may be an imported model's own.
    private static Vector4[] ComputeTangents(Soup soup, CancellationToken token)
    {
        var tangents = new Vector4[soup.Positions.Length];
        for (int first = 0; first < tangents.Length; first += 3)
        {
            // As first moves in steps of 3, it is a multiple of 256 once every 768 entries, that
            // is, every 256 triangles.
            if (first % CancellationInterval == 0)
                token.ThrowIfCancellationRequested();
            var (alongU, alongV) = UvAxes(soup.Positions.AsSpan(first, 3), soup.Uvs.AsSpan(first, 3));
            for (int corner = first; corner < first + 3; corner++)
            {
                // Written back into the soup's own array, which BuildShaded then hands out as
                // Normals.
                var normal = soup.Normals[corner] = soup.Normals[corner].NormalizeOr(Vector3.UnitZ);
                // The fallback crosses the normal with an axis well away from it. For normal (0,
                // 0, 1), Z would give a zero vector, so Y is used and yields (1, 0, 0).
                var anyTangent = VectorMath.Cross(MathF.Abs(normal.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitY, normal);
                // Removing the part along the normal makes the tangent perpendicular to it; if
                // nothing is left, as with zero UV area, the fallback stands in.
                var tangent = (alongU - normal * VectorMath.Dot(normal, alongU))
                    .NormalizeOr(anyTangent.NormalizeOr(Vector3.Zero));
                // W is -1 where the UVs are mirrored, so that cross(normal, tangent) * W follows
                // v. A zero alongV gives 1.
                tangents[corner] = new Vector4(tangent, VectorMath.Dot(VectorMath.Cross(normal, tangent), alongV) < 0 ? -1 : 1);
            }
        }
        return tangents;
    }

    // The directions in which u and v grow across a triangle; zero when its UVs have no area.
    private static (Vector3 AlongU, Vector3 AlongV) UvAxes(ReadOnlySpan<Vector3> p, ReadOnlySpan<Vector2> uv)
    {
        Vector2 d1 = uv[1] - uv[0], d2 = uv[2] - uv[0];
        Vector3 e1 = p[1] - p[0], e2 = p[2] - p[0];
        // Solves e1 = d1.X * U + d1.Y * V, and likewise e2, by determinant. With UV edges (2, 0)
        // and (0, 1) and position edges (4, 0, 0) and (0, 3, 0), area is 2, U is (2, 0, 0) and V
        // is (0, 3, 0).
        float area = d1.X * d2.Y - d1.Y * d2.X;
        return float.IsFinite(area) && MathF.Abs(area) > MinUvArea
            ? ((e1 * d2.Y - e2 * d1.Y) / area, (e2 * d1.X - e1 * d2.X) / area)
            : default;
    }

    private readonly record struct Soup(Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs);
}
