/*
 * Paints one element from back to front: shadows, background, image, border, then the picture that
 * PaintRecorder recorded. The canvas must already be placed at the element's origin, since boxes
 * here start at zero. BoundsOf tells PaintRecorder how far the styled parts reach, so it has to
 * cover whatever Draw puts down for them. The paint and the two round rectangles are reused
 * between steps to spare allocations, so a result of PaintOf or Shape holds only until the next
 * call that fills the same object.
 */
using SkiaSharp;

namespace Velk.Platform.UI;

/// <summary>Draws an element's shadow, background, picture, border and recorded drawing, in its own coordinates.</summary>
internal sealed class BoxPainter : IDisposable
{
    // A CSS blur radius is two standard deviations, and Skia's blur reaches three.
    private const float SigmaPerBlur = 0.5f;
    /// <summary>
    /// Three deviations of half the blur each: a blur of 10 gives a sigma of 5 and reaches 15 units
    /// past the shape.
    /// </summary>
    private const float ReachPerBlur = 1.5f;

    private static readonly SKSamplingOptions Smooth = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    private readonly SKPaint _paint = new() { IsAntialias = true };
    /// <summary>
    /// DstOut keeps the destination times one minus the source's alpha, so alpha 1 clears the layer
    /// and 0.5 leaves half of it.
    /// </summary>
    private readonly SKPaint _eraser = new() { BlendMode = SKBlendMode.DstOut };
    private readonly SKRoundRect _outer = new();
    private readonly SKRoundRect _inner = new();
    private readonly SKPoint[] _radii = new SKPoint[4];

    public static ImageSource? ImageOf(ComputedStyle style) => style[StyleProperty.BackgroundImage].Reference as ImageSource;

    /// <summary>Where the element's whole picture lies; with object-fit: cover that is more than its box.</summary>
    public static Rect ImageRect(Element element, ImageSource image) =>
        image.FitInto(
            BoxOf(element).Inside(element.Computed.Border), (ImageFit)element.Computed.Keyword(StyleProperty.ObjectFit));

    /// <summary>Empty for an element whose style draws nothing.</summary>
    public static Rect BoundsOf(Element element)
    {
        var (style, box) = (element.Computed, BoxOf(element));
        bool draws = style.Color(StyleProperty.BackgroundColor).A > 0 || style.Border != default || ImageOf(style) is not null;
        var bounds = draws ? box : default;
        // Shadows count even when the box itself draws nothing. With spread 2 and blur 10, a
        // shadow reaches 2 + 15 = 17 units beyond its shifted box on each side. The recorded
        // picture is not included; PaintRecorder adds it.
        foreach (var shadow in ShadowsOf(style))
            bounds = bounds.Including(box.Offset(shadow.Offset).Inflate(shadow.Spread + shadow.Blur * ReachPerBlur));
        return bounds;
    }

    public void Draw(SKCanvas canvas, Element element)
    {
        var (style, box, alpha) = (element.Computed, BoxOf(element), element.Paint.Alpha);
        foreach (var shadow in ShadowsOf(style))
            DrawShadow(canvas, element, shadow);
        if (style.Color(StyleProperty.BackgroundColor) is { A: > 0 } background)
            canvas.DrawRoundRect(Shape(_outer, box, style, default), PaintOf(background, alpha));
        if (ImageOf(style) is { } image)
            DrawImage(canvas, element, image);
        if (style.Border != default)
            DrawBorder(canvas, box, style, alpha);
        if (element.Paint.Picture is { } picture)
            DrawPicture(canvas, element, picture);
    }

    /// <summary>The rounded inner edge of the border. Valid until the next call.</summary>
    public SKRoundRect InnerShape(Element element) => Shape(_inner, BoxOf(element), element.Computed, element.Computed.Border);

    public void Dispose()
    {
        _paint.Dispose();
        _eraser.Dispose();
        _outer.Dispose();
        _inner.Dispose();
    }

    private static Rect BoxOf(Element element) => new(Vector2.Zero, element.Layout.Size);

    private static BoxShadow[] ShadowsOf(ComputedStyle style) => style[StyleProperty.BoxShadow].Reference as BoxShadow[] ?? [];

    /// <summary>
    /// Sets the shared paint's colour and leaves its other settings alone, so a caller that changes
    /// one, as DrawShadow does, must put it back.
    /// </summary>
    private SKPaint PaintOf(Color color, float alpha)
    {
        _paint.ColorF = color.WithAlpha(color.A * alpha).ToSkia();
        return _paint;
    }

