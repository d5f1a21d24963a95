/*
 * Carries 3D points and vectors in double precision for sums and products that would overflow or
 * round badly in float; a Vector3 widens implicitly and exactly, and ToVector3 narrows the result
 * at the end.
 */
namespace Velk.Core.Mesh;

public readonly record struct Double3(double X, double Y, double Z)
{
    public static Double3 UnitX => new(1, 0, 0);
    public static Double3 UnitY => new(0, 1, 0);
    public static Double3 UnitZ => new(0, 0, 1);

    public bool IsFinite => double.IsFinite(X) && double.IsFinite(Y) && double.IsFinite(Z);

    public static implicit operator Double3(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Double3 operator +(Double3 a, Double3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Double3 operator -(Double3 a, Double3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Double3 operator *(Double3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Double3 operator *(double s, Double3 a) => a * s;
    public static Double3 operator /(Double3 a, double s) => new(a.X / s, a.Y / s, a.Z / s);

    public static double Dot(Double3 a, Double3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    /// <summary>
    /// Right-handed: UnitX with UnitY gives UnitZ, and swapping the arguments flips the sign.
    /// </summary>
    public static Double3 Cross(Double3 a, Double3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    /// <summary>
    /// Has no fallback: a zero vector divides 0 by 0 and comes out as NaN, without an exception.
    /// </summary>
    public static Double3 Normalize(Double3 a) => a / a.Length();
    public static Double3 Min(Double3 a, Double3 b) => new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Min(a.Z, b.Z));
    public static Double3 Max(Double3 a, Double3 b) => new(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(a.Z, b.Z));

    public double LengthSquared() => Dot(this, this);
    public double Length() => Math.Sqrt(LengthSquared());
    /// <summary>
    /// A component beyond the float range becomes infinite.
    /// </summary>
    public Vector3 ToVector3() => new((float)X, (float)Y, (float)Z);
}
