using SkiaSharp;

namespace Velk.Platform.UI;

public enum LineCap { Butt, Round, Square }

public enum LineJoin { Miter, Round, Bevel }

/// <summary>
/// Vector drawing in an element's own coordinates (y down). Build a path, then fill or stroke it, or both; the Fill… and
/// Stroke… shapes do it in one call. Angles are degrees from +x, clockwise on screen.
/// </summary>
public sealed class Painter
{
    private const float MiterLimit = 4;
    private const float FullTurn = 360;

    private static readonly SKRect Everywhere = new(-1e6f, -1e6f, 1e6f, 1e6f);

    private readonly SKPictureRecorder _recorder = new();
    private readonly SKPathBuilder _path = new();
    private readonly SKPaint _paint = new() { IsAntialias = true, StrokeMiter = MiterLimit };
    private readonly UiFont _font;
    private SKCanvas? _canvas;
    private PaintState _target = new();
    private Rect _bounds;
    private bool _hasPoint;

    internal Painter(UiFont font) => _font = font;

    public Color FillColor { get; set; }
    public Color StrokeColor { get; set; }
    public float LineWidth { get; set; }
    public LineCap LineCap { get; set; }
    public LineJoin LineJoin { get; set; }

    /// <summary>For shapes in great numbers. It lies over everything else that the element draws.</summary>
    public Sketch Sketch => _target.Sketch ??= new Sketch();

    private SKCanvas Canvas => _canvas ??= _recorder.BeginRecording(Everywhere);

    public void BeginPath()
    {
        _path.Reset();
        _hasPoint = false;
    }

    public void MoveTo(float x, float y)
    {
        _path.MoveTo(x, y);
        _hasPoint = true;
    }

    public void LineTo(Vector2 point) => LineTo(point.X, point.Y);

    /// <summary>Starts the path when it is empty.</summary>
    public void LineTo(float x, float y)
    {
        if (_hasPoint)
            _path.LineTo(x, y);
        else
            MoveTo(x, y);
    }

    /// <summary>Joins the current point, if any, to the arc's start. An end before the start runs anticlockwise.</summary>
    public void Arc(Vector2 center, float radius, float fromDegrees, float toDegrees)
    {
        var oval = new SKRect(center.X - radius, center.Y - radius, center.X + radius, center.Y + radius);
        // In halves, because Skia takes a full turn for none.
        float half = Math.Clamp(toDegrees - fromDegrees, -FullTurn, FullTurn) / 2;
        _path.ArcTo(oval, fromDegrees, half, forceMoveTo: !_hasPoint);
        _path.ArcTo(oval, fromDegrees + half, half, forceMoveTo: false);
        _hasPoint = true;
    }

    public void ClosePath() => _path.Close();

    /// <summary>Fills the path by the non-zero rule.</summary>
    public void Fill() => DrawPath(SKPaintStyle.Fill, FillColor, 0);

    public void Stroke()
    {
        _paint.StrokeWidth = LineWidth;
        _paint.StrokeCap = (SKStrokeCap)LineCap;
        _paint.StrokeJoin = (SKStrokeJoin)LineJoin;
        DrawPath(SKPaintStyle.Stroke, StrokeColor, LineWidth * MiterLimit / 2);
    }

    public void StrokeLine(Vector2 from, Vector2 to) => StrokePolyline([from, to]);

    public void StrokePolyline(ReadOnlySpan<Vector2> points, bool closed = false)
    {
        Trace(points, closed);
        Stroke();
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points)
    {
        Trace(points, closed: true);
        Fill();
    }

    public void StrokeRect(Rect rect, float cornerRadius = 0)
    {
        Trace(rect, cornerRadius);
        Stroke();
    }

    public void FillRect(Rect rect, float cornerRadius = 0)
    {
        Trace(rect, cornerRadius);
        Fill();
    }

    public void StrokeCircle(Vector2 center, float radius) => StrokeRect(new Rect(center, Vector2.Zero).Inflate(radius), radius);

    public void FillCircle(Vector2 center, float radius) => FillRect(new Rect(center, Vector2.Zero).Inflate(radius), radius);

    /// <summary>One line in the style's font and the fill colour, its line box at <paramref name="corner"/>.</summary>
    internal void FillText(ReadOnlySpan<char> text, Vector2 corner, ComputedStyle style)
    {
        _paint.Style = SKPaintStyle.Fill;
        _paint.ColorF = FillColor.ToSkia();
        var baseline = Vector2.Round(corner);
        baseline.Y += UiFont.Baseline(style.FontSize, style.LineHeight);
        _font.Draw(Canvas, text, baseline, style.FontSize, style.IsBold, _paint);
        var box = new Rect(corner, new Vector2(_font.Measure(text, style.FontSize), style.LineHeight));
        _bounds = _bounds.Including(box.Inflate(style.FontSize / 4));
    }

    /// <summary>Runs an element's drawing, which starts in its text colour. Null when it drew nothing.</summary>
    internal SKPicture? Record(Element element, out Rect bounds)
    {
        (FillColor, StrokeColor) = (element.Resolved.Color, element.Resolved.Color);
        (LineWidth, LineCap, LineJoin, _bounds) = (1, LineCap.Butt, LineJoin.Miter, default);
        BeginPath();
        _target = element.Paint;
        Handlers.Raise(element.DrawHandlers, this);

        bounds = _bounds.Including(_target.Sketch?.Bounds ?? default);
        var picture = _canvas is null ? null : _recorder.EndRecording();
        _canvas = null;
        return picture;
    }

    internal void Release()
    {
        _recorder.Dispose();
        _path.Dispose();
        _paint.Dispose();
    }

    private void Trace(ReadOnlySpan<Vector2> points, bool closed)
    {
        BeginPath();
        foreach (var point in points)
            LineTo(point);
        if (closed)
            ClosePath();
    }

    private void Trace(Rect rect, float cornerRadius)
    {
        BeginPath();
        _path.AddRoundRect(rect.ToSkia().Standardized, cornerRadius, cornerRadius, SKPathDirection.Clockwise);
    }

    private void DrawPath(SKPaintStyle style, Color color, float reach)
    {
        using var path = _path.Snapshot();
        _paint.Style = style;
        _paint.ColorF = color.ToSkia();
        Canvas.DrawPath(path, _paint);
        _bounds = _bounds.Including(path.Bounds.ToRect().Inflate(reach));
    }
}
