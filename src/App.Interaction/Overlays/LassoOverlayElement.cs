using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.Interaction;

/// <summary>Covers its parent, lets the pointer through, and draws the lasso stroke as a closed outline.</summary>
public sealed class LassoOverlayElement : Element
{
    private const float StrokeWidth = 2.5f;

    private static readonly Color StrokeColor = new(0.29f, 0.565f, 0.886f, 0.9f);

    private readonly List<Vector2> _points = new(128);

    public LassoOverlayElement(string elementName) : base(elementName)
    {
        IgnoresPicking = true;
        Style.Position = Position.Absolute;
        Style.Inset = 0;
        Draw += DrawStroke;
    }

    /// <summary>Where the drawn outline ends: being closed, at its first point.</summary>
    public Vector2 LastPanelPointForTest { get; private set; } = new(-1, -1);

    /// <param name="stroke">Screen pixels; the points are copied.</param>
    public void SetStroke(IReadOnlyList<Vector2> stroke)
    {
        _points.Clear();
        _points.AddRange(stroke);
        Repaint();
    }

    public void ClearStroke()
    {
        if (_points.Count > 0)
            SetStroke([]);
    }

    private void DrawStroke(Painter painter)
    {
        if (_points.Count < 2 || Panel is not { } panel)
            return;

        // Through the panel rather than by this element's size, so that it also holds where the parent is not the whole window.
        Span<Vector2> outline = new Vector2[_points.Count];
        for (var i = 0; i < outline.Length; i++)
            outline[i] = WorldToLocal(panel.ScreenToPanel(_points[i]));
        LastPanelPointForTest = outline[0];

        painter.LineWidth = StrokeWidth;
        painter.StrokeColor = StrokeColor;
        painter.LineJoin = LineJoin.Round;
        painter.LineCap = LineCap.Round;
        painter.StrokePolyline(outline, closed: true);
    }
}
