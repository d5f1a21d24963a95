using System.Diagnostics.CodeAnalysis;
using Velk.App.Scene;
using Velk.Platform;
using Velk.Platform.Scenes;

namespace Velk.App.Render;

/// <summary>
/// Puts the document on screen: one child node with a mesh renderer for each object, brought up to date every frame from the
/// objects' version counters.
/// </summary>
public sealed partial class SceneModelBinder : Component
{
    /// <summary>The most objects that one frame puts on screen when many arrive at once, as an import or an open brings.</summary>
    public const int LandingPartsPerFrame = 200;

    /// <summary>The most corners, about the display vertices, of the objects that one frame puts on screen.</summary>
    public const int LandingCornersPerFrame = 300_000;

    private const string LandingStage = "显示对象";

    private readonly Dictionary<Guid, RenderState> _bindMap = [];

    // Objects of the document not yet on screen, in document order; each frame lands its share. An object that anyone asks
    // about by name lands at once.
    private readonly Queue<SceneObject> _landing = new();
    private readonly HashSet<SceneObject> _queued = [];
    private readonly FrameShare _partsShare = new(LandingPartsPerFrame);
    private readonly FrameShare _cornersShare = new(LandingCornersPerFrame);

    // Kept between syncs: selecting another object syncs every node, and that should cost next to nothing.
    private readonly HashSet<SceneObject> _present = [];
    private SceneDocument? _doc;

    // An open or an import announces its objects one by one; syncing all of them each time would cost the square of their count.
    private bool _syncPending;

    // The display's arrivals last seen: objects whose images were coming sync again when they rise.
    private int _arrivals;

    /// <summary>
    /// Freezes the per-frame pass, for drags of objects too heavy to re-mesh every frame. It catches up afterwards.
    /// </summary>
    public bool SuppressRebuild { get; set; }

    /// <summary>Whether an object on screen waits for an image of its paint that is being decoded aside.</summary>
    public bool PaintComingForTest => _bindMap.Values.Any(state => !state.IsDestroyed && state.Paint.Waiting);

    /// <summary>How many objects all syncs so far have visited.</summary>
    public long SyncedObjectsForTest { get; private set; }

    /// <summary>Objects of the document that are still to be put on screen.</summary>
    public int LandingCount
    {
        get
        {
            CatchUp();
            return _queued.Count;
        }
    }

    // After the controllers, so that an edit shows in the frame that made it.
    protected override int UpdateOrder => 1000;

    public void Bind(SceneDocument doc)
    {
        Unsubscribe();
        _doc = doc;
        doc.ObjectsChanged += OnObjectsChanged;
        doc.ObjectRemoved += OnObjectRemoved;
        SyncAll();
    }

    public void SyncAll()
    {
        _syncPending = false;
        if (_doc == null) return;
        UnbindRemoved(_doc);
        SyncedObjectsForTest += _doc.Objects.Count;
        foreach (var obj in _doc.Objects)
        {
            if (BoundState(obj) is { } state) Sync(state);
            else if (_queued.Add(obj)) _landing.Enqueue(obj);
        }
        LandQueued();
    }

    /// <summary>
    /// Completes once every object of the document is on screen, a share a frame, telling <paramref name="progress"/> how
    /// many have landed.
    /// </summary>
    /// <returns>How many objects were waiting.</returns>
    public async Task<int> Landed(ImportProgress? progress)
    {
        int waiting = LandingCount;
        progress?.Begin(LandingStage, waiting);
        while (LandingCount > 0)
        {
            progress?.Reach(waiting - LandingCount);
            await Host.Clock.NextFrame();
        }
        return waiting;
    }

    /// <param name="node">The object's render node, which carries its mesh renderer.</param>
    public bool TryGetBound(SceneObject? obj, [NotNullWhen(true)] out Node? node)
    {
        node = StateOf(obj)?.Node;
        return node != null;
    }

    protected override void OnStart()
    {
        if (_doc == null && World.Find<SceneRoot>() is { } root) Bind(root.Doc);
    }