    /// <summary>
    /// Fills the given shape with the box moved in by the inset, its corners running clockwise from
    /// the top left as Skia expects. A radius of 10 with a left edge of 4 and a top edge of 12
    /// becomes 6 by 0, which is a square corner. A negative inset grows box and radii together, but
    /// a radius of zero stays square.
    /// </summary>
    private SKRoundRect Shape(SKRoundRect shape, Rect box, ComputedStyle style, Edges inset)
    {
        float shortSide = MathF.Min(box.Width, box.Height);
        for (byte corner = 0; corner < _radii.Length; corner++)
        {
            float radius = style.Length(StyleProperty.BorderTopLeftRadius + corner).Resolve(shortSide);
            float x = radius - (corner is 0 or 3 ? inset.Left : inset.Right);
            float y = radius - (corner < 2 ? inset.Top : inset.Bottom);
            _radii[corner] = radius > 0 ? new SKPoint(MathF.Max(x, 0), MathF.Max(y, 0)) : default;
        }
        shape.SetRectRadii(box.Inside(inset).ToSkia(), _radii);
        return shape;
    }

    private void DrawShadow(SKCanvas canvas, Element element, BoxShadow shadow)
    {
        // Spread is an inset turned round: 4 becomes edges of -4, which Shape takes as growth.
        var (style, box, grow) = (element.Computed, BoxOf(element), -shadow.Spread);
        using var blur = shadow.Blur > 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, shadow.Blur * SigmaPerBlur) : null;
        canvas.Save();
        // Cuts the element's own box out, so that the shadow does not darken a translucent
        // background. The clip takes _outer and the shadow _inner.
        canvas.ClipRoundRect(Shape(_outer, box, style, default), SKClipOperation.Difference, antialias: true);
        _paint.MaskFilter = blur;
        var shape = Shape(_inner, box.Offset(shadow.Offset), style, new Edges(grow, grow, grow, grow));
        canvas.DrawRoundRect(shape, PaintOf(shadow.Color, element.Paint.Alpha));
        // The paint is shared and the filter is disposed on return, so leaving it set would carry
        // a dead blur into the background's drawing.
        _paint.MaskFilter = null;
        canvas.Restore();
    }

    private void DrawImage(SKCanvas canvas, Element element, ImageSource image)
    {
        var rect = ImageRect(element, image);
        canvas.Save();
        // An image fitted by cover is larger than the box, and this clip keeps the excess off the
        // border and the rounded corners.
        canvas.ClipRoundRect(InnerShape(element), antialias: true);
        if (element.Paint.Image is { } pixels)
        {
            // Row 0 of an image is its bottom.
            canvas.Scale(1, -1, 0, rect.Center.Y);
            canvas.DrawImage(pixels, rect.ToSkia(), Smooth, PaintOf(Color.White, element.Paint.Alpha));
        }
        else
        {
            // A texture stays on the GPU and is drawn under the layer, to show through this hole.
            _eraser.ColorF = new SKColorF(0, 0, 0, element.Paint.Alpha);
            canvas.DrawRect(rect.ToSkia(), _eraser);
        }
        canvas.Restore();
    }

    private void DrawBorder(SKCanvas canvas, Rect box, ComputedStyle style, float alpha)
    {
        var (outer, inner) = (Shape(_outer, box, style, default), Shape(_inner, box, style, style.Border));
        // Relies on the four colour properties lying next to each other in the order top, right,
        // bottom, left, which the strips below follow too.
        var colors = style.Values.AsSpan((int)StyleProperty.BorderTopColor, 4);
        // One colour all round needs a single ring without clipping.
        if (!colors.ContainsAnyExcept(colors[0]))
        {
            canvas.DrawRoundRectDifference(outer, inner, PaintOf(colors[0].Color, alpha));
            return;
        }

        var border = style.Border;
        ReadOnlySpan<Rect> sides =
        [
            box with { Height = border.Top }, box with { X = box.Width - border.Right },
            box with { Y = box.Height - border.Bottom }, box with { Width = border.Left },
        ];
        // Draws the whole ring once per side, clipped to that side's strip. In a box 100 wide with
        // a right border of 3, the right strip starts at 97; its surplus width does not matter, as
        // the ring ends at the box. Where strips overlap at a corner, the later side is painted
        // over the earlier.
        for (int side = 0; side < sides.Length; side++)
        {
            canvas.Save();
            canvas.ClipRect(sides[side].ToSkia());
            canvas.DrawRoundRectDifference(outer, inner, PaintOf(colors[side].Color, alpha));
            canvas.Restore();
        }
    }

    private void DrawPicture(SKCanvas canvas, Element element, SKPicture picture)
    {
        int saved = canvas.Save();
        // Text may run into the padding's height, since a tight line box would lose its descenders.
        if (element.Computed.Clips && element is (TextInput or TextElement))
            canvas.ClipRect((element.ContentRect.Inflate(1) with { Y = 1, Height = element.Layout.Height - 2 }).ToSkia());
        else if (element.Computed.Clips)
            canvas.ClipRoundRect(InnerShape(element), antialias: true);
        // Fading the layer as a whole keeps overlapping shapes from showing through one another,
        // as they would if each were faded alone.
        if (element.Paint.Alpha < 1)
            canvas.SaveLayer(element.Paint.PictureBounds.Inflate(1).ToSkia(), PaintOf(Color.White, element.Paint.Alpha));
        canvas.DrawPicture(picture);
        // Undoes the save and, if there was one, the layer, which is blended onto the canvas at
        // this point.
        canvas.RestoreToCount(saved);
    }
}
