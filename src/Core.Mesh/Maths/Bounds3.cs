namespace Velk.Core.Mesh;

/// <summary>An axis-aligned box given by its corners.</summary>
public readonly record struct Bounds3(Vector3 Min, Vector3 Max)
{
    public Vector3 Size => Max - Min;

    /// <summary>Summed in double, so that it is finite for every finite box.</summary>
    public Vector3 Center => (((Double3)Min + Max) * 0.5).ToVector3();

    /// <summary>The box around the points, ignoring NaN coordinates; a zero box when there are no points.</summary>
    public static Bounds3 Of(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty)
            return default;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var point in points)
        {
            min = Vector3.MinNumber(min, point);
            max = Vector3.MaxNumber(max, point);
        }
        return new Bounds3(min, max);
    }
}
