using Velk.Platform;

namespace Velk.Models;

/// <summary>Flat marks as signed distances, negative inside, and the ways to lay them on a colour.</summary>
internal static class Decal
{
    private const float EdgeWidth = 0.003f;

    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    public static float Box(Vector2 p, Vector2 centre, Vector2 half, float radius) =>
        RoundedCorner(Vector2.Abs(p - centre) - half, radius);

    /// <summary>The distance to a rounded corner, given the distances to its two sides.</summary>
    public static float RoundedCorner(Vector2 sides, float radius)
    {
        Vector2 q = sides + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public static float Outline(float distance, float halfWidth) => MathF.Abs(distance) - halfWidth;

    /// <summary>A stroke along the lowest part of a circle, reaching <paramref name="halfAngle"/> radians to each side.</summary>
    public static float Smile(Vector2 p, Vector2 centre, float radius, float halfAngle, float halfWidth)
    {
        float angle = Math.Clamp(MathF.Atan2(p.X - centre.X, centre.Y - p.Y), -halfAngle, halfAngle);
        return Circle(p, centre + radius * new Vector2(MathF.Sin(angle), -MathF.Cos(angle)), halfWidth);
    }

    public static Vector2 Front(Vector3 p) => new(p.X, p.Y);

    /// <summary>The point as seen from the front, folded so that one mark serves both sides.</summary>
    public static Vector2 Mirrored(Vector3 p) => new(MathF.Abs(p.X), p.Y);

    public static Color With(this Color under, Color mark, float distance) =>
        Color.Lerp(under, mark, 0.5f - distance / EdgeWidth);

    public static Color WithGlow(this Color under, Color glow, float distance, float reach) =>
        Color.Lerp(under, glow, 0.4f * MathF.Exp(-MathF.Max(distance, 0) / reach)).With(glow, distance);
}
