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
    private readonly Dictionary<Guid, RenderState> _bindMap = [];

    // Kept between syncs: selecting another object syncs every node, and that should cost next to nothing.
    private readonly HashSet<SceneObject> _present = [];
    private SceneDocument? _doc;

    // An open or an import announces its objects one by one; syncing all of them each time would cost the square of their count.
    private bool _syncPending;

    /// <summary>
    /// Freezes the per-frame pass, for drags of objects too heavy to re-mesh every frame. It catches up afterwards.
    /// </summary>
    public bool SuppressRebuild { get; set; }

    /// <summary>How many objects all syncs so far have visited.</summary>
    public long SyncedObjectsForTest { get; private set; }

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
            var state = StateOf(obj) ?? CreateRenderNode(obj);
            // An engine mesh left empty, by a mesh without faces or a build that failed, is tried again.
            if (state.Mesh.VertexCount == 0 || NeedsRebuild(state)) RebuildObject(state);
            ApplyPlacement(state);
            state.Node.Active = obj.IsVisible;
            RefreshAppearance(state);
        }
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
        if (_doc == null || SuppressRebuild) return;
        for (int i = 0; i < _doc.Objects.Count; i++)
        {
            if (StateOf(_doc.Objects[i]) is not { } state) continue;
            if (state.LastTrsVersion != state.Object.TrsVersion) ApplyPlacement(state);
            if (NeedsRebuild(state)) RebuildObject(state);
            if (state.LastPaintVersion != state.Object.PaintVersion) RefreshAppearance(state);
        }
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        _doc = null;
        foreach (var state in _bindMap.Values) state.Node.Destroy();
        _bindMap.Clear();
        _present.Clear();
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

    private RenderState? StateOf(SceneObject? obj)
    {
        CatchUp();
        return obj != null && _bindMap.TryGetValue(obj.Guid, out var state) && !state.IsDestroyed && state.Object == obj
            ? state
            : null;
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
    }
}
