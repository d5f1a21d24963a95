using Velk.App.Scene;
using Velk.Platform.Graphics;

namespace Velk.App.Render;

public sealed partial class SceneModelBinder
{
    // The painter's live materials, which it owns.
    private readonly Dictionary<SceneObject, Material> _paintInstances = [];

    public enum RenderMode : byte { Normal, WireframeOverlay, WireframeOnly, Texture, Checker32 }

    public RenderMode CurrentRenderMode { get; private set; }
    public int PaintInstanceCount => PaintInstances.Count;
    public IReadOnlyCollection<SceneObject> PaintInstanceOwners => PaintInstances.Keys;

    private DisplayMaterials? _materials;

    private DisplayMaterials Materials => _materials ??= new DisplayMaterials();

    public void SetRenderMode(RenderMode mode)
    {
        if (mode == CurrentRenderMode) return;
        CatchUp();
        CurrentRenderMode = mode;
        foreach (var state in _bindMap.Values)
        {
            if (!state.IsDestroyed) RefreshAppearance(state);
        }
    }

    /// <summary>The unpainted base material: opaque for the current object, see-through for any other.</summary>
    public Material GetSharedMaterial(SceneObject? obj) => Materials.Base(IsCurrent(obj));

    public MeshRenderer? GetTopologyPreviewSource(SceneObject? obj) => StateOf(obj)?.Renderer;

    /// <summary>The object's material, but its paint in place of the checker.</summary>
    public Material? GetTopologyPreviewMaterial(SceneObject? obj) => obj == null || _doc == null
        ? null
        : MaterialOf(obj, CurrentRenderMode == RenderMode.Checker32 ? RenderMode.Texture : CurrentRenderMode);

    /// <summary>Shows the object with a live paint material instead of its stored paint.</summary>
    public void SetPaintInstance(SceneObject? obj, Material? material)
    {
        if (obj == null || material == null) return;
        _paintInstances[obj] = material;
        if (StateOf(obj) is { } state) RefreshAppearance(state);
    }

    public void ClearPaintInstance(SceneObject? obj)
    {
        if (obj != null && _paintInstances.Remove(obj) && StateOf(obj) is { } state) RefreshAppearance(state);
    }

    public bool HasPaintInstance(SceneObject? obj) => LivePaintOf(obj) != null;

    private bool IsCurrent(SceneObject? obj) => obj != null && obj == _doc?.Current;

    // Registrations of removed objects go in the pending sync.
    private Dictionary<SceneObject, Material> PaintInstances
    {
        get
        {
            CatchUp();
            return _paintInstances;
        }
    }

    private Material? LivePaintOf(SceneObject? obj) =>
        obj != null && PaintInstances.TryGetValue(obj, out var material) && !material.IsDisposed ? material : null;

    private Material MaterialOf(SceneObject obj, RenderMode mode) => mode switch
    {
        RenderMode.Checker32 => Materials.Checker,
        RenderMode.Normal or RenderMode.WireframeOverlay => Materials.Gray(IsCurrent(obj)),
        _ => LivePaintOf(obj) ?? StateOf(obj)?.Paint.Material ?? GetSharedMaterial(obj),
    };

    private void RefreshAppearance(RenderState state)
    {
        SyncPaintDisplay(state);
        state.Renderer.Material = MaterialOf(state.Object, CurrentRenderMode);
        state.Renderer.Enabled = CurrentRenderMode != RenderMode.WireframeOnly;
        RefreshEdgeLines(state, rebuild: false);
    }

    private void SyncPaintDisplay(RenderState state)
    {
        var obj = state.Object;
        state.LastPaintVersion = obj.PaintVersion;

        // While it is being painted, each flush would be decoded for nobody to see.
        if (!obj.HasPaint || !HasPaintInstance(obj)) state.Paint.Sync(obj, GetSharedMaterial(obj));
    }
}
