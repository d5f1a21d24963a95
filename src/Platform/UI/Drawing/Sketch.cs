using System.Runtime.InteropServices;

namespace Velk.Platform.UI;

/// <summary>
/// Flat polygons and thin lines by the ten thousand, such as a mesh's wireframe, which paths draw far too slowly. Lines are
/// smooth but have no caps or joins; fills have hard edges, so that neighbours meet without a gap.
/// </summary>
public sealed class Sketch
{
    private readonly List<Vector2> _points = [];
    private readonly List<SketchShape> _shapes = [];
    private Vector2 _min;
    private Vector2 _max;

    internal Sketch() => Clear();

    internal ReadOnlySpan<Vector2> Points => CollectionsMarshal.AsSpan(_points);
    internal ReadOnlySpan<SketchShape> Shapes => CollectionsMarshal.AsSpan(_shapes);
    internal Rect Bounds => _shapes.Count == 0 ? default : new Rect(_min, _max - _min);

    /// <summary>By the non-zero rule.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Add(points, color, 0, closed: true);

    public void StrokePolyline(ReadOnlySpan<Vector2> points, Color color, float width, bool closed = false)
    {
        if (width > 0)
            Add(points, color, width, closed);
    }

    /// <summary>
    /// As <see cref="FillPolygon"/> and then a closed <see cref="StrokePolyline"/> of the same points, at half the cost.
    /// </summary>
    public void FillAndOutlinePolygon(ReadOnlySpan<Vector2> points, Color fill, Color stroke, float width)
    {
        if (width > 0)
            Add(points, stroke, width, closed: true, fill);
        else
            FillPolygon(points, fill);
    }

    internal void Clear()
    {
        _points.Clear();
        _shapes.Clear();
        (_min, _max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
    }

    private void Add(ReadOnlySpan<Vector2> points, Color color, float width, bool closed, Color fill = default)
    {
        if (points.Length < 2)
            return;
        Vector2 min = points[0], max = min;
        foreach (var point in points[1..])
            (min, max) = (Vector2.Min(min, point), Vector2.Max(max, point));
        (min, max) = (min - new Vector2(width), max + new Vector2(width));
        if (!float.IsFinite(max.X - min.X + (max.Y - min.Y)))
            return;
        (_min, _max) = (Vector2.Min(_min, min), Vector2.Max(_max, max));
        _shapes.Add(new SketchShape(_points.Count, points.Length, (Color32)color, width, closed, min.Y, max.Y, (Color32)fill));
        _points.AddRange(points);
    }
}

/// <summary>A run of a sketch's points. A width of 0 means a fill; a line may be filled first, in <paramref name="Fill"/>.</summary>
internal readonly record struct SketchShape(
    int Start, int Count, Color32 Color, float Width, bool Closed, float Top, float Bottom, Color32 Fill);
