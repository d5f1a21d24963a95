/*
 * Lays out the in-flow children of a flex container, either to measure it or to place them. Flow
 * has Gather fill one FlexItem per child, cuts the items into lines, sizes each line and then
 * places or adds them up. StartRowItem and StartColumnItem find an item's starting sizes,
 * measuring its content when the style gives none. NaN stands for an open or undecided size
 * throughout. The working buffers are shared by nested calls and kept apart by _depth, which
 * Gather raises and Flow lowers.
 */
namespace Velk.Platform.UI;

internal sealed partial class FlexLayout
{
    /// <summary>Sizes the in-flow children line by line, places them if asked, and returns the size they take up.</summary>
    private Vector2 Flow(Element container, Room inner, bool place)
    {
        var style = container.Computed;
        var items = Gather(container, inner);
        bool wraps = style.Keyword(StyleProperty.FlexWrap) == (int)FlexWrap.Wrap;
        float mainRoom = style.IsRow ? inner.Width : inner.Height;
        float lineGap = style.Number(style.IsRow ? StyleProperty.RowGap : StyleProperty.ColumnGap);

        float main = 0, cross = 0;
        for (var rest = items; !rest.IsEmpty;)
        {
            // CountFitting has to return at least one item, even one wider than the room, or rest
            // would never shrink and the loop would not end.
            var line = wraps ? rest[..CountFitting(rest, mainRoom, MainGap(style))] : rest;
            rest = rest[line.Length..];
            main = MathF.Max(main, SizeLine(line, style, inner));
            // A single line gets the container's whole cross size, so nothing needs measuring.
            // cross stays 0 on this path, and so does that side of the returned size.
            if (place && !wraps)
            {
                PlaceLine(line, style, inner, 0, style.IsRow ? inner.Height : inner.Width);
                break;
            }
            // Gaps go only between lines: three lines of 20 with a gap of 5 make 70.
            cross += MeasureLine(line, style.IsRow) + (rest.IsEmpty ? 0 : lineGap);
        }
        // Wrapped lines wait until here because placing them needs the total cross size.
        if (place && wraps)
            PlaceLines(items, style, inner, cross, lineGap);

        // Gives back the buffer taken in Gather. It must come after the last use of items, since
        // the next Gather at this depth overwrites them.
        _depth--;
        return style.IsRow ? new Vector2(main, cross) : new Vector2(cross, main);
    }

    private Span<FlexItem> Gather(Element container, Room inner)
    {
        // Each nesting depth has its own buffer, because measuring a child can run a Flow inside
        // this one. Raising _depth before the loop sends that Flow to the next buffer. Slots are
        // reused without clearing, so a new FlexItem field must be assigned before it is read.
        var children = container.OwnChildren;
        if (_depth == _buffers.Count)
            _buffers.Add([]);
        if (_buffers[_depth].Length < children.Length)
            _buffers[_depth] = new FlexItem[children.Length * 2];
        var items = _buffers[_depth++];

        int count = 0;
        foreach (var child in children)
        {
            if (!child.Computed.IsDisplayed || child.Computed.IsAbsolute)
                continue;
            ref var item = ref items[count++];
            item.Element = child;
            item.Align = AlignOf(child.Computed, container.Computed);
            item.Grow = child.Computed.Number(StyleProperty.FlexGrow);
            if (container.Computed.IsRow)
                StartRowItem(ref item, inner);
            else
                StartColumnItem(ref item, inner);
            // The starting size within the minimum and maximum, before any growing or shrinking.
            item.Main = item.MainRule.Clamp(item.Basis);
            // The ability to give way in height passes up through children of automatic height; a
            // set height stops it.
            container.YieldsHeight |= child.YieldsHeight && child.Computed.Length(StyleProperty.Height).IsAuto;
        }
        return items.AsSpan(0, count);
    }

