/*
 * Blends a face's corner UVs by barycentric weights, wraps the result into the unit square and can
 * scale it to pixels. The mapping methods all end in TryInterpolate, which checks the corner, the
 * weights and the UVs. Faces are read as triangle fans around corner 0, except where the caller
 * names three corners.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.UV;

namespace Velk.Core.Paint;

/// <summary>Turns a point picked on a face, given as a triangle and barycentric weights, into a texture position.</summary>
public static class PaintUvMap
{
    private const float WeightSumTolerance = 0.001f;
    private const float LowestWeight = -0.0001f;

    /// <summary>Interpolates over the fan triangle (0, <paramref name="triangleCorner"/>, the corner after it).</summary>
    public static bool TryInterpolate(ReadOnlySpan<Vector2> faceUvs, int triangleCorner, Vector3 barycentric, out Vector2 rawUv)
    {
        rawUv = default;
        // A quad accepts corners 1 and 2; 3 would need a further corner. Faces with fewer than
        // three UVs always fail here.
        if (triangleCorner < 1 || triangleCorner >= faceUvs.Length - 1 || !AreWeights(barycentric))
            return false;
        Vector2 a = faceUvs[0], b = faceUvs[triangleCorner], c = faceUvs[triangleCorner + 1];
        if (!UvCoordinate.IsValid(a) || !UvCoordinate.IsValid(b) || !UvCoordinate.IsValid(c))
            return false;
        rawUv = a * barycentric.X + b * barycentric.Y + c * barycentric.Z;
        return true;
    }

    public static bool TryMapToUv(ReadOnlySpan<Vector2> faceUvs, int triangleCorner, Vector3 barycentric, out Vector2 uv) =>
        TryMapToUv(faceUvs, triangleCorner, barycentric, out uv, out _);

    /// <summary>The interpolated UV wrapped into [0, 1), and whether it had to be wrapped.</summary>
    public static bool TryMapToUv(
        ReadOnlySpan<Vector2> faceUvs, int triangleCorner, Vector3 barycentric, out Vector2 uv, out bool outsideUnit)
    {
        bool mapped = TryInterpolate(faceUvs, triangleCorner, barycentric, out var raw);
        // After a failure raw is zero, so uv is (0, 0), which is also a real position; only the
        // return value tells them apart.
        uv = new Vector2(Wrap(raw.X), Wrap(raw.Y));
        outsideUnit = IsOutsideUnit(raw);
        return mapped;
    }

    public static bool TryMapToUv(
        ReadOnlySpan<Vector2> faceUvs, Int3 corners, Vector3 barycentric, out Vector2 uv, out bool outsideUnit)
    {
        var (a, b, c) = corners;
        uint count = (uint)faceUvs.Length;
        // As uint a negative index becomes huge, so one comparison covers both ends. The three
        // chosen UVs then form a fan of one triangle, hence corner 1.
        if ((uint)a < count && (uint)b < count && (uint)c < count)
            return TryMapToUv([faceUvs[a], faceUvs[b], faceUvs[c]], 1, barycentric, out uv, out outsideUnit);
        (uv, outsideUnit) = (default, false);
        return false;
    }

    public static bool TryMapToPixel(
        ReadOnlySpan<Vector2> faceUvs, int triangleCorner, Vector3 barycentric, int width, int height, out Vector2 pixel)
    {
        pixel = default;
        if (width <= 0 || height <= 0 || !TryMapToUv(faceUvs, triangleCorner, barycentric, out var uv))
            return false;
        pixel = uv * new Vector2(width, height);
        return true;
    }

    public static bool IsOutsideUnit(Vector2 rawUv) => rawUv.X is < 0 or >= 1 || rawUv.Y is < 0 or >= 1;

    public static bool IsSentinel(Vector2 uv) => UvCoordinate.IsMissing(uv);

    /// <summary>
    /// The slack admits rounding at a triangle's edge: (-0.00005, 0.5, 0.50005) passes. NaN fails
    /// the comparisons and is refused.
    /// </summary>
    private static bool AreWeights(Vector3 w) =>
        w is { X: >= LowestWeight, Y: >= LowestWeight, Z: >= LowestWeight }
        && MathF.Abs(w.X + w.Y + w.Z - 1) <= WeightSumTolerance;

    // A tiny negative value would round up to exactly 1.
    private static float Wrap(float value) => MathF.Min(value - MathF.Floor(value), MathF.BitDecrement(1));
}
