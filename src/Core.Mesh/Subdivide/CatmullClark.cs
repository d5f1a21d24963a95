using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh.Subdivide;

/// <summary>
/// Catmull-Clark subdivision with linear UVs. Callers rely on the numbering: vertex i stays vertex i at every level, and the
/// e-th edge met in face order becomes vertex V + e.
/// </summary>
public static class CatmullClark
{
    public const int MaxLevel = 4;

    public static SubdivMesh Subdivide(EditablePoly poly) => Subdivide(poly, 1);

    public static SubdivMesh Subdivide(EditablePoly poly, int level)
    {
        CheckArguments(poly, level);
        var sub = SubdivideCore(ExtractFlat(poly), 1);
        while (sub.Level < level)
            sub = SubdivideCore(SubdivFlatInput.FromQuads(sub), sub.Level + 1);
        return sub;
    }

    /// <summary>The checks that every subdivision backend makes.</summary>
    public static void CheckArguments(EditablePoly poly, int level)
    {
        ArgumentNullException.ThrowIfNull(poly);
        if (level is < 1 or > MaxLevel)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"细分级别须在 [1,{MaxLevel}]（0=关闭细分，勿调用）");
    }

    /// <summary>The mesh as plain arrays, valid while it is unchanged. A face of fewer than 3 corners gets none.</summary>
    public static SubdivFlatInput ExtractFlat(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        int faceCount = poly.FaceCount, cornerCount = SubdivBudget.CountCorners(poly);
        int[] loopStart = new int[faceCount + 1], loopVerts = new int[cornerCount], masks = new int[faceCount];
        var uvs = new Vector2[cornerCount];
        for (int face = 0, corner = 0; face < faceCount; face++)
        {
            var header = poly.Faces[face];
            if (header.IsValid)
            {
                poly.GetLoop(face).CopyTo(loopVerts.AsSpan(corner));
                corner += poly.GetFaceUvs(face, uvs.AsSpan(corner));
                masks[face] = (int)header.SmoothingGroups;
            }
            loopStart[face + 1] = corner;
        }
        bool hasUv = Array.Exists(uvs, UvCoordinate.IsValid);
        return new SubdivFlatInput(
            poly.PositionsArrayForBulkRead, poly.VertexCount, faceCount, loopStart, loopVerts, hasUv, hasUv ? uvs : null, masks,
            [.. Enumerable.Range(0, faceCount)]);
    }

    /// <summary>One step; <paramref name="level"/> is only recorded in the result.</summary>
    public static SubdivMesh SubdivideCore(in SubdivFlatInput input, int level)
    {
        var step = new SubdivStep(input);
        step.BuildFaces(0, input.Fc);
        step.BuildEdgePoints(0, step.EdgeCount);
        step.BuildVertexPoints();
        return step.ToMesh(level);
    }

    public static long PackKey(int a, int b) => EdgeKey.Pack(a, b);
}
