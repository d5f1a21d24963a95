using Velk.App.Interaction;
using Velk.App.Paint;
using Velk.Core.Paint;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>Tells dabs, strokes, long presses and double taps apart in the viewport's input, and drives the canvas.</summary>
public sealed class PaintModeHost(
    PaintSession? session, PaintCanvas? canvas, PaintModeHost.ViewportPickUv? tryPickUv, Func<float>? now = null)
{
    public const float DoubleTapWindow = 0.35f;
    public const float DoubleTapMoveTolerance = 24;
    public const float LongPressSeconds = 0.5f;
    public const float PressMoveTolerance = 24;

    private readonly SurfaceTracer? _tracer = canvas is null || tryPickUv is null ? null : new SurfaceTracer(canvas, tryPickUv);
    private readonly List<(Vector2 Position, float Pressure)> _movesWhilePressed = [];
    private (float Time, Vector2 Position)? _lastTap;
    private (float Time, SurfaceTracer.Point Point)? _press;
    private PressTravel _pressTravel;
    private bool _longPressFired;

    /// <summary>The texture position of the painted object under a viewport point; false on a miss.</summary>
    public delegate bool ViewportPickUv(Vector2 viewportPos, out Vector2 uv);

    public event Action? UndoRequested;
    public event Action<Vector2>? LongPressPicked;
    public event Action<bool>? OpenStateRequested;

    public bool LongPressPickEnabled { get; set; } = true;
    public bool IsOpen { get; private set; }
    public bool IsStroking { get; private set; }

    /// <summary>A press that this host took is held; the camera leaves the pointer to it.</summary>
    public bool HoldsPress { get; private set; }
    public PaintToolKind CurrentTool => canvas?.CurrentTool ?? PaintToolKind.Brush;
    public bool PressActiveForTest => _press is not null;
    public bool LongPressFiredForTest => _longPressFired;

    /// <summary>The UV island of each face. A stroke is never joined from one island to another.</summary>
    public int[] FaceIslands
    {
        init => _tracer?.FaceIslands = value;
    }

    private float Now => now?.Invoke() ?? Host.Current.Clock.Time;

    // Without a host, as in tests of the gestures alone, the window never resizes.
    private static float ScreenHeight => Host.Running?.Screen.Height ?? 0;

    /// <returns>Whether the event was consumed, as for a move and a release.</returns>
    public bool HandlePointerDown(Vector2 viewportPos, float pressure) => HoldsPress = TakePress(viewportPos, pressure);

    private bool TakePress(Vector2 viewportPos, float pressure)
    {
        if (!IsOpen || _tracer is null)
            return false;
        // In case the last release never arrived.
        EndStroke();
        ResetPress();
        if (CompletesDoubleTap(viewportPos))
        {
            ToggleBrushEraser();
            return true;
        }

        var point = _tracer.Pick(viewportPos, float.IsFinite(pressure) ? PaintMath.Unit(pressure) : 1);
        if (point.Uv is null)
            return false;
        if (LongPressPickEnabled)
        {
            _press = (Now, point);
            _pressTravel.Begin(viewportPos, ScreenHeight);
        }
        else
            BeginStroke(point);
        session?.TrackPaintPos(viewportPos);
        return true;
    }

    public bool HandlePointerMove(Vector2 viewportPos, float pressure)
    {
        if (_press is { Point: var pressed })
        {
            if (_longPressFired)
                return true;
            // Kept, so that a stroke begins with the curve that was drawn before it was known to be one.
            _movesWhilePressed.Add((viewportPos, pressure));
            _pressTravel.Track(viewportPos, ScreenHeight);
            if (_pressTravel.FarthestPx <= PressMoveTolerance)
                return true;
            // A drag is no tap, or quick hatching would swap to the eraser.
            _lastTap = null;
            BeginStroke(pressed);
            foreach (var move in _movesWhilePressed.ToArray())
                ContinueStroke(move.Position, move.Pressure);
            ResetPress();
        }
        else if (IsStroking)
        {
            ContinueStroke(viewportPos, pressure);
        }
        return IsStroking;
    }

    public bool HandlePointerUp(Vector2 viewportPos)
    {
        bool consumed = _press is not null || IsStroking;
        HoldsPress = false;
        if (_press is { Point: var pressed } && !_longPressFired)
            BeginStroke(pressed);
        ResetPress();
        EndStroke();
        return consumed;
    }

    /// <summary>Once a frame, after the updates: shows what the frame has painted and watches for the long press.</summary>
    public void Tick()
    {
        if (!IsOpen)
            return;
        canvas?.CompositeChanges();
        if (_press is not { } press || _longPressFired || Now - press.Time < LongPressSeconds)
            return;
        _longPressFired = true;
        LongPressPicked?.Invoke(press.Point.Uv!.Value);
    }

    public void SetPaintModeOpen(bool open)
    {
        if (open == IsOpen)
            return;
        (IsOpen, HoldsPress) = (open, false);
        ResetPress();
        EndStroke();
        OpenStateRequested?.Invoke(open);
    }

    public void EndStroke()
    {
        if (!IsStroking)
            return;
        IsStroking = false;
        canvas!.EndStroke();
    }

    public void ResetPress()
    {
        (_press, _longPressFired) = (null, false);
        _pressTravel = default;
        _movesWhilePressed.Clear();
    }

    /// <summary>Forgets the gesture without ending the canvas's stroke.</summary>
    public void Cancel()
    {
        ResetPress();
        (IsStroking, HoldsPress, _lastTap) = (false, false, null);
    }

    public void HandleTwoFingerTap()
    {
        if (IsOpen)
            UndoRequested?.Invoke();
    }

    public void ToggleBrushEraser() =>
        canvas?.CurrentTool = CurrentTool == PaintToolKind.Eraser ? PaintToolKind.Brush : PaintToolKind.Eraser;

    private static bool IsWithin(Vector2 a, Vector2 b, float distance) => Vector2.DistanceSquared(a, b) <= distance * distance;

    private bool CompletesDoubleTap(Vector2 position)
    {
        bool completes = _lastTap is { } tap
            && Now - tap.Time <= DoubleTapWindow && IsWithin(tap.Position, position, DoubleTapMoveTolerance);
        _lastTap = completes ? null : (Now, position);
        return completes;
    }

    private void BeginStroke(SurfaceTracer.Point point)
    {
        IsStroking = true;
        _tracer!.StartAt(point);
    }

    private void ContinueStroke(Vector2 position, float pressure)
    {
        if (!canvas!.ToolActsOncePerPress && _tracer!.MoveTo(position, pressure))
            session?.TrackPaintPos(position);
    }
}