    protected override void OnUpdate()
    {
        CatchUp();
        LandQueued();
        if (_doc == null || SuppressRebuild) return;
        int arrivals = DisplayTextures.Current.Arrivals;
        bool arrived = arrivals != _arrivals;
        _arrivals = arrivals;
        for (int i = 0; i < _doc.Objects.Count; i++)
        {
            if (BoundState(_doc.Objects[i]) is not { } state) continue;
            if (state.LastTrsVersion != state.Object.TrsVersion) ApplyPlacement(state);
            if (NeedsRebuild(state)) RebuildObject(state);
            if (state.LastPaintVersion != state.Object.PaintVersion || (arrived && state.Paint.Waiting)) RefreshAppearance(state);
        }
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        _doc = null;
        foreach (var state in _bindMap.Values) state.Node.Destroy();
        _bindMap.Clear();
        _present.Clear();
        _landing.Clear();
        _queued.Clear();
        _paintInstances.Clear();
        _materials?.Dispose();
        _materials = null;
    }

    private static void ApplyPlacement(RenderState state)
    {
        var (node, obj) = (state.Node, state.Object);
        (node.LocalPosition, node.LocalRotation, node.LocalScale) = (obj.PositionVector, obj.Rotation, obj.ScaleSafe);
        state.LastTrsVersion = obj.TrsVersion;
    }

    /// <summary>The sync runs before anything is drawn or looked up, so nobody sees the nodes out of step.</summary>
    private void OnObjectsChanged(SceneObject? changed) => _syncPending = true;

    // At once, so that what the object held is freed with it, and without walking the others.
    private void OnObjectRemoved(SceneObject removed)
    {
        if (_bindMap.TryGetValue(removed.Guid, out var state) && state.Object == removed)
        {
            state.Node.Destroy();
            _bindMap.Remove(removed.Guid);
        }
        _queued.Remove(removed);
        _paintInstances.Remove(removed);
    }

    private void Unsubscribe()
    {
        _doc?.ObjectsChanged -= OnObjectsChanged;
        _doc?.ObjectRemoved -= OnObjectRemoved;
    }

    private void CatchUp()
    {
        if (_syncPending) SyncAll();
    }

    /// <summary>The object's render state, landing it now when it waits its turn.</summary>
    private RenderState? StateOf(SceneObject? obj)
    {
        CatchUp();
        if (obj == null) return null;
        return BoundState(obj) ?? (_queued.Remove(obj) ? Land(obj) : null);
    }

    private RenderState? BoundState(SceneObject obj) =>
        _bindMap.TryGetValue(obj.Guid, out var state) && !state.IsDestroyed && state.Object == obj ? state : null;

    private void Sync(RenderState state)
    {
        // An engine mesh left empty, by a mesh without faces or a build that failed, is tried again.
        if (state.Mesh.VertexCount == 0 || NeedsRebuild(state)) RebuildObject(state);
        ApplyPlacement(state);
        state.Node.Active = state.Object.IsVisible;
        RefreshAppearance(state);
    }

    /// <summary>Lands waiting objects in document order, as many as this frame's share allows and at least one a frame.</summary>
    private void LandQueued()
    {
        while (_landing.TryPeek(out var obj))
        {
            if (!_queued.Contains(obj))
            {
                _landing.Dequeue();
                continue;
            }
            if (!_partsShare.HasRoom(1) || !_cornersShare.HasRoom(CornersOf(obj))) return;
            _landing.Dequeue();
            _queued.Remove(obj);
            Land(obj);
        }
    }

    private static long CornersOf(SceneObject obj) => obj.Poly?.UvCornerCount ?? 0;

    private RenderState Land(SceneObject obj)
    {
        _partsShare.Take(1);
        _cornersShare.Take(CornersOf(obj));
        var state = CreateRenderNode(obj);
        Sync(state);
        return state;
    }

    private RenderState CreateRenderNode(SceneObject obj)
    {
        Log.Info($"[Binder] created GO: {obj.Name} (guid={obj.Guid.ToString("N")[..8]})");
        return _bindMap[obj.Guid] = Node.CreateChild(obj.Name).Add(new RenderState(obj));
    }

    // By identity: a reopened project brings new objects with the old ids and with version counters that may match by chance.
    private void UnbindRemoved(SceneDocument doc)
    {
        _present.Clear();
        for (int i = 0; i < doc.Objects.Count; i++) _present.Add(doc.Objects[i]);
        foreach (var (guid, state) in _bindMap)
        {
            if (_present.Contains(state.Object)) continue;
            state.Node.Destroy();
            _bindMap.Remove(guid);
        }
        foreach (var owner in _paintInstances.Keys)
        {
            if (!_present.Contains(owner)) _paintInstances.Remove(owner);
        }
        _queued.IntersectWith(_present);
    }
}
