/*
 * Carries 2D points and vectors in double precision, so that products of float coordinates lose
 * less to rounding; a Vector2 widens implicitly and exactly, while the way back rounds and must be
 * asked for.
 */
namespace Velk.Core.Mesh;

public readonly record struct Double2(double X, double Y)
{
    public bool IsFinite => double.IsFinite(X) && double.IsFinite(Y);

    public static implicit operator Double2(Vector2 v) => new(v.X, v.Y);
    public static Double2 operator +(Double2 a, Double2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Double2 operator -(Double2 a, Double2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Double2 operator *(Double2 a, double s) => new(a.X * s, a.Y * s);
    public static Double2 operator *(double s, Double2 a) => a * s;
    public static Double2 operator /(Double2 a, double s) => new(a.X / s, a.Y / s);

    public static double Dot(Double2 a, Double2 b) => a.X * b.X + a.Y * b.Y;
    public static double Cross(Double2 a, Double2 b) => a.X * b.Y - a.Y * b.X;
    public static Double2 Min(Double2 a, Double2 b) => new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y));
    public static Double2 Max(Double2 a, Double2 b) => new(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));

    public double LengthSquared() => Dot(this, this);
    public double Length() => Math.Sqrt(LengthSquared());
    public Vector2 ToVector2() => new((float)X, (float)Y);
}
