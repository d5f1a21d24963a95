/*
 * Combines a UV model, a selection and a heat map into a stack of child elements that share one
 * pan and zoom view. SetModel splits the model into draw batches, and ApplyLayerPlan then fits the
 * view if that is due, matches the number of layers to the batches, refreshes the island visuals
 * and configures each layer. Until the element has an area this work is put off, and the geometry
 * event starts it again. Panning and zooming skip the plan and just repaint. The conversion
 * methods translate between screen, canvas and UV positions.
 */
using Velk.Core.Mesh.UV;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>Shows a UV layout: it draws the tiles and the grid, under one layer for each draw batch and the handles.</summary>
public sealed partial class UvCanvasElement : Element
{
    public const double DefaultHeatMaximum = 30;

    private const float FitMargin = 24;

    private readonly UvCanvasView _view = new();
    private readonly List<UvCanvasLayerElement> _layers = [];
    private readonly UvHandleOverlayElement _handles = new();
    /// <summary>
    /// Batch i is drawn by layer i.
    /// </summary>
    private List<UvCanvasDrawBatch> _batches = [];
    private UvCanvasModel? _model;
    private UvIslandSelection? _selection;
    private UvIslandVisual[] _visuals = [];
    private IReadOnlyDictionary<int, double>? _heatmap;
    private double _heatMaximum = DefaultHeatMaximum;
    /// <summary>
    /// Starts true and stays so until there is an area to fit into.
    /// </summary>
    private bool _fitPending = true;

    public UvCanvasElement() : base("uv-canvas")
    {
        // Added first, while layers are inserted in front of it, so the handles remain the last
        // child.
        Add(_handles);
        MatchLayersToBatches();
        Draw += DrawBackdrop;
        // A change of geometry refits, which discards the user's pan and zoom.
        GeometryChanged += _ => FitToContent();
    }

    /// <summary>
    /// Also false while the size is NaN, as each comparison then fails.
    /// </summary>
    private bool HasArea => Layout is { Width: > 1, Height: > 1 };

    /// <summary>Also clears the heat map, which belonged to the old model.</summary>
    public void SetModel(UvCanvasModel? model, bool refit)
    {
        SetHeatmap(null, DefaultHeatMaximum);
        _model = model;
        // Without a model there are no batches, yet one layer remains.
        _batches = model?.PlanDrawBatches() ?? [];
        // Combined with "or", so a fit still waiting for an area survives a later call with refit
        // false.
        _fitPending |= refit;
        ApplyLayerPlan();
    }

    public void SetSelectedIslands(UvIslandSelection? selection)
    {
        // The selection is read when the visuals are refreshed, so a later change to the same
        // object shows after another call or the next plan.
        _selection = selection;
        ApplyLayerPlan();
    }

    /// <param name="values">A value for each measured face; null shows the islands' own colours.</param>
    /// <param name="maximum">The value that shows red.</param>
    public void SetHeatmap(IReadOnlyDictionary<int, double>? values, double maximum)
    {
        (_heatmap, _heatMaximum) = (values, maximum > 0 && double.IsFinite(maximum) ? maximum : DefaultHeatMaximum);
        // Reaches the layers that exist now; ones made later get the stored values in
        // MatchLayersToBatches.
        foreach (var layer in _layers)
            layer.SetHeatmap(_heatmap, _heatMaximum);
    }

    public void SetHandles(Vector2 pivotUv, Vector2 bboxMaxUv, bool visible, bool ringActive, bool scaleActive) =>
        _handles.SetHandles(_view, pivotUv, bboxMaxUv, visible, ringActive, scaleActive);

    public void FitToContent()
    {
        _fitPending = true;
        ApplyLayerPlan();
    }

    public void Zoom(float factor) => ZoomAt(Layout.Size / 2, factor);

    /// <summary>About the centre when the point is off the canvas.</summary>
    public void ZoomAtScreen(Vector2 screen, float factor) =>
        ZoomAt(TryScreenToCanvas(screen, out var anchor) ? anchor : Layout.Size / 2, factor);

    public void PanByScreen(Vector2 delta)
    {
        if (Panel is null)
            return;
        // Screen y runs up and canvas y down, and the scale turns pixels into panel units: (20,
        // 10) at scale 2 pans by (10, -5).
        _view.Pan(new Vector2(delta.X, -delta.Y) / Panel.Scale);
        RepaintView();
    }

