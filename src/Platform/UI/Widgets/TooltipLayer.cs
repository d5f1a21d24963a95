/*
 * Follow picks the owner and starts the delay, Show sets the text and anchor when it runs out, and
 * Place positions the bubble once layout has given it a size.
 */
namespace Velk.Platform.UI;

/// <summary>Shows the tooltip of whatever the pointer rests on, disabled or not.</summary>
internal sealed class TooltipLayer : Element
{
    private const float DelayMilliseconds = 500;
    private const float Gap = 6;
    private const float CursorHeight = 16;

    // Beside an element taller than this, the tooltip would be far from the pointer.
    private const float MaxAnchorHeight = 64;

    private readonly Label _bubble;
    private readonly UiTimer _delay;
    private Element? _owner;
    private PointerState? _pointer;
    private Rect _anchor;

    public TooltipLayer()
    {
        _bubble = AddPart(new Label { Displayed = false }, "tooltip");
        _bubble.GeometryChanged += _ => Place();
        _delay = After(DelayMilliseconds, Show);
        _delay.Pause();
    }

    public string? ShownText => _bubble.Displayed ? _bubble.Text : null;

    public void Follow(Element? hovered, PointerState pointer)
    {
        // The nearest ancestor with a tooltip speaks for its children.
        while (hovered is not null && string.IsNullOrWhiteSpace(hovered.Tooltip))
            hovered = hovered.Parent;
        // Moving within one owner neither restarts the delay nor brings back a bubble that Hide
        // closed.
        if (hovered == _owner)
            return;
        Hide();
        (_owner, _pointer) = (hovered, pointer);
        if (_owner is not null)
            _delay.Restart();
    }

    public void Hide()
    {
        _delay.Pause();
        _bubble.Displayed = false;
    }

    private void Show()
    {
        if (_owner is null || _pointer is null)
            return;
        var (bounds, at) = (_owner.WorldBounds, _pointer.Position);
        // For a tall element a strip at the pointer stands in: with the pointer at 100 it spans
        // 100 to 116, and the tooltip goes at 122.
        _anchor = bounds.Height <= MaxAnchorHeight ? bounds : bounds with { Y = at.Y, Height = CursorHeight };
        _anchor = _anchor with { X = at.X, Width = 0 };
        _bubble.Text = _owner.Tooltip;
        // The tooltip may have been cleared during the delay.
        _bubble.Displayed = _bubble.Text.Length > 0;
    }

    private void Place()
    {
        var (size, area) = (_bubble.Layout.Size, Layout.Size);
        bool fitsBelow = _anchor.YMax + Gap + size.Y <= area.Y;
        // Centred on the pointer, but kept a gap away from both sides; the left side wins when the
        // bubble is too wide.
        _bubble.Style.TranslateX = MathF.Max(MathF.Min(_anchor.X - size.X / 2, area.X - size.X - Gap), Gap);
        _bubble.Style.TranslateY = fitsBelow ? _anchor.YMax + Gap : MathF.Max(_anchor.Y - Gap - size.Y, 0);
    }
}
