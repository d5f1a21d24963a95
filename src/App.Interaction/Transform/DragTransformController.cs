using Velk.App.Render;
using Velk.Core.Mesh;

namespace Velk.App.Interaction;

/// <summary>
/// Runs one gizmo move of the selected sub-objects, in the space of the given camera. It reports deltas and builds the
/// command, but never writes the mesh: the preview is its listener's.
/// </summary>
public sealed class DragTransformController(SelectionSet selection, ISelectionContext context, IDragCamera camera)
{
    private const float MinDeltaSq = 1e-12f;

    private readonly SelectionSet _selection = selection ?? throw new ArgumentNullException(nameof(selection));
    private readonly ISelectionContext _context = context ?? throw new ArgumentNullException(nameof(context));
    private readonly IDragCamera _camera = camera ?? throw new ArgumentNullException(nameof(camera));
    private GrabbedVertices _grabbed = GrabbedVertices.None;
    private TransformSnapSettings _gestureSnap;
    private Vector3 _planeNormal;
    private Vector3 _anchor;

    public event Action<Vector3>? DeltaChanged;

    public event Action<VertexDragCommand>? Committed;

    public event Action? Cancelled;

    public float AxisSnapPx { get; set; } = TransformGizmoHit.AxisHitPx;

    /// <summary>Takes effect with the next drag.</summary>
    public TransformSnapSettings SnapSettings { get; set; } = TransformSnapSettings.Default;

    /// <summary>The settings of the running drag, else those of the next.</summary>
    public TransformSnapSettings DisplaySnapSettings => IsDragging ? _gestureSnap : SnapSettings;

    /// <summary>Has the last word on an axis move: (pivot, axis, raw travel, step-snapped travel) to travel.</summary>
    public Func<Vector3, Vector3, float, float, float>? MoveTargetResolver { get; set; }

    /// <summary>Has the last word on a free move: (pivot, raw delta, step-snapped delta) to delta.</summary>
    public Func<Vector3, Vector3, Vector3, Vector3>? FreeMoveTargetResolver { get; set; }

    /// <summary>The gizmo's centre starts a move in the view plane.</summary>
    public bool FreeMoveEnabled { get; set; }

    public bool IsDragging => Constraint != DragAxis.None;

    public DragAxis Constraint { get; private set; }

    public float BeginTimestamp { get; private set; }

    public Vector3 Delta { get; private set; }

    /// <summary>The moved vertices, ascending. Stays readable after the drag, like <see cref="OriginalPositions"/>.</summary>
    public int[] VertexIds => _grabbed.Ids;

    public Vector3[] OriginalPositions => _grabbed.Positions;

    public DragAxis HitAxis(Vector2 pointer, Vector3 gizmoCenter) =>
        TransformGizmoHit.HitMoveHandle(pointer, _camera, gizmoCenter, FreeMoveEnabled, AxisSnapPx);

    public bool Begin(Vector2 pointer, float timestamp, DragAxis axis)
    {
        if (IsDragging || axis == DragAxis.None || GrabbedVertices.From(_context.Poly, _selection) is not { } grabbed)
            return false;
        _planeNormal = _camera.Forward.NormalizeOr(-Vector3.UnitZ);
        if (!HitPlane(pointer, grabbed.Pivot, out _anchor))
            return false;

        _grabbed = grabbed;
        _gestureSnap = SnapSettings;
        BeginTimestamp = timestamp;
        Constraint = axis;
        return true;
    }

    public void Move(Vector2 pointer, float timestamp)
    {
        if (!IsDragging || !HitPlane(pointer, _grabbed.Pivot, out var hit))
            return;
        Delta = Constraint == DragAxis.Screen ? FreeDelta(hit - _anchor) : AxisDelta(hit - _anchor);
        DeltaChanged?.Invoke(Delta);
    }

    /// <summary>Ends the drag. One that moved nothing gives null and raises no event.</summary>
    public VertexDragCommand? End()
    {
        if (!IsDragging)
            return null;

        var command = Delta.LengthSquared() > MinDeltaSq ? new VertexDragCommand(_context.ObjectGuid, VertexIds, Delta) : null;
        Reset();
        if (command is not null)
            Committed?.Invoke(command);
        return command;
    }

    public void Cancel()
    {
        if (!IsDragging)
            return;
        Reset();
        Cancelled?.Invoke();
    }

    private void Reset()
    {
        Constraint = DragAxis.None;
        Delta = Vector3.Zero;
    }

    private bool HitPlane(Vector2 pointer, Vector3 planePoint, out Vector3 hit)
    {
        var (origin, direction) = _camera.ScreenPointToRay(pointer);
        return DragMath.RayPlane(origin, direction, planePoint, _planeNormal, out hit);
    }

    private Vector3 FreeDelta(Vector3 raw)
    {
        var snapped = _gestureSnap.SnapMove(raw, _grabbed.Pivot);
        return FreeMoveTargetResolver?.Invoke(_grabbed.Pivot, raw, snapped) ?? snapped;
    }

    private Vector3 AxisDelta(Vector3 raw)
    {
        var axis = TransformGizmoHit.AxisDirWorld(Constraint);
        var travel = Vector3.Dot(raw, axis);
        var snapped = _gestureSnap.SnapMove(travel, Vector3.Dot(_grabbed.Pivot, axis));
        return axis * (MoveTargetResolver?.Invoke(_grabbed.Pivot, axis, travel, snapped) ?? snapped);
    }
}
