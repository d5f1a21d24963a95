/*
 * Scrolls by shifting Content inside Viewport along one axis. Wheel, drag, bar, ScrollTo and
 * ScrollOffset all end in the private Offset setter, which clamps, moves the content and places
 * the thumb. Along and Axis hide the direction, so the arithmetic works on single numbers. Sizes
 * come from the last layout, and OnResized clamps again whenever the viewport, content or bar
 * changes size. _drag is shared by dragging the bar and dragging the content.
 */
using Velk.Platform.Input;

namespace Velk.Platform.UI;

public enum ScrollDirection { Vertical, Horizontal }

/// <summary>
/// Scrolls its children along one direction by wheel, drag or its bar, which shows only when there is more to see.
/// </summary>
public class ScrollView : Element
{
    private const float UnitsPerNotch = 56;
    private const float DragThreshold = 8;
    private const float MinThumbLength = 24;

    private readonly Element _bar;
    private readonly Element _thumb;
    private Vector2 _offset;
    private Element? _awaitingLayout;
    /// <summary>
    /// Offset is the scroll position at the press. Drags are reckoned from there, not from the last
    /// move, so clamping at an end adds up no error.
    /// </summary>
    private (int PointerId, float Start, float Offset)? _drag;

    public ScrollView(ScrollDirection direction = ScrollDirection.Vertical)
    {
        Viewport = AddPart(new Element(), "scroll__viewport");
        Content = Viewport.AddPart(new Element(), "scroll__content");
        _bar = AddPart(new Element { Displayed = false }, "scroll__bar");
        _thumb = _bar.AddPart(new Element(), "scroll__thumb");
        Direction = direction;

        Viewport.GeometryChanged += OnResized;
        Content.GeometryChanged += OnResized;
        _bar.GeometryChanged += OnResized;
        _bar.On<PointerDownEvent>(GrabBar);
        _bar.On<PointerMoveEvent>(DragBar);
        On<PointerDownEvent>(WatchForDrag, trickle: true);
        On<PointerMoveEvent>(DragContent, trickle: true);
    }

    /// <summary>The window through which the content shows.</summary>
    public Element Viewport { get; }

    public sealed override Element Content { get; }

    public ScrollDirection Direction
    {
        get;
        set
        {
            field = value;
            SetClass("scroll--vertical", IsVertical);
            SetClass("scroll--horizontal", !IsVertical);
        }
    }

    /// <summary>Kept within the content as it was last laid out.</summary>
    public Vector2 ScrollOffset
    {
        get => _offset;
        set
        {
            // Drops a pending ScrollTo, which would otherwise undo this offset after the next
            // layout.
            _awaitingLayout = null;
            Offset = Along(value);
        }
    }

    public Vector2 MaxScrollOffset => Axis * Overflow;

    private bool IsVertical => Direction == ScrollDirection.Vertical;
    private Vector2 Axis => IsVertical ? Vector2.UnitY : Vector2.UnitX;
    private float Window => Along(Viewport.Layout.Size);
    private float Overflow => float.MaxNumber(Along(Content.Layout.Size) - Window, 0);
    /// <summary>
    /// With a bar of 200, a window of 100 and content of 400, the thumb is 200 * 100 / 400 = 50
    /// long and can travel 150.
    /// </summary>
    private float ThumbLength => MathF.Max(Along(_bar.Layout.Size) * Window / (Window + Overflow), MinThumbLength);
    /// <summary>
    /// At least 1, because the bar handlers divide by it.
    /// </summary>
    private float ThumbTravel => MathF.Max(Along(_bar.Layout.Size) - ThumbLength, 1);

    private float Offset
    {
        get => Along(_offset);
        set
        {
            // Before the first layout there is no upper limit to clamp to, so the value is kept
            // until OnResized can. MaxNumber also turns NaN into 0.
            _offset = Axis * float.MaxNumber(Window > 0 ? MathF.Min(value, Overflow) : value, 0);
            if (Content.ScrollShift != -_offset)
                Content.ScrollShift = -_offset;
            ShowThumb();
        }
    }

    /// <summary>Scrolls no further than it takes to show a descendant; one taller than the view shows its start.</summary>
    public void ScrollTo(Element element)
    {
        if (!Content.Contains(element))
            return;
        Reveal(element);

        // The element may be new or about to move, so look again once it is laid out.
        _awaitingLayout = element;
        // Reads the field when it runs, not the argument, so a later ScrollTo replaces this target
        // and ScrollOffset cancels it.
        Panel?.AfterLayout(() => Reveal(_awaitingLayout));
    }

