/*
 * Stores a UV triangle with its bounds computed once, so the overlap sweep can sort by left edge
 * and reject distant pairs before clipping them.
 */
namespace Velk.Core.Mesh.UV;

/// <summary>A counter-clockwise UV triangle of one face.</summary>
internal readonly record struct UvTriangle(int Face, Double2 A, Double2 B, Double2 C)
{
    public Double2 Min { get; } = Double2.Min(A, Double2.Min(B, C));
    public Double2 Max { get; } = Double2.Max(A, Double2.Max(B, C));
    public double Area => Double2.Cross(B - A, C - A) / 2;

    public double IntersectionArea(in UvTriangle other) =>
        TriangleClip.DoubledCommonArea([A, B, C], [other.A, other.B, other.C]) / 2;
}
