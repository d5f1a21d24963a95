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
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Add(points, color, default, 0, closed: true);

    public void StrokePolyline(ReadOnlySpan<Vector2> points, Color color, float width, bool closed = false)
    {
        if (width > 0)
            Add(points, default, color, width, closed);
    }

    /// <summary>
    /// As <see cref="FillPolygon"/> and then a closed <see cref="StrokePolyline"/> of the same points, at half the cost.
    /// </summary>
    public void FillAndOutlinePolygon(ReadOnlySpan<Vector2> points, Color fill, Color stroke, float width) =>
        Add(points, fill, stroke, width > 0 ? width : 0, closed: true);

    internal void Clear()
    {
        _points.Clear();
        _shapes.Clear();
        (_min, _max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
    }

    private void Add(ReadOnlySpan<Vector2> points, Color fill, Color stroke, float width, bool closed)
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
        _shapes.Add(new SketchShape(_points.Count, points.Length, (Color32)fill, (Color32)stroke, width, closed, min.Y, max.Y));
        _points.AddRange(points);
    }
}

/// <summary>A run of a sketch's points, filled and then stroked; a clear fill or a width of 0 leaves that part out.</summary>
internal readonly record struct SketchShape(
    int Start, int Count, Color32 Fill, Color32 Stroke, float Width, bool Closed, float Top, float Bottom);
