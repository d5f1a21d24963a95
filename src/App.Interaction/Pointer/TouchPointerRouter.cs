using Velk.Platform;
using Velk.Platform.Input;
using Velk.Platform.Scenes;

namespace Velk.App.Interaction;

/// <summary>The viewport's entry points for one pointer. Positions are screen pixels.</summary>
public interface IPointerTarget
{
    bool PenPointerActive { get; }

    void ProcessPointerDown(Vector2 screenPos, float pressure);

    void ProcessPointerMove(Vector2 screenPos, float pressure);

    void ProcessPointerUp(Vector2 screenPos);

    /// <summary>The press was lost rather than let go: the system took the finger, or the window the focus.</summary>
    void ProcessPointerCancel(Vector2 screenPos);
}

/// <summary>Feeds a lone finger to the viewport on the same node, and lets go as soon as a second one lands.</summary>
public sealed class TouchPointerRouter : Component
{
    private const float TouchPressure = 1;
    private const float DiagnosticIntervalSec = 1;

    private IPointerTarget? _viewport;
    private int? _trackedTouchId;
    private Vector2 _lastPos;
    private float _diagNextLog;
    private (int Touches, bool HasTouchscreen, TouchPhase FirstPhase)? _diagLogged;

    protected override void OnStart()
    {
        _viewport = Node.Get<IPointerTarget>();
        if (_viewport is null)
            Log.Warning("[D10] TouchPointerRouter 挂载于非 SceneViewport 物体——不路由");
    }

    protected override void OnUpdate()
    {
        var touches = Host.Input.Touches;
        LogDiagnostics(touches);
        if (_viewport is not { PenPointerActive: false } viewport)
            return;

        // A second finger turns the press into the camera's: it chooses nothing, as a press lost to focus does.
        if (touches.Count > 1)
            CancelGesture(viewport);
        else if (touches.Count == 0 || touches[0].Id != _trackedTouchId)
            EndGesture(viewport);
        if (touches.Count == 1)
            Route(viewport, touches[0]);
    }

    private void Route(IPointerTarget viewport, Touch touch)
    {
        _lastPos = touch.Position;
        if (_trackedTouchId is null)
        {
            if (touch.Phase != TouchPhase.Began)
                return;
            _trackedTouchId = touch.Id;
            viewport.ProcessPointerDown(touch.Position, TouchPressure);
        }
        else if (touch.Phase == TouchPhase.Canceled)
        {
            _trackedTouchId = null;
            viewport.ProcessPointerCancel(touch.Position);
        }
        else if (touch.IsOver)
        {
            EndGesture(viewport);
        }
        else
        {
            viewport.ProcessPointerMove(touch.Position, TouchPressure);
        }
    }

    private void CancelGesture(IPointerTarget viewport)
    {
        if (_trackedTouchId is null)
            return;
        _trackedTouchId = null;
        viewport.ProcessPointerCancel(_lastPos);
    }

    private void EndGesture(IPointerTarget viewport)
    {
        if (_trackedTouchId is null)
            return;
        _trackedTouchId = null;
        viewport.ProcessPointerUp(_lastPos);
    }

    /// <summary>An unchanged state is not repeated: it would push everything else out of the bounded log.</summary>
    private void LogDiagnostics(IReadOnlyList<Touch> touches)
    {
        if (Host.Clock.Time < _diagNextLog)
            return;
        _diagNextLog = Host.Clock.Time + DiagnosticIntervalSec;

        var state = (touches.Count, Host.Input.HasTouchscreen, touches.Count > 0 ? touches[0].Phase : TouchPhase.None);
        if (state == _diagLogged)
            return;
        _diagLogged = state;
        var phase = touches.Count > 0 ? touches[0].Phase.ToString() : "-";
        var touchscreen = state.HasTouchscreen ? "yes" : "NO";
        Log.Info($"[D1diag] router alive: touches={touches.Count} touchscreen={touchscreen} firstPhase={phase}");
    }
}
