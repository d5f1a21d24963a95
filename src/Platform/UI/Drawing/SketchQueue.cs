/*
 * Holds sketches back until Flush draws them straight into the bitmap's memory, in the order they
 * were added, and then empties the queue. Sketches are kept by reference and read by every band,
 * so they must not change between Add and Flush. The clip given to Add must lie within the bitmap.
 */
using System.Runtime.InteropServices;
using SkiaSharp;
using Velk.Platform.Graphics;

namespace Velk.Platform.UI;

/// <summary>
/// Gathers the sketches that follow one another in drawing order, and draws them together in parallel bands of rows.
/// </summary>
internal sealed class SketchQueue
{
    private const int BandHeight = 32;
    private const int ShapesWorthThreads = 2000;

    private readonly List<(Sketch Sketch, Placement ToPixels, float Alpha, PixelRect Clip)> _queued = [];
    private int _shapeCount;

    public void Add(Sketch sketch, Placement toPixels, float alpha, PixelRect clip)
    {
        _queued.Add((sketch, toPixels, alpha, clip));
        _shapeCount += sketch.Shapes.Length;
    }

    public void Flush(SKBitmap bitmap)
    {
        if (_queued.Count == 0)
            return;
        if (_shapeCount < ShapesWorthThreads)
            DrawRows(bitmap, 0, bitmap.Height);
        else
            DrawInBands(bitmap);
        _queued.Clear();
        _shapeCount = 0;
    }

    /// <summary>
    /// Bands share no row, so two threads never write the same pixel. The division rounds up: 100
    /// rows make 4 bands, and the sketches' clips cut the last one off at row 100.
    /// </summary>
    private void DrawInBands(SKBitmap bitmap) =>
        Parallel.For(0, (bitmap.Height - 1) / BandHeight + 1, band => DrawRows(bitmap, band * BandHeight, BandHeight));

    private void DrawRows(SKBitmap bitmap, int top, int height)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(bitmap.GetPixelSpan());
        var rows = new PixelRect(0, top, bitmap.Width, height);
        foreach (var (sketch, toPixels, alpha, clip) in _queued)
        {
            if (clip.Intersect(rows) is { IsEmpty: false } area)
                new SketchRasterizer(pixels, rows.Width, area).Draw(sketch, toPixels, alpha);
        }
    }
}
