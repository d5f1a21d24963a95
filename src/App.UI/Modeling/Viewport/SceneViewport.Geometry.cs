using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.Core.Mesh;

namespace Velk.App.UI;

// Where the gizmo stands and how large a pixel is there.
public sealed partial class SceneViewport
{
    private const float PixelSizeWithoutCamera = 0.005f;

    private readonly List<int> _selectedCorners = [];
    private ((EditablePoly? Poly, int PolyVersion, int SelectionVersion) Key, Vector3 Point) _centroid;
    private ((SceneObject? Object, int PolyVersion, int TrsVersion) Key, Vector3 Point) _objectCenter;

    /// <summary>The world length of one screen pixel at a world point.</summary>
    public float PxToWorldAt(Vector3 worldPos) => ViewportCamera is { } camera
        ? camera.PixelSizeAtDepth(MathF.Abs(Vector3.Dot(camera.Forward, camera.Position - worldPos)))
        : PixelSizeWithoutCamera;

    /// <summary>In the current object's space. A vertex counts once for each selected item that it belongs to.</summary>
    public Vector3 SelectionCentroid()
    {
        if (CurrentPoly is not { } poly)
            return Vector3.Zero;
        var key = (poly, poly.Version, Selection.Version);
        if (_centroid.Key != key)
            _centroid = (key, MeanOfSelectedCorners(poly));
        return _centroid.Point;
    }

    /// <summary>The centre of the current object's world bounds.</summary>
    public Vector3 ObjectCenterWorld()
    {
        if (CurrentObject is not { Poly: { } poly } obj)
            return Vector3.Zero;
        var key = (obj, poly.Version, obj.TrsVersion);
        if (_objectCenter.Key != key)
            _objectCenter = (key, ObjectPanelController.TryGetWorldBounds(obj, out var bounds) ? bounds.Center : Vector3.Zero);
        return _objectCenter.Point;
    }

    public Matrix4x4 CurrentObjectMatrix() => CurrentObject?.LocalToWorldMatrix ?? Matrix4x4.Identity;

    public Vector3 ToWorldTrs(Vector3 local) => CurrentObject?.LocalToWorld(local) ?? local;

    public Vector2 ScreenOfWorld(Vector3 world) => _pickContext.WorldToScreen(world);

    /// <summary>The size of one screen pixel in the current object's space.</summary>
    public float LocalGizmoPixelSize(Vector3 localCenter)
    {
        var scale = Vector3.Abs(CurrentObject?.ScaleSafe ?? Vector3.One);
        return PxToWorldAt(ToWorldTrs(localCenter)) / MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
    }

    /// <summary>A screen offset as a world offset parallel to the view, at the depth of a world point.</summary>
    public Vector3 ScreenDeltaToWorld(Vector2 deltaPx, Vector3 atWorld) =>
        ViewportCamera is { } camera ? (deltaPx.X * camera.Right + deltaPx.Y * camera.Up) * PxToWorldAt(atWorld) : Vector3.Zero;

    private Vector3 MeanOfSelectedCorners(EditablePoly poly)
    {
        // A drag changes the mesh in every frame, but only its positions.
        if (_dragTargetObject is null || _centroid.Key.SelectionVersion != Selection.Version)
            Selection.CollectCorners(poly, _selectedCorners);
        var positions = poly.Positions;
        Double3 sum = default;
        foreach (int vertex in _selectedCorners)
            sum += positions[vertex];
        return (sum / Math.Max(_selectedCorners.Count, 1)).ToVector3();
    }
}
