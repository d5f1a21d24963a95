/*
 * Stores a corner and a size, and derives the far edges from them for the hit tests and the
 * combining methods. Nothing forces a size to be positive; IsEmpty is how callers detect one that
 * is not.
 */
namespace Velk.Platform;

/// <summary>An axis-aligned rectangle; (X, Y) is the corner with the smallest coordinates, whichever way y points.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True without area, and for a size that is not a number.</summary>
    public bool IsEmpty => !(Width > 0 && Height > 0);

    /// <summary>
    /// Swapped edges are not reordered; they give a negative size.
    /// </summary>
    public static Rect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>
    /// The far edges are excluded, so a point on the border of two adjoining rectangles belongs to
    /// just one.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    /// <summary>
    /// Touching edges do not count: 0 to 10 and 10 to 20 do not overlap. A rectangle without area
    /// strictly inside another does.
    /// </summary>
    public bool Overlaps(Rect other) => other.XMax > X && other.X < XMax && other.YMax > Y && other.Y < YMax;

    /// <summary>
    /// Without the overlap test, separate rectangles would give negative sizes.
    /// </summary>
    public Rect Intersect(Rect other) => Overlaps(other)
        ? FromMinMax(MathF.Max(X, other.X), MathF.Max(Y, other.Y), MathF.Min(XMax, other.XMax), MathF.Min(YMax, other.YMax))
        : default;

    /// <summary>
    /// An empty rectangle still counts, so a default one stretches the result to the origin.
    /// </summary>
    public Rect Union(Rect other) =>
        FromMinMax(MathF.Min(X, other.X), MathF.Min(Y, other.Y), MathF.Max(XMax, other.XMax), MathF.Max(YMax, other.YMax));

    /// <summary>
    /// A negative amount shrinks, and can go past zero: width 10 by -6 gives -2, which IsEmpty
    /// reports.
    /// </summary>
    public Rect Inflate(float amount) => new(X - amount, Y - amount, Width + 2 * amount, Height + 2 * amount);

    public Rect Offset(Vector2 by) => new(X + by.X, Y + by.Y, Width, Height);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
