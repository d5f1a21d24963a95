/*
 * Paints the pie menu's rings in the pie's own coordinates, y down. Draw handles the pie element's
 * Draw event and works back to front: shadow, main ring, then the outer ring if one is open, so
 * later steps cover earlier ones. It only reads state set elsewhere in the class, such as
 * HoverIndex, _hoverScale and _subLabels, so code that changes this state must call Repaint, as
 * RefreshLook does.
 */
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

public sealed partial class RadialPieMenu
{
    private const int ShadowSteps = 5;
    private const float ShadowStep = 1.5f;
    private const float TickRadius = 104;
    private const float ThinLine = 1.5f;
    private const float ThickLine = 2;

    private static readonly Color CurrentBorder = new(0.039f, 0.518f, 1);
    private static readonly Color Separator = new(0, 0, 0, 0.25f);
    private static readonly Color Shadow = new(0, 0, 0, 0.025f);

    /// <summary>
    /// The fills are looked up at each draw, so a style change shows on the next repaint; the
    /// constants stand in for a missing property.
    /// </summary>
    private Color FillDefault => _pie.Resolved.CustomColor("--korvane-ring-surface") ?? Color.White;
    private Color FillHover => _pie.Resolved.CustomColor("--korvane-accent") ?? new Color(0, 0.478f, 1);
    private Color FillCurrent => _pie.Resolved.CustomColor("--korvane-ring-current") ?? new Color(0.906f, 0.941f, 1);
    private Color FillParent => _pie.Resolved.CustomColor("--korvane-ring-parent") ?? new Color(0.933f, 0.945f, 0.961f);

    /// <summary>
    /// Leaves a closed path for the caller to fill or stroke. With 4 sectors, the one centred on 0
    /// runs from -135 to -45 degrees, which is around the top.
    /// </summary>
    private static void TraceSector(Painter painter, float inner, float outer, float centerDeg, int count)
    {
        // The painter's angles start at three o'clock.
        float from = centerDeg - 90 - 180f / count, to = from + 360f / count;
        painter.BeginPath();
        painter.Arc(Center, outer, from, to);
        // Runs backwards, so that the path returns along the inner rim and closes as a ring
        // segment.
        painter.Arc(Center, inner, to, from);
        painter.ClosePath();
    }

    private static void DrawSeparators(Painter painter, float inner, float outer, float firstCenterDeg, int count)
    {
        (painter.StrokeColor, painter.LineWidth) = (Separator, ThinLine);
        for (int i = 0; i < count; i++)
        {
            // Half a sector before each centre: 4 sectors from 0 give lines at -45, 45, 135 and
            // 225.
            float deg = PieSectorHit.SubSectorCenterDeg(i, count, firstCenterDeg) - 180f / count;
            painter.StrokeLine(PointAt(Center, inner, deg), PointAt(Center, outer, deg));
        }
    }

    private static void Outline(Painter painter, bool hovered)
    {
        (painter.StrokeColor, painter.LineWidth) = hovered ? (Color.White, ThinLine) : (CurrentBorder, ThickLine);
        painter.Stroke();
    }

    private void Draw(Painter painter)
    {
        if (_items.Count == 0)
            return;
        // The compact layout shows variants as strip elements, so no ring is painted for them.
        bool hasOuterRing = SubRingActive && !_compact;
        painter.FillColor = Shadow;
        // The faint discs overlap, so the shadow darkens inwards; around the main ring their radii
        // go from 127.5 down to 121.5.
        for (int step = ShadowSteps; step > 0; step--)
            painter.FillCircle(Center + new Vector2(0, 3), (hasOuterRing ? ROut2 : ROut) + step * ShadowStep);

        DrawMainRing(painter);
        if (hasOuterRing)
            DrawOuterRing(painter);
    }

    // Outlines come after all the fills, or a neighbour would cover half of each.
    private void DrawMainRing(Painter painter)
    {
        foreach (var (index, item) in _items.Index())
        {
            // The order decides: open variants or a disabled entry override hover, and hover
            // overrides current.
            painter.FillColor = SubRingActive || !item.Enabled ? FillParent
                : IsHighlighted(index) ? FillHover
                : item.IsCurrent ? FillCurrent
                : FillDefault;
            TraceItem(painter, index);
            painter.Fill();
        }
        DrawSeparators(painter, RIn, ROut - 0.5f, 0, _items.Count);

        foreach (var (index, item) in _items.Index())
        {
            bool hovered = IsHighlighted(index);
            if (!hovered && !item.IsCurrent)
                continue;
            TraceItem(painter, index);
            Outline(painter, hovered);
            if (!hovered)
                DrawTick(painter, index);
        }
    }

    private void TraceItem(Painter painter, int index)
    {
        // Only the lit entry grows, up to 120 * 1.06 = 127.2 as the hover tween runs.
        float outer = IsHighlighted(index) ? ROut * _hoverScale : ROut;
        TraceSector(painter, RIn, outer, PieSectorHit.SectorCenterDeg(index, _items.Count), _items.Count);
    }

    private void DrawTick(Painter painter, int index)
    {
        var at = PointAt(Center, TickRadius, PieSectorHit.SectorCenterDeg(index, _items.Count));
        painter.StrokePolyline([at + new Vector2(-4, -1), at + new Vector2(-1, 2), at + new Vector2(5, -4)]);
    }

    private void DrawOuterRing(Painter painter)
    {
        int count = _subLabels.Count;
        for (int i = 0; i < count; i++)
        {
            // An index of -1 matches no variant, so without a hover or default all get the plain
            // fill.
            painter.FillColor = i == SubHoverIndex ? FillHover : i == _subDefaultIndex ? FillCurrent : FillDefault;
            TraceVariant(painter, i);
            painter.Fill();
        }
        DrawSeparators(painter, RIn2 + 0.5f, ROut2, _subCenterDeg, count);

        for (int i = 0; i < count; i++)
        {
            if (i != SubHoverIndex && i != _subDefaultIndex)
                continue;
            TraceVariant(painter, i);
            Outline(painter, i == SubHoverIndex);
        }
    }

    /// <summary>
    /// The variants share the full circle, the first centred on the direction passed to
    /// OpenSubRing.
    /// </summary>
    private void TraceVariant(Painter painter, int index) => TraceSector(
        painter, RIn2, ROut2, PieSectorHit.SubSectorCenterDeg(index, _subLabels.Count, _subCenterDeg), _subLabels.Count);
}
