/*
 * Walks down from the root into elements marked NeedsVisit and compares their placement, alpha and
 * clip with those of the last visit. Where something differs, RefreshOwnLook records the drawing
 * anew if it is stale and reports both old and new bounds as damage, and the children are visited
 * too, because they inherit these values. On the way back up, VisitChildren gathers the bounds of
 * the subtree, which a later hiding needs as its damage.
 */
using SkiaSharp;

namespace Velk.Platform.UI;

/// <summary>Visits what changed since the last frame: runs its painters and notes the areas to draw again.</summary>
internal sealed class PaintRecorder(UiFont font, DamageList damage) : IDisposable
{
    private static readonly Rect Unclipped = new(-1e5f, -1e5f, 2e5f, 2e5f);

    private readonly Painter _painter = new(font);
    private double _now;

    public void Visit(Element root, double now)
    {
        _now = now;
        if (root.Paint.NeedsVisit)
            Visit(root, Placement.Identity, 1, Unclipped);
    }

    public void Dispose() => _painter.Release();

    private void Visit(Element element, Placement parent, float parentAlpha, Rect clip)
    {
        var state = element.Paint;
        // Cleared before the work, so that a mark set by a painter during this visit lasts until
        // the next frame.
        state.NeedsVisit = false;
        // What a geometry handler added in the last layout round has no rectangle yet.
        if (!element.Computed.IsDisplayed || float.IsNaN(element.Layout.X))
        {
            // Must come before Hide, which empties these bounds.
            damage.Add(state.TreeBounds);
            Hide(element);
            return;
        }

        state.AdvanceTransition(_now);
        var placement = element.PlaceIn(parent);
        float alpha = parentAlpha * Math.Clamp(state.Opacity, 0, 1);
        bool moved = !state.IsShown || placement != state.Placement || alpha != state.Alpha || clip != state.Clip;
        bool changed = moved || state.IsStale;
        (state.IsShown, state.Placement, state.Alpha, state.Clip) = (true, placement, alpha, clip);
        // Reads the placement, alpha and clip stored just above.
        if (changed)
            RefreshOwnLook(element);
        VisitChildren(element, visitAll: changed);
        // Asks for another visit until AdvanceTransition finds the time used up.
        if (state.IsInTransition)
            element.InvalidatePaint();
    }

    private void VisitChildren(Element element, bool visitAll)
    {
        var (state, style) = (element.Paint, element.Computed);
        var clip = style.Clips
            ? state.Clip.Intersect(state.Placement.Apply(new Rect(Vector2.Zero, element.Layout.Size).Inside(style.Border)))
            : state.Clip;
        var bounds = state.OwnBounds;
        bool showsTexture = !bounds.IsEmpty && BoxPainter.ImageOf(style)?.Texture is not null;

        // By index, because a painter may add or remove elements.
        for (int i = 0; i < element.OwnChildren.Length; i++)
        {
            var child = element.OwnChildren[i];
            // A child that is skipped still adds the bounds kept from its last visit.
            if (visitAll || child.Paint.NeedsVisit)
                Visit(child, state.Placement, state.Alpha, clip);
            bounds = bounds.Including(child.Paint.TreeBounds);
            showsTexture |= child.Paint.TreeShowsTexture;
        }
        (state.TreeBounds, state.TreeShowsTexture) = (bounds, showsTexture);
    }

    private void RefreshOwnLook(Element element)
    {
        var state = element.Paint;
        if (state.IsStale)
            Record(element);

        // The old bounds, damaged before they are overwritten, so that the former place is redrawn
        // as well. An element moved from x 0 to x 50 damages both places.
        damage.Add(state.OwnBounds);
        var box = new Rect(Vector2.Zero, element.Layout.Size);
        var drawn = element.Computed.Clips ? state.PictureBounds.Intersect(box) : state.PictureBounds;
        bool isVisible = state.Alpha > 0 && element.Computed.IsVisible;
        state.OwnBounds =
            isVisible ? state.Placement.Apply(BoxPainter.BoundsOf(element).Including(drawn)).Intersect(state.Clip) : default;
        damage.Add(state.OwnBounds);
    }

    private void Record(Element element)
    {
        var state = element.Paint;
        // Cleared before the handlers run, so that a change they make to this element is not lost.
        state.IsStale = false;
        state.DropDrawing();
        // A texture leaves Image null, which tells BoxPainter to cut a hole instead of drawing
        // pixels.
        if (BoxPainter.ImageOf(element.Computed)?.Pixels is { } pixels)
        {
            var info = new SKImageInfo(pixels.Width, pixels.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            state.Image = SKImage.FromPixelCopy(info, pixels.Bytes);
        }
        if (element.DrawHandlers is null)
            return;
        state.Picture = _painter.Record(element, out var bounds);
        state.PictureBounds = bounds;
    }

    private static void Hide(Element element)
    {
        var state = element.Paint;
        // Children are shown only by way of a shown parent, so nothing below needs hiding either.
        if (!state.IsShown)
            return;
        (state.IsShown, state.TreeShowsTexture, state.OwnBounds, state.TreeBounds) = (false, false, default, default);
        foreach (var child in element.OwnChildren)
            Hide(child);
    }
}
