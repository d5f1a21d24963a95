namespace Velk.Core.Mesh;

/// <summary>An axis-aligned box given by its corners.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Size => Max - Min;
    public Vector3 Extents => Size * 0.5f;

    /// <summary>Summed in double, so that it is finite for every finite box.</summary>
    public Vector3 Center => (((Double3)Min + Max) * 0.5).ToVector3();

    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);

    /// <summary>The box around the points, ignoring NaN coordinates; a zero box when there are no points.</summary>
    public static Bounds Of(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty)
            return default;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var point in points)
        {
            min = Vector3.MinNumber(min, point);
            max = Vector3.MaxNumber(max, point);
        }
        return new Bounds(min, max);
    }

    public Bounds Including(Bounds other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The box around this one's transformed corners.</summary>
    public Bounds Transformed(in Matrix4x4 matrix)
    {
        var size = Size;
        var newSize = Vector3.Abs(matrix.X.AsVector3()) * size.X
            + Vector3.Abs(matrix.Y.AsVector3()) * size.Y
            + Vector3.Abs(matrix.Z.AsVector3()) * size.Z;
        return FromCenterSize(Vector3.Transform(Center, matrix), newSize);
    }
}
