namespace Velk.Core.Mesh.Topology;

/// <summary>
/// Splits a mesh into render vertices wherever smoothing or UVs differ. Display, export and previews all use it.
/// </summary>
public static class SplitGeometry
{
    /// <summary>The UV tag of a corner whose face has no UVs.</summary>
    public const long UvTagNone = long.MinValue;

    private const float UvTagScale = 100_000;
    private const float MinNormalLength = 1e-12f;
    private const float WeldToleranceOfDiagonal = 1e-6f;

    // Below this a mesh is built on the calling thread alone: starting helpers would cost more than they save.
    private const int FacesWorthSharing = 4096;

    public static SplitGeometryResult Build(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        if (poly.FaceCount == 0)
            return new SplitGeometryResult();
        if (poly.TryGetSourceNormals(out var sourceNormals) && poly.FacesFitSourceVertices())
            return BuildSource(poly, sourceNormals);

        // The weld, the corner lists, the triangles and the face normals need none of each other, so on a large mesh they are
        // made side by side. Each step still runs in a fixed order, so the result does not depend on the split.
        bool large = poly.FaceCount >= FacesWorthSharing;
        int[] weldedOf = [];
        RenderCorners corners = null!;
        MeshTriangulation triangulation = null!;
        Vector3[]? faceNormals = null;
        Vector3[]? kept = sourceNormals.IsEmpty ? null : sourceNormals.ToArray();
        Run(large,
            () => weldedOf = WeldCracks(poly),
            () => corners = new RenderCorners(poly),
            () => triangulation = MeshTriangulation.Get(poly),
            () => faceNormals = kept is null ? FaceNormals(poly) : null);
        var result = corners.Weld(weldedOf).ToRenderVertices();
        Run(large,
            () => result.Normals = kept is null
                ? AverageNormals(faceNormals!, result)
                : Gather<Vector3>(kept, result.OrigIndexOfRender),
            () => result.Positions = Gather(poly.Positions, result.OrigIndexOfRender),
            () => result.Triangles = ListTriangles(triangulation, result));
        return result;
    }

    private static void Run(bool together, params Action[] steps)
    {
        if (together)
        {
            Parallel.Invoke(steps);
            return;
        }
        foreach (var step in steps)
            step();
    }

    /// <summary>
    /// One render vertex for each mesh vertex, for a mesh that <see cref="EditablePoly.CanRenderSourceVertices"/>.
    /// </summary>
    public static SplitGeometryResult BuildSource(EditablePoly poly) => BuildSource(poly, poly.SourceVertexNormals);

    /// <summary>A key that UVs share when they round to the same hundred-thousandth.</summary>
    public static long UvTag(Vector2 uv) => (long)Quantize(uv.X) << 32 | (uint)Quantize(uv.Y);

    public static Vector3 ComputeFaceNormalRaw(EditablePoly poly, PolyFace face) =>
        ToUnitNormal(ObjectOps.NewellAreaVector(poly.Positions, face.LoopVerts));

    private static SplitGeometryResult BuildSource(EditablePoly poly, ReadOnlySpan<Vector3> sourceNormals)
    {
        int count = poly.VertexCount;
        var result = new SplitGeometryResult
        {
            RenderCount = count,
            Positions = poly.Positions.ToArray(),
            Uvs = poly.SourceVertexUvs.Length == count ? poly.SourceVertexUvs.ToArray() : new Vector2[count],
            RenderOfCorner = poly.CornerVertices.ToArray(),
            Triangles = poly.CornerVertices.ToArray(),
            OrigIndexOfRender = [.. Enumerable.Range(0, count)],
            FaceCornerBase = [.. Enumerable.Range(0, poly.FaceCount).Select(face => 3 * face)],
        };
        result.Normals = sourceNormals.IsEmpty ? AverageNormals(poly, result) : sourceNormals.ToArray();
        return result;
    }

    // For every vertex, the lowest one that coincides with it. Imported source vertices are split on purpose and stay apart.
    private static int[] WeldCracks(EditablePoly poly)
    {
        var lowest = UnionFind.Create(poly.VertexCount);
        if (poly.PreserveSourceVertices)
            return lowest;
        var size = Bounds.Of(poly.Positions).Size;
        float tolerance = MathF.Sqrt(VectorMath.Dot(size, size)) * WeldToleranceOfDiagonal;
        int[] weldedOf = VertexWeld.Weld(poly.Positions, float.IsFinite(tolerance) ? tolerance : 0).OrigToWelded;
        for (int vertex = weldedOf.Length - 1; vertex >= 0; vertex--)
            lowest[weldedOf[vertex]] = vertex;
        return Gather<int>(lowest, weldedOf);
    }

    // Invalid faces keep a zero normal, which they never add: they have no corners.
    private static Vector3[] FaceNormals(EditablePoly poly)
    {
        var normals = new Vector3[poly.FaceCount];
        for (int index = 0; index < normals.Length; index++)
        {
            var face = poly.GetFace(index);
            if (face.IsValid)
                normals[index] = ComputeFaceNormalRaw(poly, face);
        }
        return normals;
    }

    private static Vector3[] AverageNormals(EditablePoly poly, SplitGeometryResult result) =>
        AverageNormals(FaceNormals(poly), result);

    private static Vector3[] AverageNormals(Vector3[] faceNormals, SplitGeometryResult result)
    {
        var normals = new Vector3[result.RenderCount];
        var bases = result.FaceCornerBase;
        for (int index = 0; index < faceNormals.Length; index++)
        {
            int end = index + 1 < bases.Length ? bases[index + 1] : result.RenderOfCorner.Length;
            var normal = faceNormals[index];
            if (normal == Vector3.Zero)
                continue; // An invalid face: a valid one's normal is never zero.
            foreach (int render in result.RenderOfCorner.AsSpan(bases[index], end - bases[index]))
                normals[render] += normal;
        }
        foreach (ref var normal in normals.AsSpan())
            normal = ToUnitNormal(normal);
        return normals;
    }

    private static int[] ListTriangles(MeshTriangulation triangulation, SplitGeometryResult result)
    {
        var triangles = new int[3 * triangulation.TriangleCount];
        for (int face = 0, next = 0; face < result.FaceCornerBase.Length; face++)
        {
            var renderOf = result.RenderOfCorner.AsSpan(result.FaceCornerBase[face]);
            foreach (var (a, b, c) in triangulation.CornersOfFace(face))
                (triangles[next++], triangles[next++], triangles[next++]) = (renderOf[a], renderOf[b], renderOf[c]);
        }
        return triangles;
    }

    private static T[] Gather<T>(ReadOnlySpan<T> values, int[] indices)
    {
        var gathered = GC.AllocateUninitializedArray<T>(indices.Length);
        for (int i = 0; i < indices.Length; i++)
            gathered[i] = values[indices[i]];
        return gathered;
    }

    private static Vector3 ToUnitNormal(Vector3 sum)
    {
        float length = MathF.Sqrt(VectorMath.Dot(sum, sum));
        return length > MinNormalLength ? sum / length : Vector3.UnitZ;
    }

    private static int Quantize(float value)
    {
        float scaled = value * UvTagScale;
        return float.IsPositiveInfinity(scaled) ? int.MinValue : (int)MathF.Round(scaled);
    }
}
