/*
 * Rounds UV points, deltas and, through UvTransformMath.SnapAngle, angles to a grid; a step that
 * is not positive leaves the value unchanged.
 */
namespace Velk.Core.Mesh.UV;

public static class UvMoveMath
{
    public const float SnapStep = 1f / 64;
    public const float ZeroEps = 1e-6f;

    /// <summary>The nearest multiple of the step, halves to even and never negative zero.</summary>
    public static float Snap(float value, float step) => step > 0 ? (float)(Math.Round((double)value / step) * step) + 0f : value;

    public static Vector2 Snap(Vector2 point, float step) => new(Snap(point.X, step), Snap(point.Y, step));

    public static Vector2 SnapDelta(Vector2 rawDelta, float step) => Snap(rawDelta, step);

    public static bool IsZero(Vector2 delta) => MathF.Abs(delta.X) <= ZeroEps && MathF.Abs(delta.Y) <= ZeroEps;

    /// <summary>
    /// The remainder is the signed distance to the nearest multiple, counted in steps, so 2.99995
    /// steps passes and 2.9 does not.
    /// </summary>
    public static bool IsSnapped(float value, float step) =>
        step > 0 && Math.Abs(Math.IEEERemainder((double)value / step, 1)) < 1e-4;
}
