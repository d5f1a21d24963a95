/*
 * Draws a small arrowhead with the painter, ignores picking, and repaints whenever its direction
 * is set.
 */
namespace Velk.Platform.UI;

/// <summary>The small arrow of something that opens, such as a dropdown or foldout.</summary>
public sealed class Chevron : Element
{
    public Chevron()
    {
        IgnoresPicking = true;
        Draw += DrawArrow;
    }

    public bool PointsDown
    {
        get;
        set
        {
            field = value;
            Repaint();
        }
    } = true;

    private void DrawArrow(Painter painter)
    {
        var centre = Layout.Size / 2;
        var (ahead, aside) = PointsDown ? (Vector2.UnitY, Vector2.UnitX) : (Vector2.UnitX, Vector2.UnitY);
        (painter.LineWidth, painter.LineCap, painter.LineJoin) = (1.5f, LineCap.Round, LineJoin.Round);
        // Pointing down, the line runs from (-4, -2) through the tip (0, 2) to (4, -2) around the
        // centre; otherwise the axes swap.
        painter.StrokePolyline([centre - ahead * 2 - aside * 4, centre + ahead * 2, centre - ahead * 2 + aside * 4]);
    }
}
