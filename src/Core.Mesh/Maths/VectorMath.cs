namespace Velk.Core.Mesh;

/// <summary>Float vector maths in a fixed order of evaluation, so that results are the same on every processor.</summary>
public static class VectorMath
{
    public const float DegToRad = 0.017453292f;
    public const float RadToDeg = 57.29578f;
    public const float SmallestNormal = 1.17549435e-38f;

    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static float CosDeg(float angleDeg) => (float)Math.Cos(angleDeg * DegToRad);

    /// <summary>The unit vector, or <paramref name="fallback"/> when the vector has no direction.</summary>
    public static Vector3 NormalizeOr(this Vector3 v, Vector3 fallback)
    {
        float lengthSquared = Dot(v, v);
        return lengthSquared > SmallestNormal ? v * (1f / MathF.Sqrt(lengthSquared)) : fallback;
    }

    public static bool IsFinite(this Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    public static bool IsFinite(this Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
