using Velk.App.Render;
using Velk.Core.Mesh;

namespace Velk.App.Interaction;

/// <summary>Runs one gizmo scale or ring rotation of the selected sub-objects about their centroid.</summary>
public sealed class ScaleRotateController(SelectionSet selection, ISelectionContext context, IDragCamera camera)
    : SubObjectGesture(selection, context, camera)
{
    public const float MinFactor = ScaleCommand.MinFactor;
    public const float MaxFactor = 1000;
    public const float FactorEpsilon = 0.001f;
    public const float AngleEpsilonDeg = 0.05f;
    public const float DegeneratePxSq = 1e-6f;

    private Vector2 _centerScreen;
    private Vector2 _startPointer;
    private Vector2 _outward;
    private float _lastAngleRad;
    private float _rawAngleDeg;
    private float _sign = 1;

    public event Action<float>? FactorChanged;

    public event Action<float>? AngleChanged;

    public enum Mode : byte { None, ScaleAxis, ScaleUniform, RotateRing }

    public Mode Current { get; private set; }

    public override bool IsDragging => Current != Mode.None;

    public float Factor { get; private set; } = 1;

    public float AngleDeg { get; private set; }

    /// <summary>The axis of the scale or rotation; zero for a uniform scale.</summary>
    public Vector3 AxisDir { get; private set; }

    public DragAxis Axis { get; private set; }

    public GizmoRing Ring { get; private set; }

    /// <summary>The factor for a pointer travel: one arm's length along <paramref name="outward"/> adds 1.</summary>
    public static float FactorFor(Vector2 travel, Vector2 outward, TransformSnapSettings snap) =>
        ClampFactor(snap.SnapScale(ClampFactor(1 + Vector2.Dot(travel, outward) / GizmoGeometry.AxisLengthPx)));

    /// <summary>
    /// How a uniform scale grows with the pointer's travel. Its centre is too small for the side of it that was pressed to
    /// mean a direction, so dragging right or up grows and left or down shrinks, wherever in it the press landed.
    /// </summary>
    public static readonly Vector2 UniformGrowth = Vector2.One;

    /// <summary>Refused while a gesture runs, with nothing selected, and for an axis that is seen end-on.</summary>
    public bool BeginScale(Vector2 pointer, DragAxis axis, bool uniform, Vector3 gizmoCenter)
    {
        if (!BeginCommon(pointer))
            return false;

        var axisDir = uniform ? Vector3.Zero : TransformGizmoHit.AxisDirWorld(axis);
        _outward = uniform ? UniformGrowth : GizmoGeometry.AxisScreenDirection(Camera, gizmoCenter, axisDir);
        if (_outward == Vector2.Zero)
            return false;

        AxisDir = axisDir;
        Axis = uniform ? DragAxis.None : axis;
        Current = uniform ? Mode.ScaleUniform : Mode.ScaleAxis;
        return true;
    }

    public bool BeginRotate(Vector2 pointer, GizmoRing ring, Vector3 gizmoCenter)
    {
        var axisDir = ring == GizmoRing.ScreenNormal ? Camera.Forward : TransformGizmoHit.RingAxisWorld(ring);
        if (axisDir.LengthSquared() < 1e-8f || !BeginCommon(pointer))
            return false;

        _sign = ring == GizmoRing.ScreenNormal ? 1 : TransformGizmoHit.RingRotationSign(axisDir, Camera, gizmoCenter);
        _lastAngleRad = DragMath.ScreenAngle(pointer, _centerScreen);
        _rawAngleDeg = 0;
        AxisDir = axisDir;
        Ring = ring;
        Current = Mode.RotateRing;
        return true;
    }

    public void Move(Vector2 pointer)
    {
        if (Current == Mode.RotateRing)
        {
            var angle = DragMath.ScreenAngle(pointer, _centerScreen);
            _rawAngleDeg += _sign * DragMath.SweepDegrees(_lastAngleRad, angle);
            _lastAngleRad = angle;
            AngleDeg = GestureSnap.SnapAngle(_rawAngleDeg);
            AngleChanged?.Invoke(AngleDeg);
        }
        else if (IsDragging)
        {
            Factor = FactorFor(pointer - _startPointer, _outward, GestureSnap);
            FactorChanged?.Invoke(Factor);
        }
    }

    /// <summary>Ends a scale; null when none runs or it changed nothing.</summary>
    public ScaleCommand? EndScale()
    {
        if (Current is not (Mode.ScaleAxis or Mode.ScaleUniform))
            return null;
        var changed = MathF.Abs(Factor - 1) >= FactorEpsilon;
        var command = changed ? new ScaleCommand(ObjectGuid, VertexIds, Pivot, AxisDir, Factor) : null;
        Reset();
        return command;
    }

    /// <summary>Ends a rotation; null when none runs or it changed nothing.</summary>
    public RotateCommand? EndRotate()
    {
        if (Current != Mode.RotateRing)
            return null;
        var changed = MathF.Abs(AngleDeg) >= AngleEpsilonDeg;
        var command = changed ? new RotateCommand(ObjectGuid, VertexIds, Pivot, AxisDir, AngleDeg) : null;
        Reset();
        return command;
    }

    private static float ClampFactor(float factor) => float.IsNaN(factor) ? MaxFactor : Math.Clamp(factor, MinFactor, MaxFactor);

    private bool BeginCommon(Vector2 pointer)
    {
        if (!TryGrab())
            return false;
        _centerScreen = Camera.WorldToScreen(Pivot);
        _startPointer = pointer;
        return true;
    }

    protected override void Reset()
    {
        Current = Mode.None;
        Axis = DragAxis.None;
        Ring = GizmoRing.None;
        Factor = 1;
        AngleDeg = 0;
        AxisDir = Vector3.Zero;
    }
}
