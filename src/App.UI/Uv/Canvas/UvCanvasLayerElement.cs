/*
 * Paints one batch of a UV layout: a range of polygons, or a slice of a polygon's corners, and
 * then a range of seam segments. Configure and SetHeatmap only store their input and ask for a
 * repaint; the work happens when the Draw event reaches DrawBatch. Polygons and seams are held to
 * separate budgets, and whatever exceeds them is counted and reported instead of drawn. The
 * batch's indices are only meaningful for the model and visuals that came with it, so Configure
 * replaces them together.
 */
using Velk.App.Scene;
using Velk.Core.Mesh.UV;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <param name="FaceSize">The side of a square as large as the island's average face, in UV units.</param>
public readonly record struct UvIslandVisual(bool Selected, bool Shared, float FaceSize);

/// <summary>Draws one batch of a UV layout: its polygons, then its seams.</summary>
public sealed class UvCanvasLayerElement : Element
{
    private const float OutlineWidth = 1.5f;
    private const float SelectedWidth = 2;
    private const float SeamWidth = 2;
    /// <summary>
    /// What one seam segment counts against the layer budget, which caps the seams in a batch at
    /// LayerVertexBudget / 8.
    /// </summary>
    private const int SeamCost = 8;

    // Outlines thin out where an island's faces are smaller than this, or a dense mesh would be one solid patch.
    private const float FullWidthSize = 40;
    /// <summary>
    /// Lower bound of the outline's share of its full width, so the outlines of tiny faces still
    /// show.
    /// </summary>
    private const float ThinnestShare = 0.25f;
    private const float HeatOutlineShade = 0.35f;

    private static readonly Look Plain = new(UvCanvasColors.IslandFill, UvCanvasColors.IslandStroke, OutlineWidth);
    private static readonly Look Shared = new(UvCanvasColors.SharedFill, UvCanvasColors.SharedStroke, OutlineWidth);
    private static readonly Look Selected = new(UvCanvasColors.SelectedFill, UvCanvasColors.SelectedStroke, SelectedWidth);

    private UvCanvasModel? _model;
    private UvCanvasView? _view;
    private UvCanvasDrawBatch _batch;
    /// <summary>
    /// Indexed by island, so it needs an entry for every island that the batch's polygons belong
    /// to. The caller's array is held, not copied.
    /// </summary>
    private UvIslandVisual[] _visuals = [];
    private IReadOnlyDictionary<int, double>? _heatmap;
    private double _heatMaximum = UvCanvasElement.DefaultHeatMaximum;
    /// <summary>
    /// Scratch buffer shared by successive polygons; it only grows, and entries past the current
    /// count are left over from earlier outlines.
    /// </summary>
    private Vector2[] _points = new Vector2[8];

    public UvCanvasLayerElement() : base("", "uv-canvas-layer")
    {
        IgnoresPicking = true;
        Draw += DrawBatch;
    }

    public UvCanvasDrawTier TierForTest => _batch.Tier;
    public int EstimatedCostForTest => _batch.EstimatedCost;
    /// <summary>
    /// Counts completed draws over the element's lifetime. Unlike the counters below, it is not
    /// reset when a draw starts.
    /// </summary>
    public int DrawCountForTest { get; private set; }
    public int DrawnIslandCountForTest { get; private set; }
    public int DrawnMarkerCountForTest { get; private set; }
    public int DrawnSeamCountForTest { get; private set; }
    public int TruncatedItemCountForTest { get; private set; }

    public void Configure(UvCanvasModel? model, UvCanvasView view, UvCanvasDrawBatch batch, UvIslandVisual[] visuals)
    {
        (_model, _view, _batch, _visuals) = (model, view, batch, visuals);
        Repaint();
    }

    public void SetHeatmap(IReadOnlyDictionary<int, double>? values, double maximum)
    {
        (_heatmap, _heatMaximum) = (values, maximum);
        Repaint();
    }

    private void DrawBatch(Painter painter)
    {
        // Reset before the null check, so a layer without a model reports zeros and not the
        // figures of its last draw.
        DrawnIslandCountForTest = DrawnMarkerCountForTest = DrawnSeamCountForTest = TruncatedItemCountForTest = 0;
        if (_model is null || _view is null)
            return;
        DrawIslands(painter.Sketch, _model, _view);
        DrawSeams(painter.Sketch, _model, _view);
        DrawCountForTest++;
        if (TruncatedItemCountForTest > 0)
            Host.Current.Shared<BudgetNotices>().Report(Guid.Empty, "uv canvas",
                $"UV 画布有 {TruncatedItemCountForTest} 项超出绘制预算未画出，请拆分对象");
    }

