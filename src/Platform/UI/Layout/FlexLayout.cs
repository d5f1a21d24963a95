namespace Velk.Platform.UI;

/// <summary>
/// Flex layout over border boxes, snapped to whole units. A container applies its children's size rules, so measuring an
/// element only ever asks what its content needs.
/// </summary>
internal sealed partial class FlexLayout
{
    private const float Tolerance = 0.01f;
    private const float MinWrapWidth = 64;

    // One buffer for each level of recursion, kept so that layout allocates nothing.
    private readonly List<FlexItem[]> _buffers = [];
    private int _depth;

    /// <summary>Elements whose rectangle changed, with the one they had.</summary>
    public List<(Element Element, Rect Before)> Moved { get; } = [];

    public void Run(Element root, Vector2 window)
    {
        _depth = 0;
        var width = SizeRule.ForWidth(root.Computed, window.X);
        var height = SizeRule.ForHeight(root.Computed, window.Y);
        var wanted = new Vector2(width.IsSet ? width.Preferred : window.X, height.IsSet ? height.Preferred : window.Y);
        Place(root, 0, 0, width.Clamp(wanted.X), height.Clamp(wanted.Y), snapSize: false);
    }

    private Vector2 Measure(Element element, Room room)
    {
        if (element.LayoutCache.TryGet(room, out var size))
            return size;

        var inset = element.Computed.Inset;
        var inner = Inside(room, inset);
        var content = element.MeasureContent(inner.Width);
        element.YieldsHeight = element.Computed is { Clips: true, IsRow: false } && content.Y == 0;
        if (element.OwnChildren.Length > 0)
            content = Vector2.Max(content, Flow(element, inner, place: false));

        size = new Vector2(
            room.IsExactWidth ? room.Width : MathF.Ceiling(content.X + inset.Horizontal - Tolerance),
            float.IsNaN(room.Height) ? MathF.Ceiling(content.Y + inset.Vertical - Tolerance) : room.Height);
        element.LayoutCache.Store(room, size);
        return size;
    }

    /// <param name="snapSize">
    /// False for the root, which is as large as the window in units: at a fractional scale that is no whole number.
    /// </param>
    private void Place(Element element, float x, float y, float width, float height, bool snapSize = true)
    {
        float left = Snap(x), top = Snap(y);
        var room = element.Parent?.Layout.Size ?? new Vector2(float.PositiveInfinity);
        var box = snapSize
            ? new Rect(left, top, SnapEnd(x + width, room.X) - left, SnapEnd(y + height, room.Y) - top)
            : new Rect(left, top, width, height);
        bool resized = box.Width != element.Layout.Width || box.Height != element.Layout.Height;
        SetBox(element, box);
        element.IsCollapsed = false;
        if (!resized && !element.NeedsLayout)
            return;

        element.NeedsLayout = false;
        if (element.OwnChildren.Length == 0)
            return;
        var inner = Inside(new Room(box.Width, true, box.Height), element.Computed.Inset);
        Flow(element, inner, place: true);
        foreach (var child in element.OwnChildren)
        {
            if (!child.Computed.IsDisplayed)
                Collapse(child);
            else if (child.Computed.IsAbsolute)
                PlaceAbsolute(child, element);
        }
    }

    private void SetBox(Element element, Rect box)
    {
        var before = element.Layout;
        if (box == before)
            return;
        element.SetLayout(box);
        if (element.WatchesGeometry)
            Moved.Add((element, before));
    }

    // A hidden subtree stays marked for layout, which also stops changes inside it from reaching its ancestors.
    private void Collapse(Element element)
    {
        element.NeedsLayout = true;
        if (element.IsCollapsed)
            return;
        element.IsCollapsed = true;
        element.LayoutCache.Clear();
        SetBox(element, default);
        foreach (var child in element.OwnChildren)
            Collapse(child);
    }

