/*
 * Paints what lies beneath the layers of the UV canvas. DrawBackdrop is attached to the element's
 * Draw event in the constructor and works from back to front: background, tile fills, grid, then
 * tile outlines. All positions come from _view, so a pan or zoom needs just a repaint. DrawGrid
 * decides for each grid step whether its lines are drawn at the current scale, and both methods
 * update the counters that tests read.
 */
using Velk.Core.Mesh.UV;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

// The background, the tiles and the grid.
public sealed partial class UvCanvasElement
{
    /// <summary>
    /// A level needing this many lines or more on either axis is left out whole, not cut short.
    /// </summary>
    public const int MaxGridLinesPerAxis = 3000;

    private const float TileFrameWidth = 1.5f;
    private const float RegionBorderWidth = 2;

    private static readonly Vector2[] NeighbourTiles =
        [new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1)];

    /// <summary>
    /// The corners go round the rectangle, so that the closed outline has no diagonal.
    /// </summary>
    private static Vector2[] CornersOf(Vector2 from, Vector2 to) => [from, new(to.X, from.Y), to, new(from.X, to.Y)];

    private static Color GridColor(float step) =>
        step >= 1 ? UvCanvasColors.GridMajor : step >= 0.25f ? UvCanvasColors.GridMinor : UvCanvasColors.GridFine;

    private void DrawBackdrop(Painter painter)
    {
        if (!HasArea)
            return;
        var sketch = painter.Sketch;
        sketch.FillPolygon(CornersOf(Vector2.Zero, Layout.Size), UvCanvasColors.CanvasBg);
        foreach (var tile in NeighbourTiles)
            sketch.FillPolygon(TileCorners(tile), UvCanvasColors.TileBg);
        sketch.FillPolygon(TileCorners(Vector2.Zero), UvCanvasColors.RegionBg);
        DrawGrid(sketch);
        // The outlines come after the grid, whose lines would otherwise cross them. The region's
        // border comes last because it shares edges with its neighbours' frames.
        foreach (var tile in NeighbourTiles)
            sketch.StrokePolyline(TileCorners(tile), UvCanvasColors.TileFrame, TileFrameWidth, closed: true);
        sketch.StrokePolyline(TileCorners(Vector2.Zero), UvCanvasColors.RegionBorder, RegionBorderWidth, closed: true);
        LastTileCountForTest = NeighbourTiles.Length;
        DrawCountForTest++;
    }

    private Vector2[] TileCorners(Vector2 tile) => CornersOf(_view.UvToCanvas(tile), _view.UvToCanvas(tile + Vector2.One));

    /// <summary>Finest first: every coarser line lies on a finer one, which would hide it.</summary>
    private void DrawGrid(Sketch sketch)
    {
        var size = Layout.Size;
        // UV y runs up and canvas y runs down, so the bottom left corner of the canvas gives the
        // minimum and the top right corner the maximum.
        Vector2 min = _view.CanvasToUv(size with { X = 0 }), max = _view.CanvasToUv(size with { Y = 0 });
        LastGridLevelCountForTest = 0;
        for (int level = UvCanvasView.GridSteps.Length - 1; level >= 0; level--)
        {
            float step = UvCanvasView.GridSteps[level];
            Vector2 first = new(MathF.Floor(min.X / step), MathF.Floor(min.Y / step)), count = max / step - first;
            // A NaN or infinite count also fails the pattern and skips the level.
            if (!UvCanvasView.ShouldDrawGrid(_view.Scale, step)
                || count is not { X: < MaxGridLinesPerAxis, Y: < MaxGridLinesPerAxis })
                continue;
            // One loop serves both axes, so on the axis with fewer lines the last ones fall
            // outside the canvas.
            for (int line = 0; line <= MathF.Max(count.X, count.Y); line++)
            {
                var at = OnPixelCenter(_view.UvToCanvas((first + new Vector2(line)) * step));
                sketch.StrokePolyline([at with { Y = 0 }, at with { Y = size.Y }], GridColor(step), 1);
                sketch.StrokePolyline([at with { X = 0 }, at with { X = size.X }], GridColor(step), 1);
            }
            LastGridLevelCountForTest++;
        }
    }

    // Or the lines would be sharp and blurred by turns.
    private static Vector2 OnPixelCenter(Vector2 point) => new(MathF.Floor(point.X) + 0.5f, MathF.Floor(point.Y) + 0.5f);
}