    private void DrawIslands(Sketch sketch, UvCanvasModel model, UvCanvasView view)
    {
        // Spent by the polygons alone; DrawSeams starts again from the full figure.
        int budget = UvCanvasModel.LayerVertexBudget;
        for (int polygon = _batch.PolyStart; polygon < _batch.PolyEnd; polygon++)
        {
            var outline = Outline(model.IslandPolys[polygon], view);
            int cost = UvCanvasModel.EstimateCost(_batch.Tier, outline.Length, 1);
            if (cost > budget)
            {
                // Skipping goes on to the next polygon instead of ending the loop, because a
                // smaller one may still fit the remaining budget. A skipped polygon also loses its
                // shared marker.
                TruncatedItemCountForTest++;
                continue;
            }
            budget -= cost;
            int island = model.PolyIsland[polygon];
            // FaceSize is in UV units; the view's scale turns it into canvas units, which
            // DrawPolygon compares with FullWidthSize.
            DrawPolygon(
                sketch, outline, _visuals[island].FaceSize * view.Scale, LookOf(_visuals[island], model.PolyFace[polygon]));
            // One marker for each island, with its first polygon, whichever layer that is in; a later slice draws none.
            if (_batch.CornerStart == 0 && _visuals[island].Shared && model.IslandFirstPoly[island] == polygon)
            {
                DrawSharedMarker(sketch, view.UvToCanvas(model.IslandMax[island]));
                DrawnMarkerCountForTest++;
            }
            DrawnIslandCountForTest++;
        }
    }

    /// <summary>The polygon in canvas units, or the batch's slice of it with the corner that ends the last edge.</summary>
    private Span<Vector2> Outline(Vector2[] uvs, UvCanvasView view)
    {
        // A negative CornerCount means the whole polygon. A slice takes one point more than its
        // corners, to finish its last edge: corners 6 to 9 of a ten-corner polygon give the five
        // points 6, 7, 8, 9 and 0, as the index past the end wraps to the first corner.
        int count = _batch.CornerCount < 0 ? uvs.Length : _batch.CornerCount + 1;
        if (_points.Length < count)
            _points = new Vector2[count];
        for (int i = 0, corner = _batch.CornerStart; i < count; i++, corner++)
            _points[i] = view.UvToCanvas(uvs[corner < uvs.Length ? corner : 0]);
        // The span points into the shared buffer, so it holds good only until the next call.
        return _points.AsSpan(0, count);
    }

    private Look LookOf(UvIslandVisual visual, int face)
    {
        // Selection outranks sharing. With a heatmap the fill then comes from the face's value and
        // a selected island is told by its stroke and width, while a face without a value gets the
        // unmeasured colour.
        var look = visual.Selected ? Selected : visual.Shared ? Shared : Plain;
        if (_heatmap is null)
            return look;
        var heat = _heatmap.TryGetValue(face, out double value)
            ? UvCanvasColors.Heat((float)(value / _heatMaximum))
            : UvCanvasColors.Unmeasured;
        // The usual outline would drown the heat of small faces.
        var stroke = visual.Selected ? look.Stroke : Color.Lerp(heat, Color.Black, HeatOutlineShade);
        return look with { Fill = heat, Stroke = stroke };
    }

    private void DrawPolygon(Sketch sketch, ReadOnlySpan<Vector2> outline, float size, Look look)
    {
        // A face 20 canvas units across gets half the width, 1.5 down to 0.75; one of 5 would get
        // an eighth but is held at a quarter, 0.375.
        float width = look.Width * Math.Clamp(size / FullWidthSize, ThinnestShare, 1);
        bool closed = _batch.CornerCount < 0;
        if (_batch.Tier == UvCanvasDrawTier.Full && closed)
        {
            sketch.FillAndOutlinePolygon(outline, look.Fill, look.Stroke, width);
            return;
        }
        if (_batch.Tier == UvCanvasDrawTier.Full)
            sketch.FillPolygon(outline, look.Fill);
        // A slice is stroked open, since the line joining its two ends is no edge of the polygon.
        // Whole polygons in the tiers below Full come here as well and are stroked closed, without
        // a fill.
        sketch.StrokePolyline(outline, look.Stroke, width, closed);
    }

    private static void DrawSharedMarker(Sketch sketch, Vector2 topRight)
    {
        const float side = UvCanvasColors.SharedMarkerSizeDp;
        sketch.FillPolygon(
            [topRight, topRight + new Vector2(0, side), topRight + new Vector2(-side, side), topRight + new Vector2(-side, 0)],
            Shared.Stroke);
    }

    private void DrawSeams(Sketch sketch, UvCanvasModel model, UvCanvasView view)
    {
        int count = _batch.SeamEnd - _batch.SeamStart;
        // Seams beyond the cap are dropped from the end of the batch's range and added to the
        // polygons already truncated.
        DrawnSeamCountForTest = Math.Min(count, UvCanvasModel.LayerVertexBudget / SeamCost);
        TruncatedItemCountForTest += count - DrawnSeamCountForTest;
        for (int i = 0; i < DrawnSeamCountForTest; i++)
        {
            var (a, b) = model.SeamSegments[_batch.SeamStart + i];
            sketch.StrokePolyline([view.UvToCanvas(a), view.UvToCanvas(b)], UvCanvasColors.Seam, SeamWidth);
        }
    }

    private readonly record struct Look(Color Fill, Color Stroke, float Width);
}
