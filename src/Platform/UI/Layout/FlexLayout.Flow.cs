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
            var line = wraps ? rest[..CountFitting(rest, mainRoom, MainGap(style))] : rest;
            rest = rest[line.Length..];
            main = MathF.Max(main, SizeLine(line, style, inner));
            if (place && !wraps)
            {
                PlaceLine(line, style, inner, 0, style.IsRow ? inner.Height : inner.Width);
                break;
            }
            cross += MeasureLine(line, style.IsRow) + (rest.IsEmpty ? 0 : lineGap);
        }
        if (place && wraps)
            PlaceLines(items, style, inner, cross, lineGap);

        _depth--;
        return style.IsRow ? new Vector2(main, cross) : new Vector2(cross, main);
    }

    private Span<FlexItem> Gather(Element container, Room inner)
    {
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
            item.Main = item.MainRule.Clamp(item.Basis);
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
        item.Shrink = ShrinkOf(style, byDefault: style.Length(StyleProperty.Width).Unit != LengthUnit.Units);
        item.Basis = GivenBasis(style, item.MainRule, inner.IsExactWidth ? inner.Width : float.NaN);
        if (float.IsNaN(item.Basis))
        {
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
        if (item.Align == Align.Stretch && (IsAuto(style, StyleProperty.MarginLeft) || IsAuto(style, StyleProperty.MarginRight)))
            item.Align = Align.FlexStart;

        float limit = inner.Width - item.CrossMargin;
        item.Cross = item.CrossRule.IsSet ? item.CrossRule.Clamp(item.CrossRule.Preferred)
            : item.Stretches && inner.IsExactWidth ? item.CrossRule.Clamp(limit)
            : FitWidth(element, item.CrossRule, limit, item.MainRule.Clamp(item.MainRule.Preferred));
        item.Basis = GivenBasis(style, item.MainRule, inner.Height);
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
        float basis = style.Length(StyleProperty.FlexBasis).Resolve(mainRoom);
        return float.IsNaN(basis) || (basis == 0 && float.IsNaN(mainRoom)) ? rule.Preferred : basis;
    }

    private static float ShrinkOf(ComputedStyle style, bool byDefault) =>
        IsAuto(style, StyleProperty.FlexShrink) ? (byDefault ? 1 : 0) : style.Number(StyleProperty.FlexShrink);

    private static bool IsAuto(ComputedStyle style, StyleProperty property) => style.Length(property).IsAuto;

    private static float MainGap(ComputedStyle style) =>
        style.Number(style.IsRow ? StyleProperty.ColumnGap : StyleProperty.RowGap);

    private static int CountFitting(Span<FlexItem> items, float room, float gap)
    {
        float used = -gap;
        for (int i = 0; i < items.Length; i++)
        {
            used += gap + items[i].MainRule.Clamp(items[i].Basis) + items[i].MainMargin;
            if (i > 0 && used > room + Tolerance)
                return i;
        }
        return items.Length;
    }

    private static float LengthOf(Span<FlexItem> line, float gap)
    {
        float length = gap * (line.Length - 1);
        foreach (ref var item in line)
            length += item.Main + item.MainMargin;
        return length;
    }

    private static float SizeLine(Span<FlexItem> line, ComputedStyle style, Room inner)
    {
        float gap = MainGap(style);
        float length = LengthOf(line, gap);
        float room = style.IsRow ? inner.Width : inner.Height;
        bool grows = length < room && (!style.IsRow || inner.IsExactWidth);
        if (!grows && !(length > room))
            return length;
        Flex(line, room, gap, grows);
        return LengthOf(line, gap);
    }

    /// <summary>Shares out the free room, and again among the rest whenever some items reach their limits.</summary>
    private static void Flex(Span<FlexItem> line, float room, float gap, bool grows)
    {
        bool anyFlexible = false;
        foreach (ref var item in line)
        {
            item.IsFrozen = Weight(item, grows) <= 0;
            anyFlexible |= !item.IsFrozen;
        }

        while (anyFlexible)
        {
            float free = room - gap * (line.Length - 1), weights = 0, correction = 0;
            foreach (ref var item in line)
            {
                free -= item.MainMargin + (item.IsFrozen ? item.Main : item.Basis);
                weights += item.IsFrozen ? 0 : Weight(item, grows);
            }
            foreach (ref var item in line)
            {
                if (item.IsFrozen)
                    continue;
                float wanted = item.Basis + free * Weight(item, grows) / weights;
                item.Main = item.MainRule.Clamp(wanted);
                correction += item.Main - wanted;
            }
            anyFlexible = MathF.Abs(correction) > Tolerance && FreezeAtLimit(line, atMin: correction > 0);
        }
    }

    private static bool FreezeAtLimit(Span<FlexItem> line, bool atMin)
    {
        bool froze = false, anyLeft = false;
        foreach (ref var item in line)
        {
            if (item.IsFrozen)
                continue;
            item.IsFrozen = atMin ? item.Main <= item.MainRule.Min : item.Main >= item.MainRule.Max;
            froze |= item.IsFrozen;
            anyLeft |= !item.IsFrozen;
        }
        return froze && anyLeft;
    }

    private static float Weight(in FlexItem item, bool grows) => grows ? item.Grow : item.Shrink * item.Basis;

    /// <summary>The line's thickness. Items of a row only now know their width, and so their height.</summary>
    private float MeasureLine(Span<FlexItem> line, bool isRow)
    {
        float thickness = 0;
        foreach (ref var item in line)
        {
            if (isRow)
                MeasureRowItem(ref item);
            thickness = MathF.Max(thickness, item.Cross + item.CrossMargin);
        }
        return thickness;
    }

    private void MeasureRowItem(ref FlexItem item)
    {
        if (float.IsNaN(item.Cross))
            item.Cross = item.CrossRule.Clamp(Measure(item.Element, new Room(item.Main, true, float.NaN)).Y);
    }

    private void PlaceLines(Span<FlexItem> items, ComputedStyle style, Room inner, float total, float lineGap)
    {
        var (mainRoom, crossRoom) = style.IsRow ? (inner.Width, inner.Height) : (inner.Height, inner.Width);
        float offset = (crossRoom - total) * AlignShare((Align)style.Keyword(StyleProperty.AlignContent));
        for (var rest = items; !rest.IsEmpty;)
        {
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
        float autoMargin = autoMargins > 0 ? MathF.Max(free, 0) / autoMargins : 0;
        var (position, spacing) =
            Spread((Justify)style.Keyword(StyleProperty.JustifyContent), autoMargins > 0 ? 0 : free, line.Length);

        foreach (ref var item in line)
        {
            var own = item.Element.Computed;
            position += IsAuto(own, before) ? autoMargin : 0;
            float across = crossOffset + AlignInLine(ref item, isRow, thickness);
            var (x, y) = isRow ? (position, across) : (across, position);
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
        if (item.Stretches && !autoBefore && !autoAfter)
            item.Cross = item.CrossRule.Clamp(thickness - item.CrossMargin);
        else if (isRow)
            MeasureRowItem(ref item);

        float share = autoBefore ? (autoAfter ? 0.5f : 1) : autoAfter ? 0 : AlignShare(item.Align);
        return (thickness - item.Cross - item.CrossMargin) * share;
    }

    private static (float Start, float Spacing) Spread(Justify justify, float free, int count) => justify switch
    {
        Justify.SpaceBetween when free > 0 && count > 1 => (0, free / (count - 1)),
        Justify.SpaceAround when free > 0 => (free / count / 2, free / count),
        Justify.SpaceEvenly when free > 0 => (free / (count + 1), free / (count + 1)),
        _ => (free * JustifyShare(justify), 0),
    };

    private static float Shift(ComputedStyle style, StyleProperty start, StyleProperty end, float whole) =>
        !IsAuto(style, start) ? style.Length(start).Resolve(whole) : !IsAuto(style, end) ? -style.Length(end).Resolve(whole) : 0;
}
