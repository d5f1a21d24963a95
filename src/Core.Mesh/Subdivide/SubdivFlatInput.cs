namespace Velk.Core.Mesh.Subdivide;

/// <summary>The input of one subdivision step as plain arrays.</summary>
/// <param name="Src">Positions; may be a mesh's own storage, longer than <paramref name="Vc"/>.</param>
/// <param name="Vc">The vertex count.</param>
/// <param name="Fc">The face count.</param>
/// <param name="LoopStart">Face f owns the corners from entry f up to entry f + 1.</param>
/// <param name="LoopVerts">The vertex of every corner.</param>
/// <param name="LoopUv">The UV of every corner, when there are any.</param>
/// <param name="FaceSmooth">The smoothing mask of every face.</param>
/// <param name="FaceToSource">The face of the editable mesh that each face descends from.</param>
public readonly record struct SubdivFlatInput(
    Vector3[] Src, int Vc, int Fc, int[] LoopStart, int[] LoopVerts, bool HasUv, Vector2[]? LoopUv, int[] FaceSmooth,
    int[] FaceToSource)
{
    public int CornerCount => LoopStart[Fc];

    /// <summary>One level's quads as the input of the next.</summary>
    public static SubdivFlatInput FromQuads(SubdivMesh sub)
    {
        var loopStart = new int[sub.QuadCount + 1];
        for (int quad = 0; quad < loopStart.Length; quad++)
            loopStart[quad] = 4 * quad;
        return new SubdivFlatInput(
            sub.Positions, sub.VertexCount, sub.QuadCount, loopStart, sub.Quads, sub.HasUv, sub.HasUv ? sub.Uvs : null,
            sub.SmoothingOfQuad, sub.SourceFaceOfQuad);
    }

    public ReadOnlySpan<int> LoopOf(int face) => LoopVerts.AsSpan(LoopStart[face], LoopStart[face + 1] - LoopStart[face]);
}