    public Vector2 UvToCanvas(Vector2 uv) => _view.UvToCanvas(uv);

    /// <summary>False for a point off the canvas, whose position is given all the same.</summary>
    public bool TryScreenToCanvas(Vector2 screen, out Vector2 local)
    {
        // Without a panel or an area the position is (-1, -1), which fails the test below. Points
        // exactly on the border count as inside.
        local = Panel is not null && HasArea ? WorldToLocal(Panel.ScreenToPanel(screen)) : new Vector2(-1);
        return local is { X: >= 0, Y: >= 0 } && local.X <= Layout.Width && local.Y <= Layout.Height;
    }

    public bool TryScreenToUv(Vector2 screen, out Vector2 uv)
    {
        bool onCanvas = TryScreenToCanvas(screen, out var local);
        // Off the canvas the result is (0, 0), itself a valid UV, so callers must look at the
        // return value.
        uv = onCanvas ? _view.CanvasToUv(local) : default;
        return onCanvas;
    }

    public bool TryUvToScreen(Vector2 uv, out Vector2 screen)
    {
        screen = default;
        // Fails just for want of a panel or an area; a UV outside the visible part still gets its
        // screen position.
        if (Panel is null || !HasArea)
            return false;
        screen = Panel.PanelToScreen(LocalToWorld(_view.UvToCanvas(uv)));
        return true;
    }

    private void ZoomAt(Vector2 anchor, float factor)
    {
        if (!HasArea)
            return;
        _view.ZoomAt(anchor, factor);
        RepaintView();
    }

    private void RepaintView()
    {
        Repaint();
        // Layers and handles paint themselves through the same view, so repainting the backdrop
        // alone would leave them behind.
        foreach (var child in Children)
            child.Repaint();
    }

    private void ApplyLayerPlan()
    {
        // The stored model and selection are not lost: GeometryChanged leads back here through
        // FitToContent.
        if (!HasArea)
            return;
        if (_fitPending)
            Fit();
        // The layers must exist before the loop, and the visuals must be refreshed before they are
        // handed over, because a resize replaces the array and layers would be given the old one.
        MatchLayersToBatches();
        RefreshVisuals();
        for (int i = 0; i < _layers.Count; i++)
            _layers[i].Configure(_model, _view, _batches.ElementAtOrDefault(i), _visuals);
    }

    private void Fit()
    {
        (LastContentMinForTest, LastContentMaxForTest) =
            _model is { HasContent: true } ? (_model.ContentMin, _model.ContentMax) : (Vector2.Zero, Vector2.One);
        // An empty or missing model is fitted as the unit square from (0, 0) to (1, 1).
        _view.Fit(LastContentMinForTest, LastContentMaxForTest, Layout.Width, Layout.Height, FitMargin);
        (_fitPending, LastFitAppliedForTest) = (false, true);
        RepaintView();
    }

    private void MatchLayersToBatches()
    {
        int wanted = Math.Max(_batches.Count, 1);
        while (_layers.Count < wanted)
        {
            // The index equals the number of layers, which puts the new one after its fellows and
            // before the handles.
            _layers.Add(Insert(_layers.Count, new UvCanvasLayerElement()));
            _layers[^1].SetHeatmap(_heatmap, _heatMaximum);
        }
        // Detaching changes the element tree but not _layers, so the list can be walked here and
        // trimmed afterwards.
        foreach (var surplus in _layers.Skip(wanted))
            surplus.RemoveFromParent();
        _layers.RemoveRange(wanted, _layers.Count - wanted);
    }

    private void RefreshVisuals()
    {
        // Follows the model's island count, so a null model leaves an empty array.
        Array.Resize(ref _visuals, _model?.IslandCount ?? 0);
        if (_model?.Islands is not { } islands)
            return;
        for (int island = 0; island < _visuals.Length; island++)
        {
            // The side of a square with the island's mean face area: an area of 0.04 over 4 faces
            // gives 0.1.
            float faceSize = MathF.Sqrt(islands.IslandUvArea[island] / islands.FacesOfIsland[island].Count);
            _visuals[island] = new(_selection?.Contains(island) == true, UvSharedState.IsShared(_model, island), faceSize);
        }
    }
}
