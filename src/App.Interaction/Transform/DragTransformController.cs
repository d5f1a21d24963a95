using Velk.App.Render;
using Velk.Core.Mesh;

namespace Velk.App.Interaction;

/// <summary>Runs one gizmo move of the selected sub-objects, along an axis or in the view plane.</summary>
public sealed class DragTransformController(SelectionSet selection, ISelectionContext context, IDragCamera camera)
    : SubObjectGesture(selection, context, camera)
{
    private const float MinDeltaSq = 1e-12f;

    private Vector3 _planeNormal;
    private Vector3 _anchor;

    public event Action<Vector3>? DeltaChanged;

    public event Action<VertexDragCommand>? Committed;

    public float AxisSnapPx { get; set; } = TransformGizmoHit.AxisHitPx;

    /// <summary>The settings of the running drag, else those of the next.</summary>
    public TransformSnapSettings DisplaySnapSettings => IsDragging ? GestureSnap : SnapSettings;

    /// <summary>Has the last word on an axis move: (pivot, axis, raw travel, step-snapped travel) to travel.</summary>
    public Func<Vector3, Vector3, float, float, float>? MoveTargetResolver { get; set; }

    /// <summary>Has the last word on a free move: (pivot, raw delta, step-snapped delta) to delta.</summary>
    public Func<Vector3, Vector3, Vector3, Vector3>? FreeMoveTargetResolver { get; set; }

    /// <summary>The gizmo's centre starts a move in the view plane.</summary>
    public bool FreeMoveEnabled { get; set; }

    public override bool IsDragging => Constraint != DragAxis.None;

    public DragAxis Constraint { get; private set; }

    public float BeginTimestamp { get; private set; }

    public Vector3 Delta { get; private set; }

    public DragAxis HitAxis(Vector2 pointer, Vector3 gizmoCenter) =>
        TransformGizmoHit.HitMoveHandle(pointer, Camera, gizmoCenter, FreeMoveEnabled, AxisSnapPx);

    public bool Begin(Vector2 pointer, float timestamp, DragAxis axis)
    {
        if (axis == DragAxis.None || !TryGrab())
            return false;
        _planeNormal = Camera.Forward.NormalizeOr(-Vector3.UnitZ);
        if (!HitPlane(pointer, out _anchor))
            return false;

        BeginTimestamp = timestamp;
        Constraint = axis;
        return true;
    }

    public void Move(Vector2 pointer, float timestamp)
    {
        if (!IsDragging || !HitPlane(pointer, out var hit))
            return;
        Delta = Constraint == DragAxis.Screen ? FreeDelta(hit - _anchor) : AxisDelta(hit - _anchor);
        DeltaChanged?.Invoke(Delta);
    }

    /// <summary>Ends the drag. One that moved nothing gives null and raises no event.</summary>
    public VertexDragCommand? End()
    {
        if (!IsDragging)
            return null;

        var command = Delta.LengthSquared() > MinDeltaSq ? new VertexDragCommand(ObjectGuid, VertexIds, Delta) : null;
        Reset();
        if (command is not null)
            Committed?.Invoke(command);
        return command;
    }

    protected override void Reset()
    {
        Constraint = DragAxis.None;
        Delta = Vector3.Zero;
    }

    private bool HitPlane(Vector2 pointer, out Vector3 hit)
    {
        var (origin, direction) = Camera.ScreenPointToRay(pointer);
        return DragMath.RayPlane(origin, direction, Pivot, _planeNormal, out hit);
    }

    private Vector3 FreeDelta(Vector3 raw)
    {
        var snapped = GestureSnap.SnapMove(raw, Pivot);
        return FreeMoveTargetResolver?.Invoke(Pivot, raw, snapped) ?? snapped;
    }

    private Vector3 AxisDelta(Vector3 raw)
    {
        var axis = TransformGizmoHit.AxisDirWorld(Constraint);
        var travel = Vector3.Dot(raw, axis);
        var snapped = GestureSnap.SnapMove(travel, Vector3.Dot(Pivot, axis));
        return axis * (MoveTargetResolver?.Invoke(Pivot, axis, travel, snapped) ?? snapped);
    }
}
