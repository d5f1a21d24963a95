/*
 * Keeps the UI's bitmap up to date: Paint goes through the damaged areas, and for each one Repaint
 * clears it and walks the element trees, parents before children. Boxes and pictures are drawn by
 * Skia, while sketches wait in a queue that writes to the same bitmap. The queue is therefore
 * flushed before Skia draws again and at the end of each area, or the drawing order would break.
 * Repainted and Pixels are there for the caller to read after Paint.
 */
using SkiaSharp;
using Velk.Platform.Graphics;

namespace Velk.Platform.UI;

/// <summary>The painted UI as premultiplied BGRA in main memory, top row first. Only damaged areas are drawn again.</summary>
internal sealed class UiLayer(UiPanel panel) : IDisposable
{
    private readonly BoxPainter _boxes = new();
    private readonly SketchQueue _sketches = new();
    private SKBitmap _bitmap = new();
    private SKCanvas? _canvas;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public ReadOnlySpan<byte> Pixels => _bitmap.GetPixelSpan();

    /// <summary>Device pixels for each panel unit.</summary>
    public float Scale { get; private set; }

    /// <summary>The areas that the last <see cref="Paint"/> changed, y down.</summary>
    public List<PixelRect> Repainted { get; } = [];

    public void Paint(int width, int height, float scale)
    {
        Repainted.Clear();
        // A new size or scale invalidates every pixel, so the damage list is then passed over and
        // the whole layer is drawn.
        if (_canvas is null || width != Width || height != Height || scale != Scale)
        {
            Resize(width, height, scale);
            Repaint(new PixelRect(0, 0, width, height));
        }
        else
        {
            foreach (var area in panel.Damage.Rects)
                Repaint(ToPixels(area));
        }
        // Cleared after either branch, since a full repaint covers the damage as well.
        panel.Damage.Clear();
    }

    public void Dispose()
    {
        _canvas?.Dispose();
        _bitmap.Dispose();
        _boxes.Dispose();
    }

    /// <summary>The pixels that an area in panel units touches.</summary>
    public PixelRect ToPixels(Rect area)
    {
        // Rounds outwards, so partly touched pixels count: at scale 1.5, 1 to 3 becomes 1.5 to 4.5
        // and then pixels 1 to 4.
        int left = (int)MathF.Floor(area.X * Scale), top = (int)MathF.Floor(area.Y * Scale);
        int right = (int)MathF.Ceiling(area.XMax * Scale), bottom = (int)MathF.Ceiling(area.YMax * Scale);
        return new PixelRect(left, top, right - left, bottom - top).Intersect(new PixelRect(0, 0, Width, Height));
    }

    private void Resize(int width, int height, float scale)
    {
        // The canvas draws into the bitmap, so it goes first.
        _canvas?.Dispose();
        _bitmap.Dispose();
        // Skia has its fast paths only for the byte order native to the desktop.
        _bitmap = new SKBitmap(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        _canvas = new SKCanvas(_bitmap);
        (Width, Height, Scale) = (width, height, scale);
    }

    private void Repaint(PixelRect pixels)
    {
        if (pixels.IsEmpty)
            return;
        var canvas = _canvas!;
        // Restore undoes both the clip and the matrices set below, so the next area starts from a
        // clean canvas.
        canvas.Save();
        canvas.ClipRect(SKRect.Create(pixels.X, pixels.Y, pixels.Width, pixels.Height));
        // Clears only inside the clip; the rest of the layer keeps its pixels.
        canvas.Clear();
        var area = new Rect(new Vector2(pixels.X, pixels.Y) / Scale, new Vector2(pixels.Width, pixels.Height) / Scale);
        foreach (var tree in panel.Trees)
            Draw(canvas, tree, area.Inflate(1));
        // Sketches still waiting belong to this area and would otherwise be missing from it when
        // it is reported as repainted.
        _sketches.Flush(_bitmap);
        canvas.Restore();
        Repainted.Add(pixels);
    }

    private void DrawOwn(SKCanvas canvas, Element element)
    {
        var state = element.Paint;
        if (state.Picture is not null || !BoxPainter.BoundsOf(element).IsEmpty)
        {
            // Waiting sketches lie beneath this element, so they must reach the bitmap first.
            // Elements with nothing for Skia to draw skip this, which lets their sketches gather
            // into one batch.
            _sketches.Flush(_bitmap);
            _boxes.Draw(canvas, element);
        }
        if (state.Sketch is not { } sketch)
            return;
        // The queue writes past Skia, so the canvas's clip has to be handed over as a rectangle of
        // pixels.
        var bounds = canvas.DeviceClipBounds;
        var clip = new PixelRect(bounds.Left, bounds.Top, bounds.Width, bounds.Height).Intersect(ToPixels(state.OwnBounds));
        _sketches.Add(sketch, new Placement(state.Placement.Origin * Scale, state.Placement.Scale * Scale), state.Alpha, clip);
    }

    private void Draw(SKCanvas canvas, Element element, Rect area)
    {
        var state = element.Paint;
        if (state.TreeBounds.IsEmpty || !state.TreeBounds.Overlaps(area))
            return;

        bool drawsItself = !state.OwnBounds.IsEmpty && state.OwnBounds.Overlaps(area);
        bool clips = element.Computed.Clips && element.OwnChildren.Length > 0;
        if (drawsItself || clips)
        {
            // The placement is already relative to the panel, so the matrix replaces the last one
            // instead of adding to it, and whatever a sibling left behind does not matter.
            var (origin, scale) = (state.Placement.Origin * Scale, state.Placement.Scale * Scale);
            canvas.SetMatrix(SKMatrix.CreateScaleTranslation(scale, scale, origin.X, origin.Y));
        }
        if (drawsItself)
            DrawOwn(canvas, element);
        if (clips)
        {
            // Comes after the element's own drawing, so that only its children are cut to the
            // inner shape.
            canvas.Save();
            canvas.ClipRoundRect(_boxes.InnerShape(element), antialias: true);
        }
        foreach (var child in element.OwnChildren)
            Draw(canvas, child, area);
        if (clips)
            canvas.Restore();
    }
}
