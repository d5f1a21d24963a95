using Velk.App.Scene;
using Velk.Core.Mesh.Topology;
using Velk.Platform;
using Velk.Platform.Graphics;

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

    // Alphas being read aside, by texture key, and the tap that waits for them or for a mesh's pick structure.
    private readonly Dictionary<string, Task<SurfaceAlphaSnapshot.Image?>> _reading = [];
    private object? _waitingTap;

    /// <summary>Whether the viewport sends object-level taps here. Switching it off frees the decoded textures.</summary>
    public bool ObjectSurfacePickingEnabled
    {
        get;
        set
        {
            field = value;
            if (!value)
                ClearSceneSurfaceCache();
            else if (viewport.Document is { } document)
                Prepare(document.Objects.Where(obj => obj.IsVisible));
        }
    }

    /// <summary>
    /// A tap that hits nothing, or a scene over budget, keeps the current object. What a large mesh's pick needs, and the alpha
    /// of a texture still being made or large, are made on workers while frames go on; the tap is answered once they are
    /// there, unless a later tap or another project came first.
    /// </summary>
    public void PickSceneObjectSurface(Vector2 screen)
    {
        _waitingTap = null;
        if (viewport is not { Document: { } document, ViewportCamera: { } camera })
            return;
        var ray = camera.ScreenPointToRay(screen);
        if (Candidates(document) is not { } candidates)
            return;
        if (NotReady(candidates) is { } ready)
            _ = PickOnceReady(document, ray, ready);
        else
            SetNearest(document, candidates, ray);
    }

    /// <summary>Begins making aside what taps on these objects need, so that the first tap finds it there.</summary>
    public void Prepare(IEnumerable<SceneObject> objects)
    {
        foreach (var obj in objects)
            _ = PickingSystem.SurfaceBeingBuilt(obj.Poly);
    }

    /// <summary>Whether a tap waits for what it needs.</summary>
    public bool TapWaitingForTest => _waitingTap is not null;

    private List<SceneObject>? Candidates(SceneDocument document)
    {
        EnsureSceneSurfaceCache(document);
        var candidates = document.Objects.Where(obj => obj is { IsVisible: true, Poly: not null }).ToList();
        if (candidates.Count <= SceneSurfaceObjectBudget)
            return candidates;
        WarnSceneSurface("场景超过对象点选预算，请隐藏无关对象；本次保留当前对象");
        return null;
    }

    private void SetNearest(SceneDocument document, List<SceneObject> candidates, Ray ray)
    {
        if (Nearest(candidates, ray) is { } nearest)
            document.SetCurrent(nearest);
    }

    private async Task PickOnceReady(SceneDocument document, Ray ray, Task ready)
    {
        var tap = _waitingTap = new object();
        long generation = document.LoadGeneration;
        for (Task? waiting = ready; waiting is not null; waiting = NotReady(Candidates(document) ?? []))
        {
            // A build that fails leaves its part to the frame, as a pick without one would.
            await waiting.ContinueWith(_ => { }, TaskScheduler.Default);
            if (_waitingTap != tap || viewport.Document != document || document.LoadGeneration != generation)
                return;
        }
        _waitingTap = null;
        if (Candidates(document) is { } candidates)
            SetNearest(document, candidates, ray);
    }

    /// <summary>What the candidates' picks still need made aside, begun now where need be; null when all is there.</summary>
    private Task? NotReady(List<SceneObject> candidates)
    {
        List<Task>? waits = null;
        foreach (var obj in candidates)
        {
            if (PickingSystem.SurfaceBeingBuilt(obj.Poly) is { } build)
                (waits ??= []).Add(build);
            if (!_surfaceAlpha.ContainsKey(obj) && AlphaBeingRead(obj) is { } read)
                (waits ??= []).Add(read);
        }
        return waits is null ? null : Task.WhenAll(waits);
    }

    private Task? AlphaBeingRead(SceneObject obj)
    {
        if (SurfaceAlphaSnapshot.TextureToReadAside(obj) is not { Key: { } key } texture || _surfaceImages.ContainsKey(key))
            return null;
        if (!_reading.TryGetValue(key, out var read))
            _reading[key] = read = SurfaceAlphaSnapshot.ReadAside(texture);
        if (!read.IsCompleted)
            return read;
        _reading.Remove(key);
        SurfaceAlphaSnapshot.Keep(_surfaceImages, texture, read.IsCompletedSuccessfully ? read.Result : null, ref _surfacePixels);
        return null;
    }

    public void ClearSceneSurfaceCache()
    {
        _surfaceVersions.Clear();
        _surfaceAlpha.Clear();
        _surfaceImages.Clear();
        _reading.Clear();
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