    private void StartRowItem(ref FlexItem item, Room inner)
    {
        var style = item.Element.Computed;
        item.MainRule = WidthRule(style, inner);
        item.CrossRule = SizeRule.ForHeight(style, inner.Height);
        (item.MainMargin, item.CrossMargin) = (style.Margin.Horizontal, style.Margin.Vertical);
        item.Cross = item.CrossRule.Clamp(item.CrossRule.Preferred);
        // By default an automatic or percentage width may shrink, while a width in units holds.
        item.Shrink = ShrinkOf(style, byDefault: style.Length(StyleProperty.Width).Unit != LengthUnit.Units);
        item.Basis = GivenBasis(style, item.MainRule, inner.IsExactWidth ? inner.Width : float.NaN);
        if (float.IsNaN(item.Basis))
        {
            // An item that can shrink is fitted to the room, 180 for a room of 200 and margins of
            // 20. One that can't is measured without a limit and may overflow.
            float limit = item.Shrink > 0 ? inner.Width - item.MainMargin : float.PositiveInfinity;
            item.Basis = FitWidth(item.Element, item.MainRule, limit, item.Cross);
        }
    }

    private void StartColumnItem(ref FlexItem item, Room inner)
    {
        var (element, style) = (item.Element, item.Element.Computed);
        item.MainRule = SizeRule.ForHeight(style, inner.Height);
        item.CrossRule = WidthRule(style, inner);
        (item.MainMargin, item.CrossMargin) = (style.Margin.Vertical, style.Margin.Horizontal);
        // Automatic side margins take up the free width, so such an item is not stretched. This
        // must precede the reading of Stretches below.
        if (item.Align == Align.Stretch && (IsAuto(style, StyleProperty.MarginLeft) || IsAuto(style, StyleProperty.MarginRight)))
            item.Align = Align.FlexStart;

        float limit = inner.Width - item.CrossMargin;
        // A set width wins, then stretching to the room less the margins, then the width of the
        // content. Stretching needs an exact width; while the container is still being measured
        // the content decides.
        item.Cross = item.CrossRule.IsSet ? item.CrossRule.Clamp(item.CrossRule.Preferred)
            : item.Stretches && inner.IsExactWidth ? item.CrossRule.Clamp(limit)
            : FitWidth(element, item.CrossRule, limit, item.MainRule.Clamp(item.MainRule.Preferred));
        item.Basis = GivenBasis(style, item.MainRule, inner.Height);
        // The height of the content depends on the width, for example where text wraps, so Cross
        // has to be known by now.
        if (float.IsNaN(item.Basis))
            item.Basis = Measure(element, new Room(item.Cross, true, float.NaN)).Y;

        // Unless told otherwise, only what can give way (it grows, clips or scrolls) is made shorter than its content.
        var height = style.Length(StyleProperty.Height);
        item.Shrink =
            ShrinkOf(style, byDefault: height.IsAuto ? item.Grow > 0 || element.YieldsHeight : height.Unit == LengthUnit.Percent);
    }

    /// <summary>While a container's own width is still being found, a percentage width leaves it to the content.</summary>
    private static SizeRule WidthRule(ComputedStyle style, Room inner) =>
        SizeRule.ForWidth(style, inner.IsExactWidth ? inner.Width : float.NaN);

    /// <summary>NaN when the content decides, as it also does for a zero basis in a container of open size.</summary>
    private static float GivenBasis(ComputedStyle style, SizeRule rule, float mainRoom)
    {
        // Without a usable basis the width or height rule decides, and if that is NaN too the
        // caller measures the content. A basis of 0 stays 0 in a room of 300 but gives way to the
        // rule in an open one.
        float basis = style.Length(StyleProperty.FlexBasis).Resolve(mainRoom);
        return float.IsNaN(basis) || (basis == 0 && float.IsNaN(mainRoom)) ? rule.Preferred : basis;
    }

    /// <summary>
    /// A number in the style, 0 included, beats the default.
    /// </summary>
    private static float ShrinkOf(ComputedStyle style, bool byDefault) =>
        IsAuto(style, StyleProperty.FlexShrink) ? (byDefault ? 1 : 0) : style.Number(StyleProperty.FlexShrink);

    private static bool IsAuto(ComputedStyle style, StyleProperty property) => style.Length(property).IsAuto;

    /// <summary>
    /// The gap between neighbours in a line, so a row uses the column gap; Flow takes the other one
    /// between lines.
    /// </summary>
    private static float MainGap(ComputedStyle style) =>
        style.Number(style.IsRow ? StyleProperty.ColumnGap : StyleProperty.RowGap);
}
