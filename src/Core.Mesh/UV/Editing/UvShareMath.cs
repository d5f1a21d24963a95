namespace Velk.Core.Mesh.UV;

/// <summary>Sharing moves an island a whole tile on, mirrored or not, so that it samples the texels of another.</summary>
public static class UvShareMath
{
    public static readonly Vector2 ShareDeltaU = Vector2.UnitX;
    public static readonly Vector2 ShareDeltaV = Vector2.UnitY;

    public static Vector2 ShareDelta(UvAxis axis) => axis == UvAxis.U ? ShareDeltaU : ShareDeltaV;

    /// <summary>Mirroring about the tile's far edge both flips the point and moves it one tile on.</summary>
    public static Vector2 MirrorThenShare(Vector2 point, UvAxis axis) => UvTransformMath.Mirror(point, Vector2.One, axis);

    public static Vector2[]?[] BuildMirrorShareTarget(Vector2[]?[] faceUvs, UvAxis axis) =>
        UvSnapshot.Map(faceUvs, Enumerable.Range(0, faceUvs.Length), uv => MirrorThenShare(uv, axis));

    public static float Frac(float value) => value - MathF.Floor(value);

    public static bool SamplesSameTexel(Vector2 a, Vector2 b, float eps) =>
        MathF.Abs(Frac(a.X) - Frac(b.X)) < eps && MathF.Abs(Frac(a.Y) - Frac(b.Y)) < eps;

    public static float SaveRatio(int sharedBlocks, int totalBlocks) =>
        sharedBlocks <= 0 || totalBlocks <= 0 ? 0 : (float)Math.Min(sharedBlocks, totalBlocks) / totalBlocks;

    public static string FormatSaveRatio(float ratio) =>
        FormattableString.Invariant($"{(ratio <= 0 ? 0 : float.MinNumber(ratio, 1)) * 100:0.#}%");
}
