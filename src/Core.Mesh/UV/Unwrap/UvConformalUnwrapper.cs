using System.Runtime.CompilerServices;
using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.UV;

/// <summary>
/// Least-squares conformal mapping of islands that are discs once the seams are cut. Whatever it cannot map safely is refused
/// with an argument or invalid-operation exception.
/// </summary>
public static class UvConformalUnwrapper
{
    internal const long WorkLimit = 30_000_000;
    private const int MaxFaces = 10_000;
    private const int MaxCorners = 50_000;

    public static void ValidateBudget(EditablePoly poly)
    {
        if (poly.FaceCount > MaxFaces)
            throw new ArgumentException("保角展开最多 10000 面，请局部重展或分批");
        foreach (var face in poly.Faces)
        {
            if (face.VertCount is < 3 or > PolygonTriangulator.MaxCorners || poly.UvCornerCount > MaxCorners)
                throw new ArgumentException("保角展开要求每面 3～512 角、总面角不超过 50000");
        }
    }

    /// <summary>
    /// For each island, one point for every corner of its faces, in order, scaled to the island's surface area. The islands
    /// must be the pieces that <paramref name="seams"/> leave.
    /// </summary>
    public static Vector2[][] Project(EditablePoly poly, UvSeamSet? seams, UvIslands islands, out float[] areas)
    {
        ValidateBudget(poly);
        var sides = new FaceSides(poly);
        RequireManifold(poly, sides);
        int[] cornerGroups = JoinCorners(poly, sides, seams);

        var points = new Vector2[islands.IslandCount][];
        areas = new float[islands.IslandCount];
        long work = 0;
        for (int island = 0; island < points.Length; island++)
        {
            var cut = new CutIsland(poly, islands.FacesOfIsland[island], cornerGroups, ref work);
            var system = new ConformalSystem(cut);
            points[island] = ScaleToArea(cut, system.Solve(ref work), system.SurfaceArea);
            areas[island] = (float)system.SurfaceArea;
            if (!float.IsFinite(areas[island]))
                throw new ArgumentException("模型面积超出有效范围");
        }
        return points;
    }

    /// <summary>Checks that scaling, layout and rounding have left every triangle of the final UVs upright.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ValidateOutput(EditablePoly poly, Vector2[]?[] uvOfFace)
    {
        var shape = new FaceShape(poly);
        long work = 0;
        for (int face = 0; face < poly.FaceCount; face++)
        {
            if (uvOfFace[face] is not { } uvs || !Array.TrueForAll(uvs, UvCoordinate.IsValid))
                throw new InvalidOperationException("打包后的保角 UV 无效，请调整展开参数");
            foreach (var (a, b, c) in Triangulate(shape.Load(face), ref work))
                RequireCounterClockwise(uvs[a], uvs[c], uvs[b], "打包后的保角 UV 含翻转或退化三角形，请增加切缝");
        }
    }

    internal static ReadOnlySpan<Int3> Triangulate(FaceShape shape, scoped ref long work) =>
        shape.TryTriangulate(ref work, requirePlanar: true, WorkLimit) is { } refusal
            ? throw new ArgumentException(refusal)
            : shape.Triangles;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RequireManifold(EditablePoly poly, FaceSides sides)
    {
        var vertices = poly.CornerVertices;
        for (int corner = 0; corner < vertices.Length; corner++)
        {
            int first = poly.Faces[sides.Face[corner]].VertStart;
            if (vertices[first..corner].Contains(vertices[corner]) || !poly.GetPosition(vertices[corner]).IsFinite())
                throw new ArgumentException("保角展开拒绝重复顶点或非有限坐标面");
            if (sides.SidesOf(sides.Edge[corner]) is [_, _, var third, ..] && third == corner)
                throw new ArgumentException("保角展开拒绝非流形边，请先整理拓扑");
        }
    }

    /// <summary>A group number for every corner: corners of one vertex stay together unless a seam parts them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int[] JoinCorners(EditablePoly poly, FaceSides sides, UvSeamSet? seams)
    {
        int[] parent = UnionFind.Create(poly.UvCornerCount);
        for (int edge = 0; edge < sides.EdgeCount; edge++)
        {
            if (sides.SidesOf(edge) is not [var a, var b])
                continue;
            if (poly.CornerVertices[a] == poly.CornerVertices[b])
                throw new ArgumentException("相邻面的绕向不一致，请先统一法线");
            if (sides.IsSeam(edge, seams))
                continue;
            UnionFind.Union(parent, a, sides.End[b]);
            UnionFind.Union(parent, sides.End[a], b);
        }
        return UnionFind.NumberSets(parent, out _);
    }

    private static Vector2[] ScaleToArea(CutIsland island, Double2[] uvs, double surfaceArea)
    {
        double uvArea = 0;
        foreach (var (a, b, c) in island.Triangles)
            uvArea += RequireCounterClockwise(uvs[a], uvs[b], uvs[c], "保角结果含翻转或退化三角形，请增加切缝");

        double scale = Math.Sqrt(surfaceArea / uvArea);
        // The solver winds faces counter-clockwise, which would show the texture mirrored.
        Vector2[] points = [.. island.VertexOfCorner.Select(vertex => (uvs[vertex] * scale).ToVector2() * new Vector2(1, -1))];
        return Array.TrueForAll(points, VectorMath.IsFinite) ? points : throw new InvalidOperationException("保角结果超出有效坐标范围");
    }

    /// <summary>Returns the triangle's area.</summary>
    private static double RequireCounterClockwise(Double2 a, Double2 b, Double2 c, string refusal) =>
        UvArea.SignificantCross(a, b, c, floor: 1e-30) is > 0 and var cross
            ? cross / 2
            : throw new InvalidOperationException(refusal);
}
