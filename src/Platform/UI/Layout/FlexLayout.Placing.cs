/*
 * Turns sized flex items into rectangles. PlaceLines cuts the items into lines and moves across
 * the container from one to the next. PlaceLine moves along a line, settles each item's cross size
 * through AlignInLine and hands the box to Place, which snaps it and lays out the children where
 * needed. Main sizes must be final before this runs, because the free space is measured from them.
 */
namespace Velk.Platform.UI;

// Where the sized items go: justification, alignment and auto margins.
internal sealed partial class FlexLayout
{
    private void PlaceLines(Span<FlexItem> items, ComputedStyle style, Room inner, float total, float lineGap)
    {
        var (mainRoom, crossRoom) = style.IsRow ? (inner.Width, inner.Height) : (inner.Height, inner.Width);
        // Auto has a share of 0, so lines start at the near edge; with Center and 40 to spare they
        // start 20 in.
        float offset = (crossRoom - total) * AlignShare((Align)style.Keyword(StyleProperty.AlignContent));
        for (var rest = items; !rest.IsEmpty;)
        {
            // Breaks follow Basis, not Main, so items that grew or shrank stay on the same lines.
            // At least one item is taken, so the loop ends.
            var line = rest[..CountFitting(rest, mainRoom, MainGap(style))];
            rest = rest[line.Length..];
            bool fillsContainer = line.Length == items.Length && style.Keyword(StyleProperty.AlignContent) == (int)Align.Auto;
            float thickness = fillsContainer && (Align)style.Keyword(StyleProperty.AlignItems) == Align.Center
                ? crossRoom
                : MeasureLine(line, style.IsRow);
            PlaceLine(line, style, inner, offset, thickness);
            offset += thickness + lineGap;
        }
    }

    private void PlaceLine(Span<FlexItem> line, ComputedStyle style, Room inner, float crossOffset, float thickness)
    {
        bool isRow = style.IsRow;
        var (before, after) = isRow
            ? (StyleProperty.MarginLeft, StyleProperty.MarginRight)
            : (StyleProperty.MarginTop, StyleProperty.MarginBottom);
        float gap = MainGap(style);
        float free = (isRow ? inner.Width : inner.Height) - LengthOf(line, gap);
        int autoMargins = 0;
        foreach (ref var item in line)
            autoMargins += (IsAuto(item.Element.Computed, before) ? 1 : 0) + (IsAuto(item.Element.Computed, after) ? 1 : 0);
        // Auto margins take the free space before justification does. On overflow they are 0 and
        // the line runs on from its start.
        float autoMargin = autoMargins > 0 ? MathF.Max(free, 0) / autoMargins : 0;
        var (position, spacing) =
            Spread((Justify)style.Keyword(StyleProperty.JustifyContent), autoMargins > 0 ? 0 : free, line.Length);

        foreach (ref var item in line)
        {
            var own = item.Element.Computed;
            position += IsAuto(own, before) ? autoMargin : 0;
            float across = crossOffset + AlignInLine(ref item, isRow, thickness);
            var (x, y) = isRow ? (position, across) : (across, position);
            // Only x and y are shifted, not position, so the offset leaves the following items
            // where they were.
            x += style.Inset.Left + own.Margin.Left + Shift(own, StyleProperty.Left, StyleProperty.Right, inner.Width);
            y += style.Inset.Top + own.Margin.Top + Shift(own, StyleProperty.Top, StyleProperty.Bottom, inner.Height);
            Place(item.Element, x, y, isRow ? item.Main : item.Cross, isRow ? item.Cross : item.Main);
            position += item.Main + item.MainMargin + gap + spacing + (IsAuto(own, after) ? autoMargin : 0);
        }
    }

    /// <summary>Settles the item's cross size and returns its offset across the line.</summary>
    private float AlignInLine(ref FlexItem item, bool isRow, float thickness)
    {
        var style = item.Element.Computed;
        bool autoBefore = IsAuto(style, isRow ? StyleProperty.MarginTop : StyleProperty.MarginLeft);
        bool autoAfter = IsAuto(style, isRow ? StyleProperty.MarginBottom : StyleProperty.MarginRight);
        // An auto margin on either side rules out stretching. A row item can arrive here with
        // Cross still NaN when its line skipped MeasureLine.
        if (item.Stretches && !autoBefore && !autoAfter)
            item.Cross = item.CrossRule.Clamp(thickness - item.CrossMargin);
        else if (isRow)
            MeasureRowItem(ref item);

        float share = autoBefore ? (autoAfter ? 0.5f : 1) : autoAfter ? 0 : AlignShare(item.Align);
        return (thickness - item.Cross - item.CrossMargin) * share;
    }

    /// <summary>
    /// With 120 free and three items, SpaceBetween gives (0, 60), SpaceAround (20, 40) and
    /// SpaceEvenly (30, 30). On overflow the last arm applies: SpaceAround then hangs out equally
    /// at both ends, while SpaceBetween starts at 0.
    /// </summary>
    private static (float Start, float Spacing) Spread(Justify justify, float free, int count) => justify switch
    {
        Justify.SpaceBetween when free > 0 && count > 1 => (0, free / (count - 1)),
        Justify.SpaceAround when free > 0 => (free / count / 2, free / count),
        Justify.SpaceEvenly when free > 0 => (free / (count + 1), free / (count + 1)),
        _ => (free * JustifyShare(justify), 0),
    };

    /// <summary>
    /// The start edge wins when both are set; an end offset of 5 moves the item by -5.
    /// </summary>
    private static float Shift(ComputedStyle style, StyleProperty start, StyleProperty end, float whole) =>
        !IsAuto(style, start) ? style.Length(start).Resolve(whole) : !IsAuto(style, end) ? -style.Length(end).Resolve(whole) : 0;
}
