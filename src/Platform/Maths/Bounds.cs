/*
 * Holds a box as its two extreme corners and derives center and size from them; Of builds one from
 * points, while Including and Transformed return new boxes.
 */
namespace Velk.Platform;

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => Size * 0.5f;

    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);

    /// <summary>The smallest box around the points; empty at the origin when there are none.</summary>
    public static Bounds Of(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty) return default;
        // Starting from a real point keeps the origin out of the box unless a point lies there.
        Vector3 min = points[0], max = min;
        foreach (var point in points)
        {
            min = Vector3.MinNative(min, point);
            max = Vector3.MaxNative(max, point);
        }
        return new Bounds(min, max);
    }

    /// <summary>
    /// A default box counts as a point at the origin and stretches the result to it.
    /// </summary>
    public Bounds Including(Bounds other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The box around this one's transformed corners.</summary>
    public Bounds Transformed(in Matrix4x4 matrix)
    {
        var size = Size;
        // Sums how far each edge reaches along each axis, which avoids transforming eight corners.
        // Absolute values keep turned or mirrored edges from cancelling out: size (2, 4, 6) turned
        // 90 degrees about z becomes (4, 2, 6). Translation moves only the center.
        var newSize = Vector3.Abs(matrix.X.AsVector3()) * size.X
            + Vector3.Abs(matrix.Y.AsVector3()) * size.Y
            + Vector3.Abs(matrix.Z.AsVector3()) * size.Z;
        return FromCenterSize(Vector3.Transform(Center, matrix), newSize);
    }
}
