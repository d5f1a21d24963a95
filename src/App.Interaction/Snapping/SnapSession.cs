using Velk.App.Scene;
using Velk.Platform.Graphics;

namespace Velk.App.Interaction;

/// <summary>
/// The scene's snap targets for one move drag. Its points are in snap coordinates: the world for an object move, the moving
/// object's own space for a sub-object move.
/// </summary>
internal sealed partial class SnapSession
{
    private readonly SnapView _view;
    private readonly SnapGrid _grid;
    private readonly List<SnapSource> _sources;
    private readonly SnapSource _moving;
    private readonly bool _objectMove;
    private readonly float _radius;
    private SnapSurfaceIndex? _occluders;

    public SnapSession(SceneDocument document, Camera camera, bool objectMove, float radius)
    {
        _view = new SnapView(camera);
        _grid = new SnapGrid(_view);
        _sources = [.. document.Objects.Select(obj => new SnapSource(obj))];
        _moving = _sources[document.IndexOf(document.Current)];
        _objectMove = objectMove;
        _radius = radius;
    }

    /// <summary>Files the targets of all visible objects. False when the scene is over a budget.</summary>
    public bool TryBuild(SnapTargets targets, IReadOnlyList<int> movingVertices, out bool alphaLimited)
    {
        alphaLimited = false;
        var scan = new SnapSceneScan(_grid, targets);
        foreach (var (index, source) in _sources.Index())
        {
            var isMoving = source == _moving;
            if (source is { Object.IsVisible: true, Poly: { } poly } && !(isMoving && _objectMove)
                && !scan.TryAdd(source, index, poly, isMoving ? movingVertices : []))
                return false;
        }

        if (targets.Occlusion)
        {
            _occluders = new SnapSurfaceIndex(scan.Occluders, (triangle, weights) =>
                _sources[triangle.Surface].Covers(triangle.Uvs.At(weights), occluder: true));
        }
        alphaLimited = scan.AlphaLimited;
        return true;
    }

    /// <summary>Whether the camera and the scene are still those the session was built from.</summary>
    public bool IsValid(SceneDocument? document, Camera? camera)
    {
        if (document?.Current != _moving.Object || document.Objects.Count != _sources.Count || !_view.IsViewOf(camera))
            return false;
        for (var i = 0; i < _sources.Count; i++)
        {
            if (document.Objects[i] != _sources[i].Object || !_sources[i].IsUnchanged)
                return false;
        }
        return true;
    }

    public void AcceptPreview() => _moving.AcceptPreview();

    private Vector3 FromSnapCoordinates(Vector3 point) => _objectMove ? point : _moving.Object.LocalToWorld(point);

    private Vector3 ToSnapCoordinates(Vector3 world) => _objectMove ? world : _moving.Object.WorldToLocal(world);
}