    protected override void React(UiEvent e)
    {
        if (e is not WheelEvent wheel || Overflow == 0)
            return;
        float before = Offset;
        // A horizontal view takes the vertical wheel when there is no sideways movement, so a
        // plain mouse wheel works on it.
        Offset += (Along(wheel.Delta) != 0 || IsVertical ? Along(wheel.Delta) : wheel.Delta.Y) * UnitsPerNotch;
        // At either end the event goes on, and a view around this one can scroll.
        if (Offset != before)
            e.Stop();
    }

    private float Along(Vector2 vector) => IsVertical ? vector.Y : vector.X;

    private void Reveal(Element? element)
    {
        if (element is null || !Content.Contains(element) || !(Window > 0) || element.Layout.IsEmpty)
            return;
        var box = Content.WorldToLocal(element.WorldBounds);
        // With a window of 100 at offset 0, a box from 150 to 180 gives max(0, 80) = 80. One from
        // 150 to 300 gives 200, which the outer Min brings back to its start, 150.
        Offset = MathF.Min(MathF.Max(Offset, Along(box.Max) - Window), Along(box.Position));
    }

    private void OnResized(Rect before)
    {
        if (!(Window > 0))
            return;
        // Showing the bar gives it a size, which raises its GeometryChanged and comes back here;
        // only then can ShowThumb place the thumb.
        _bar.Displayed = Overflow > 0;
        SetClass("scroll--overflowing", Overflow > 0);
        Offset = Along(_offset);
    }

    private void ShowThumb()
    {
        if (Overflow == 0 || _bar.Layout.IsEmpty)
            return;
        var (style, position) = (_thumb.Style, Offset / Overflow * ThumbTravel);
        if (IsVertical)
            (style.Height, style.TranslateY) = (ThumbLength, position);
        else
            (style.Width, style.TranslateX) = (ThumbLength, position);
    }

    private void GrabBar(PointerDownEvent e)
    {
        if (e.Button != 0)
            return;
        // A press beside the thumb centres it on the pointer. With a thumb of 50, travel of 150
        // and overflow of 300, a press at 125 gives (125 - 25) / 150 * 300 = 200.
        if (e.Target != _thumb)
            Offset = (Along(e.LocalPosition) - ThumbLength / 2) / ThumbTravel * Overflow;
        // Replaces the drag that WatchForDrag noted for this same press. The bar's capture then
        // keeps DragContent from taking the pointer.
        _drag = (e.PointerId, Along(e.Position), Offset);
        _bar.CapturePointer(e.PointerId);
    }

    private void DragBar(PointerMoveEvent e)
    {
        if (_drag is { } drag && _bar.HasPointerCapture(e.PointerId))
            Offset = drag.Offset + (Along(e.Position) - drag.Start) / ThumbTravel * Overflow;
    }

    private void WatchForDrag(PointerDownEvent e)
    {
        // With a mouse a sloppy click on a control is likelier than a wish to scroll by it.
        bool isOnControl = e.Target.Closest<Button>() is not null || e.Target.Closest<Field>() is not null;
        bool mayDrag = e.Button == 0 && Overflow > 0 && !(isOnControl && e.PointerKind == PointerKind.Mouse);
        _drag = mayDrag ? (e.PointerId, Along(e.Position), Offset) : null;
    }

    private void DragContent(PointerMoveEvent e)
    {
        if (_drag is not { } drag || drag.PointerId != e.PointerId || Panel is null)
            return;
        float moved = Along(e.Position) - drag.Start;
        // No button is held any more, so the press has ended and the drag is forgotten.
        if (e.Buttons == 0)
        {
            _drag = null;
        }
        else if (HasPointerCapture(e.PointerId))
        {
            Offset = drag.Offset - moved;
        }
        else if (MathF.Abs(moved) > DragThreshold && Panel.CaptorOf(e.PointerId) is null && !IsForInnerView(e))
        {
            // The press has turned into a scroll, so the control under the pointer must not see it
            // as a click.
            Panel.CancelClick(e.PointerId);
            CapturePointer(e.PointerId);
            Offset = drag.Offset - moved;
        }
    }

    /// <summary>
    /// The outer view sees a trickling move first, so it has to stand back for an inner one. An
    /// inner view with nothing to scroll has no _drag and does not count.
    /// </summary>
    private bool IsForInnerView(PointerEvent e) =>
        e.Target.Closest<ScrollView>() is { _drag: not null } inner && inner != this && inner.Direction == Direction;
}