    private void PlaceAbsolute(Element child, Element parent)
    {
        var (style, outer) = (child.Computed, parent.Computed);
        var margin = style.Margin;
        float areaWidth = parent.Layout.Width - outer.Border.Horizontal;
        float areaHeight = parent.Layout.Height - outer.Border.Vertical;
        float left = style.Length(StyleProperty.Left).Resolve(areaWidth) + margin.Left;
        float right = style.Length(StyleProperty.Right).Resolve(areaWidth) + margin.Right;
        float top = style.Length(StyleProperty.Top).Resolve(areaHeight) + margin.Top;
        float bottom = style.Length(StyleProperty.Bottom).Resolve(areaHeight) + margin.Bottom;

        var widthRule = SizeRule.ForWidth(style, areaWidth);
        var heightRule = SizeRule.ForHeight(style, areaHeight);
        float width = widthRule.Clamp(widthRule.IsSet ? widthRule.Preferred : areaWidth - left - right);
        float height = heightRule.Clamp(heightRule.IsSet ? heightRule.Preferred : areaHeight - top - bottom);
        if (float.IsNaN(width))
        {
            // A badge on a small or empty anchor takes the width that its text needs.
            float limit = areaWidth > MinWrapWidth ? areaWidth - margin.Horizontal : float.PositiveInfinity;
            width = FitWidth(child, widthRule, limit, height);
        }
        if (float.IsNaN(height))
            height = heightRule.Clamp(Measure(child, new Room(width, true, float.NaN)).Y);

        float along = JustifyShare((Justify)outer.Keyword(StyleProperty.JustifyContent));
        float across = AlignShare(AlignOf(style, outer));
        var free = outer.Padding + margin;
        float x =
            Anchor(left, areaWidth - right - width, free.Left, areaWidth - free.Right - width, outer.IsRow ? along : across);
        float y =
            Anchor(top, areaHeight - bottom - height, free.Top, areaHeight - free.Bottom - height, outer.IsRow ? across : along);
        Place(child, outer.Border.Left + x, outer.Border.Top + y, width, height);
    }

    /// <summary>The position given by either edge, or else the place the parent's alignment gives it.</summary>
    private static float Anchor(float fromStart, float fromEnd, float first, float last, float share) =>
        !float.IsNaN(fromStart) ? fromStart : !float.IsNaN(fromEnd) ? fromEnd : float.Lerp(first, last, share);

    private float FitWidth(Element element, SizeRule rule, float limit, float height) =>
        rule.Clamp(Measure(element, new Room(rule.Clamp(limit), false, height)).X);

    private static Room Inside(Room room, Edges inset) =>
        new(MathF.Max(room.Width - inset.Horizontal, 0), room.IsExactWidth, MathF.Max(room.Height - inset.Vertical, 0));

    private static float Snap(float value) => MathF.Floor(value + 0.5f);

    // An edge that lies within the parent stays within it, and one on the parent's edge stays there, so that what fills a
    // root of a fractional size fills it exactly.
    private static float SnapEnd(float end, float parentEnd) =>
        MathF.Abs(end - parentEnd) <= Tolerance ? parentEnd
        : end < parentEnd ? MathF.Min(Snap(end), parentEnd)
        : Snap(end);

    private static Align AlignOf(ComputedStyle child, ComputedStyle parent)
    {
        var align = (Align)child.Keyword(StyleProperty.AlignSelf);
        if (align == Align.Auto)
            align = (Align)parent.Keyword(StyleProperty.AlignItems);
        return align == Align.Auto ? Align.Stretch : align;
    }

    private static float AlignShare(Align align) => align switch
    {
        Align.Center => 0.5f,
        Align.FlexEnd => 1,
        _ => 0,
    };

    private static float JustifyShare(Justify justify) => justify switch
    {
        Justify.FlexStart or Justify.SpaceBetween => 0,
        Justify.FlexEnd => 1,
        _ => 0.5f,
    };
}
