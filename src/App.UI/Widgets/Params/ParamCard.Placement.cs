/*
 * Places the parameter card within the canvas and lets its title drag it. Layout changes, opening
 * and drag moves all go through Place, which works in overlay coordinates; opening clears the
 * dragged position and closing ends a drag in progress.
 */
using Velk.Platform;
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI;

public sealed partial class ParamCard
{
    private const float Margin = 12;
    private const float MaxWidth = 280;

    private Element? _viewport;
    private (int PointerId, Vector2 Offset)? _drag;
    /// <summary>
    /// The corner asked for, before clamping, so a card pushed in by a small canvas returns when
    /// there is room.
    /// </summary>
    private Vector2? _draggedTo;

    private void FollowLayout(Element canvas)
    {
        _viewport = canvas;
        foreach (var element in (Element[])[_overlay, _viewport, _card])
            element.GeometryChanged += _ => Place();
    }

    /// <summary>Keeps the card inside the canvas: in its bottom-right corner, or where the user dragged it.</summary>
    private void Place()
    {
        // The negated test also turns away a NaN width.
        if (!IsOpen || _viewport is null || !(_overlay.Layout.Width > 0))
            return;
        Rect area = _overlay.WorldToLocal(_viewport.WorldBounds).Inflate(-Margin);
        _card.Style.Width = Math.Clamp(area.Width, 1, MaxWidth);
        _card.Style.MaxHeight = MathF.Max(area.Height, 1);
        var size = _card.Layout.Size;
        // A size with a NaN side is not placed; the card's next geometry change calls again.
        if (!float.IsNaN(size.X + size.Y))
            _card.PlaceAt(area.KeepInside(_draggedTo ?? area.Max - size, size));
    }

    private void MakeTitleDraggable()
    {
        _title.On<PointerDownEvent>(BeginDrag);
        _title.On<PointerMoveEvent>(Drag);
        _title.On<PointerUpEvent>(EndDragOf);
        _title.On<CaptureLostEvent>(EndDragOf);
    }

    private void BeginDrag(PointerDownEvent e)
    {
        if (!IsOpen || e.Button != PointerDevice.LeftButton)
            return;
        _drag = (e.PointerId, _overlay.WorldToLocal(e.Position) - _card.Layout.Position);
        _title.CapturePointer(e.PointerId);
        e.Stop();
    }

    private void Drag(PointerMoveEvent e)
    {
        if (_drag is not { } drag || drag.PointerId != e.PointerId)
            return;
        _draggedTo = _overlay.WorldToLocal(e.Position) - drag.Offset;
        Place();
        e.Stop();
    }

    private void EndDragOf(PointerEvent e)
    {
        if (_drag?.PointerId == e.PointerId)
            EndDrag();
    }

    private void EndDrag()
    {
        if (_drag is not { } drag)
            return;
        // Cleared first, so a capture-lost event raised by the release finds no drag to end.
        _drag = null;
        _title.ReleasePointer(drag.PointerId);
    }
}
