using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;

namespace Velk.App.UI;

/// <summary>One gizmo gesture that moves, scales or rotates a whole object, in world space. It writes the object live.</summary>
internal sealed class ObjectDrag
{
    private const float MinMoveSq = 1e-10f;
    private const float MinTurnDegSq = 1e-6f;
    private const float MinScaleChangeSq = 1e-8f;

    private readonly SceneViewport _viewport;
    private readonly IDragCamera _camera;
    private readonly SceneObject _target;
    private readonly TransformSnapSettings _snap;
    private readonly Vector3 _pivot;
    private readonly Vector2 _startPointer;
    private readonly (Vector3 Position, Vector3 Rotation, Vector3 Scale) _before;

    // What a scale multiplies: a component flattened below the smallest scale grows from that scale, not from nothing.
    private readonly Vector3 _scaleBase;
    private Vector3 _anchor;
    private Vector2 _outward;
    private float _sign;
    private float _lastAngleRad;
    private float _rawAngleDeg;

    private ObjectDrag(SceneViewport viewport, IDragCamera camera, SceneObject target, Vector2 pointer)
    {
        (_viewport, _camera, _target, _startPointer) = (viewport, camera, target, pointer);
        _snap = viewport.SnapSettings;
        _pivot = viewport.ObjectCenterWorld();
        // The stored scale, not the clamped one, so that a drag that leaves the scale alone writes back what was there.
        _before = (target.PositionVector, target.RotEulerVector, target.ScaleVector);
        _scaleBase = target.ScaleSafe;
        Kind = viewport.CurrentTransformCommand;
        Amount = Kind == TransformCommandKind.Scale ? 1 : 0;
    }

    public TransformCommandKind Kind { get; }

    /// <summary>The grabbed arm; none for a rotation and for a uniform scale.</summary>
    public DragAxis Axis { get; private set; }

    public GizmoRing Ring { get; private set; }
    public Vector3 Delta { get; private set; }

    /// <summary>The factor of a scale or the angle of a rotation.</summary>
    public float Amount { get; private set; }

    public string ResultMessage => Kind switch
    {
        TransformCommandKind.Rotate => $"已旋转对象 {AmountText.Tenths(Amount)}°",
        TransformCommandKind.Scale => $"已缩放对象 {AmountText.Percent(Amount)}%",
        _ => "已移动对象",
    };

    /// <summary>Null unless the pointer lies on a handle of the current object's gizmo.</summary>
    public static ObjectDrag? TryBegin(SceneViewport viewport, IDragCamera camera, Vector2 pointer)
    {
        if (viewport.GizmoTarget is not { Poly.FaceCount: > 0 } target)
            return null;
        var drag = new ObjectDrag(viewport, camera, target, pointer);
        var handle = viewport.ObjectHandleAt(pointer);
        bool grabbed = drag.Kind switch
        {
            TransformCommandKind.Rotate => drag.GrabRing(handle.Ring),
            TransformCommandKind.Scale => drag.GrabScaleHandle(handle),
            _ => drag.GrabMoveHandle(handle.Axis),
        };
        return grabbed ? drag : null;
    }

    public void Update(Vector2 pointer)
    {
        if (Kind == TransformCommandKind.Rotate)
            Rotate(pointer);
        else if (Kind == TransformCommandKind.Scale)
            Scale(pointer);
        else
            Move(pointer);
    }

    /// <summary>The step to record; null when the gesture changed nothing.</summary>
    public ObjectTransformCommand? ToCommand()
    {
        bool changed = Vector3.DistanceSquared(_target.PositionVector, _before.Position) > MinMoveSq
            || Vector3.DistanceSquared(_target.RotEulerVector, _before.Rotation) > MinTurnDegSq
            || Vector3.DistanceSquared(_target.ScaleVector, _before.Scale) > MinScaleChangeSq;
        return changed ? new ObjectTransformCommand(_target, _before.Position, _before.Rotation, _before.Scale) : null;
    }

    public void Restore() => _target.SetTransform(_before.Position, _before.Rotation, _before.Scale);

    private bool GrabRing(GizmoRing ring)
    {
        Ring = ring;
        _sign = TransformGizmoHit.RingRotationSign(TransformGizmoHit.RingAxisWorld(Ring), _camera, _pivot);
        _lastAngleRad = DragMath.ScreenAngle(_startPointer, _camera.WorldToScreen(_pivot));
        return Ring != GizmoRing.None;
    }

    private bool GrabScaleHandle(GizmoHandle handle)
    {
        (Axis, bool uniform) = (handle.Axis, handle.Center);
        _outward = uniform
            ? ScaleRotateController.UniformGrowth
            : GizmoGeometry.AxisScreenDirection(_camera, _pivot, TransformGizmoHit.AxisDirWorld(Axis));
        return uniform || Axis != DragAxis.None;
    }

    private bool GrabMoveHandle(DragAxis axis)
    {
        Axis = axis;
        return Axis != DragAxis.None && HitViewPlane(_startPointer, out _anchor);
    }

    private bool HitViewPlane(Vector2 pointer, out Vector3 hit)
    {
        var (origin, direction) = _camera.ScreenPointToRay(pointer);
        return DragMath.RayPlane(origin, direction, _pivot, _camera.Forward, out hit);
    }

    // About the centre at the press: the bounds shift as the object turns, which would feed back under a resting pointer.
    private void Rotate(Vector2 pointer)
    {
        float angle = DragMath.ScreenAngle(pointer, _camera.WorldToScreen(_pivot));
        _rawAngleDeg += _sign * DragMath.SweepDegrees(_lastAngleRad, angle);
        _lastAngleRad = angle;
        Amount = _snap.SnapAngle(_rawAngleDeg);
        _target.SetTransform(_before.Position, _before.Rotation + TransformGizmoHit.RingAxisWorld(Ring) * Amount, _before.Scale);
    }

    private void Scale(Vector2 pointer)
    {
        Amount = ScaleRotateController.FactorFor(pointer - _startPointer, _outward, _snap);
        var scaled = Axis == DragAxis.None ? Vector3.One : TransformGizmoHit.AxisDirWorld(Axis);
        var grown = Amount == 1 ? _before.Scale : _scaleBase * Amount;
        _target.SetTransform(_before.Position, _before.Rotation, _before.Scale * (Vector3.One - scaled) + grown * scaled);
    }

    private void Move(Vector2 pointer)
    {
        if (!HitViewPlane(pointer, out var hit))
            return;
        var raw = hit - _anchor;
        Delta = Axis == DragAxis.Screen
            ? _viewport.TargetSnap.ResolveFreeTargetSnap(_pivot, raw, _snap.SnapMove(raw, _pivot))
            : AlongAxis(raw, TransformGizmoHit.AxisDirWorld(Axis));
        _target.SetTransform(_before.Position + Delta, _before.Rotation, _before.Scale);
    }

    private Vector3 AlongAxis(Vector3 raw, Vector3 axis)
    {
        float travel = Vector3.Dot(axis, raw);
        float stepped = _snap.SnapMove(travel, Vector3.Dot(axis, _pivot));
        return axis * _viewport.TargetSnap.ResolveVertexTargetSnap(_pivot, axis, travel, stepped);
    }
}
