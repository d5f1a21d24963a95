using Velk.App.Scene;
using Velk.Core.Mesh.Topology;
using Velk.Platform;

namespace Velk.App.Interaction;

/// <summary>Makes the tapped object current: the nearest visible surface, with transparent paint counting as holes.</summary>
public sealed class SceneSurfacePicker(IViewportContext viewport, SelectionSet selection)
{
    public const int SceneSurfaceObjectBudget = 256;

    private readonly Dictionary<SceneObject, int> _surfaceVersions = [];
    private readonly Dictionary<SceneObject, SurfaceAlphaSnapshot> _surfaceAlpha = [];
    private readonly Dictionary<string, SurfaceAlphaSnapshot.Image?> _surfaceImages = [];
    private SceneDocument? _surfaceDocument;
    private long _surfaceGeneration;
    private long _surfacePixels;
    private bool _surfaceWarning;

    /// <summary>Whether the viewport sends object-level taps here. Switching it off frees the decoded textures.</summary>
    public bool ObjectSurfacePickingEnabled
    {
        get;
        set
        {
            field = value;
            if (!value)
                ClearSceneSurfaceCache();
        }
    }

    /// <summary>A tap that hits nothing, or a scene over budget, keeps the current object.</summary>
    public void PickSceneObjectSurface(Vector2 screen)
    {
        if (viewport is not { Document: { } document, ViewportCamera: { } camera })
            return;
        EnsureSceneSurfaceCache(document);

        var candidates = document.Objects.Where(obj => obj is { IsVisible: true, Poly: not null }).ToList();
        if (candidates.Count > SceneSurfaceObjectBudget)
            WarnSceneSurface("场景超过对象点选预算，请隐藏无关对象；本次保留当前对象");
        else if (Nearest(candidates, camera.ScreenPointToRay(screen)) is { } nearest)
            document.SetCurrent(nearest);
    }

    public void ClearSceneSurfaceCache()
    {
        _surfaceVersions.Clear();
        _surfaceAlpha.Clear();
        _surfaceImages.Clear();
        _surfaceDocument = null;
        _surfacePixels = 0;
        _surfaceWarning = false;
    }

    private void EnsureSceneSurfaceCache(SceneDocument document)
    {
        if (_surfaceDocument == document
            && _surfaceGeneration == document.LoadGeneration
            && _surfaceVersions.Count == document.Objects.Count
            && document.Objects.All(obj => _surfaceVersions.TryGetValue(obj, out var version) && version == obj.PaintVersion))
            return;

        ClearSceneSurfaceCache();
        _surfaceDocument = document;
        _surfaceGeneration = document.LoadGeneration;
        foreach (var obj in document.Objects)
            _surfaceVersions[obj] = obj.PaintVersion;
    }

    private SceneObject? Nearest(List<SceneObject> candidates, Ray ray)
    {
        SceneObject? best = null;
        var nearest = float.PositiveInfinity;
        foreach (var obj in candidates)
        {
            var (origin, direction) = obj.RayToLocal(ray);
            var hit = PickingSystem.PickSurface(
                obj.Poly, origin, direction, selection.IgnoreBackface, AlphaOf(obj).FilterFor(obj.Poly!));
            var distance = Vector3.Dot(obj.LocalToWorld(hit.HitPoint) - ray.Origin, ray.Direction);
            if (hit.IsValid && distance >= 0 && distance < nearest)
                (best, nearest) = (obj, distance);
        }
        return best;
    }

    private SurfaceAlphaSnapshot AlphaOf(SceneObject obj)
    {
        if (_surfaceAlpha.TryGetValue(obj, out var alpha))
            return alpha;
        alpha = _surfaceAlpha[obj] = SurfaceAlphaSnapshot.Capture(obj, _surfaceImages, ref _surfacePixels, out var limited);
        if (limited)
            WarnSceneSurface("部分透明图超过点选预算或无法解码，已按几何表面处理");
        return alpha;
    }

    private void WarnSceneSurface(string message)
    {
        if (!_surfaceWarning)
            viewport.ShowToast(message, error: true);
        _surfaceWarning = true;
    }
}
