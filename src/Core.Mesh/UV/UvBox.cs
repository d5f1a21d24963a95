namespace Velk.Core.Mesh.UV;

/// <summary>A growing UV bounding box that ignores NaN components.</summary>
internal readonly record struct UvBox(Vector2 Min, Vector2 Max)
{
    public static UvBox Empty => new(new Vector2(float.MaxValue), new Vector2(float.MinValue));

    public Vector2 Size => Max - Min;
    public Vector2 Center => (Min + Max) * 0.5f;
    public bool IsEmpty => Max.X < Min.X;
    public bool IsInsideTile => Min is { X: >= 0, Y: >= 0 } && Max is { X: <= 1, Y: <= 1 };

    /// <summary>This box, or the point (0, 0) when nothing was added to it.</summary>
    public UvBox OrZero => IsEmpty ? default : this;

    public static UvBox Of(ReadOnlySpan<Vector2> points)
    {
        var box = Empty;
        foreach (var point in points)
            box = box.Union(new UvBox(point, point));
        return box;
    }

    public UvBox Union(UvBox other) => new(Vector2.MinNumber(Min, other.Min), Vector2.MaxNumber(Max, other.Max));

    /// <summary>Touching counts as overlapping.</summary>
    public bool Overlaps(UvBox other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y;
}
