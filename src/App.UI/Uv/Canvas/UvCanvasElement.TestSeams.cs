/*
 * Exposes the canvas's inner state for tests to read without changing it. Some values are counters
 * stored while fitting and drawing; the others are worked out on demand from the view, the layers,
 * the handles or the island visuals. The draw counts therefore describe the last paint, not
 * changes still waiting for one.
 */
using Velk.Core.Mesh.UV;

namespace Velk.App.UI;

// What tests and smoke scenarios read.
public sealed partial class UvCanvasElement
{
    public UvCanvasView ViewForTest => _view;
    public UvCanvasModel? ModelForTest => _model;
    public float ScaleForTest => _view.Scale;
    public int DrawCountForTest { get; private set; }
    public int LastTileCountForTest { get; private set; }
    public int LastGridLevelCountForTest { get; private set; }
    /// <summary>
    /// Worked out from the current scale, so it can differ from the last paint when the view has
    /// changed since.
    /// </summary>
    public float LastGridStepForTest => UvCanvasView.GridStepFor(_view.Scale);
    public bool LastFitAppliedForTest { get; private set; }
    public Vector2 LastContentMinForTest { get; private set; }
    public Vector2 LastContentMaxForTest { get; private set; }
    public int LastIslandPolyCountForTest => _layers.Sum(layer => layer.DrawnIslandCountForTest);
    public int LastSeamCountForTest => _layers.Sum(layer => layer.DrawnSeamCountForTest);
    /// <summary>
    /// Max throws on an empty list; MatchLayersToBatches keeps at least one layer, from the
    /// constructor on.
    /// </summary>
    public UvCanvasDrawTier LastDrawTierForTest => _layers.Max(layer => layer.TierForTest);

    /// <summary>How many further copies of the layout were drawn, as in the neighbouring tiles.</summary>
    public int LastMirroredTileCountForTest =>
        _model is { HasContent: true } ? Math.Max(LastIslandPolyCountForTest - 1, 0) / _model.IslandPolys.Count : 0;

    public int LayerCountForTest => _layers.Count;
    public bool HandlesDrawnForTest => _handles.HandlesDrawnForTest;
    public int HandleCountForTest => _handles.HandleCountForTest;

    /// <summary>
    /// For this and the accessors below, an index out of range gives zero or the default instead of
    /// throwing, so a test should check LayerCountForTest to tell a missing layer from an idle one.
    /// </summary>
    public int LayerDrawCountForTest(int layer) => _layers.ElementAtOrDefault(layer)?.DrawCountForTest ?? 0;
    public UvCanvasDrawTier LayerTierForTest(int layer) => _layers.ElementAtOrDefault(layer)?.TierForTest ?? default;
    public int LayerTruncatedForTest(int layer) => _layers.ElementAtOrDefault(layer)?.TruncatedItemCountForTest ?? 0;
    public int LayerIslandCountForTest(int layer) => _layers.ElementAtOrDefault(layer)?.DrawnIslandCountForTest ?? 0;
    public int LayerMarkerCountForTest(int layer) => _layers.ElementAtOrDefault(layer)?.DrawnMarkerCountForTest ?? 0;
    public int LayerSeamCountForTest(int layer) => _layers.ElementAtOrDefault(layer)?.DrawnSeamCountForTest ?? 0;
    public int LayerCostForTest(int layer) => _layers.ElementAtOrDefault(layer)?.EstimatedCostForTest ?? 0;
    /// <summary>
    /// An unknown island yields a default visual, which reads as not selected and not shared.
    /// </summary>
    public bool IsIslandSelectedForTest(int island) => _visuals.ElementAtOrDefault(island).Selected;
    public bool IsIslandSharedForTest(int island) => _visuals.ElementAtOrDefault(island).Shared;
}
