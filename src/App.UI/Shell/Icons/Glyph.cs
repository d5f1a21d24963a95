using System.Globalization;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>
/// A line drawing in an 18 × 18 box, y down. Its text is shapes separated by ";": points "x,y x,y …" make a polyline,
/// "ring x,y r", "dot x,y r" and "arc x,y r from to" the round shapes, "solid x,y x,y …" a polygon and "tint …" a faint one.
/// </summary>
internal static class Glyph
{
    private const float LineWidth = 1.5f;
    private const float TintAlpha = 0.18f;

    /// <summary>A routine that draws the glyph in the element's text colour.</summary>
    public static Action<Painter> Parse(string text)
    {
        Action<Painter> draw = painter =>
            (painter.LineWidth, painter.LineCap, painter.LineJoin) = (LineWidth, LineCap.Round, LineJoin.Round);
        return text.Split(';').Aggregate(draw, (all, shape) => all + ParseShape(shape));
    }

    private static Action<Painter> ParseShape(string shape)
    {
        string[] words = shape.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        float[] n =
            [.. words.SkipWhile(word => char.IsLetter(word[0])).Select(word => float.Parse(word, CultureInfo.InvariantCulture))];
        Vector2[] points = [.. n.Chunk(2).Select(pair => new Vector2(pair[0], pair[^1]))];
        return words[0] switch
        {
            "ring" => painter => painter.StrokeCircle(points[0], n[2]),
            "dot" => painter => painter.FillCircle(points[0], n[2]),
            "arc" => painter => StrokeArc(painter, points[0], n[2], n[3], n[4]),
            "solid" => painter => painter.FillPolygon(points),
            "tint" => painter => Tint(painter, points),
            _ => painter => painter.StrokePolyline(points),
        };
    }

    private static void StrokeArc(Painter painter, Vector2 center, float radius, float fromDegrees, float toDegrees)
    {
        painter.BeginPath();
        painter.Arc(center, radius, fromDegrees, toDegrees);
        painter.Stroke();
    }

    private static void Tint(Painter painter, Vector2[] points)
    {
        var color = painter.FillColor;
        painter.FillColor = color.WithAlpha(TintAlpha);
        painter.FillPolygon(points);
        painter.FillColor = color;
    }
}
