/*
 * Turns touch, pen and mouse input into camera movement: one finger or the left button orbits, two
 * fingers pan and pinch, the right or middle button pans, and the wheel zooms. FollowGestures
 * picks the branch by the number of touches, so mouse and pen are ignored while a finger is down.
 * What the steps change is the yaw, pitch, focus and target distance. Between calls it keeps the
 * last finger pair with its midpoint and width, and whether a press began on the interface.
 */
using Velk.Platform.Input;

namespace Velk.App.Interaction;

public sealed partial class ViewportCameraController
{
    private const float DegreesPerPixel = 0.35f;
    private const float PinchDistancePerPixel = 0.015f;
    private const float WheelZoomPerNotch = 0.05f;
    public const float WheelDeadZone = 0.01f;

    /// <summary>
    /// World units for each pixel and unit of distance: about the pace at which the scene stays under the pointer.
    /// </summary>
    private const float PanSpeed = 0.0015f;

    /// <summary>
    /// Decided at the press and kept for the whole drag, so crossing the edge of a panel does not
    /// start or stop a movement.
    /// </summary>
    private bool _mouseOnUi;
    private bool _touchOnUi;
    private (int, int)? _fingers;
    private Vector2 _prevPanMid;
    private float _prevPinchDist;

    public void SeedTwoFingerForTest(Vector2 p0, Vector2 p1) => TwoFingerStep(p0, p1, began: true);

    public void ProcessTwoFingerForTest(Vector2 p0, Vector2 p1) => TwoFingerStep(p0, p1, began: false);

    private void FollowGestures(InputSystem input)
    {
        var touches = input.Touches;
        (int, int)? fingers = touches.Count >= 2 ? (touches[0].Id, touches[1].Id) : null;
        if (fingers is not null)
        {
            // When one of three fingers lifts, the new pair must not be measured against the old.
            var began = fingers != _fingers || touches[0].Phase == TouchPhase.Began || touches[1].Phase == TouchPhase.Began;
            TwoFingerStep(touches[0].Position, touches[1].Position, began);
        }
        else if (touches.Count == 1)
        {
            OneFingerStep(touches[0]);
        }
        else
        {
            PointerStep(input.Pen is { AnyHeld: true } pen ? pen : input.Mouse);
            WheelStep(input.Mouse);
        }
        _fingers = fingers;
    }

    private void OneFingerStep(Touch touch)
    {
        if (touch.Phase == TouchPhase.Began)
            _touchOnUi = IsOnUi(touch.Position);
        else if (!_touchOnUi && !SinglePointerYields)
            Orbit(touch.Delta);
    }

    private void TwoFingerStep(Vector2 p0, Vector2 p1, bool began)
    {
        var mid = (p0 + p1) / 2;
        var width = Vector2.Distance(p0, p1);
        // A new pair only records its midpoint and width, as it has nothing to be measured
        // against.
        if (!began)
        {
            // Spreading the fingers by 100 pixels asks for a distance 1.5 units shorter.
            SetDistance(_targetDistance - (width - _prevPinchDist) * PinchDistancePerPixel);
            Pan(mid - _prevPanMid);
        }
        (_prevPanMid, _prevPinchDist) = (mid, width);
    }

    private void PointerStep(PointerDevice pointer)
    {
        if (pointer.AnyPressed)
            _mouseOnUi = IsOnUi(pointer.Position);
        if (_mouseOnUi)
            return;
        if (pointer.IsHeld(PointerDevice.LeftButton) && !SinglePointerYields)
            Orbit(pointer.Delta);
        if (pointer.IsHeld(PointerDevice.RightButton) || pointer.IsHeld(PointerDevice.MiddleButton))
            Pan(pointer.Delta);
    }

    private void WheelStep(Mouse mouse)
    {
        // While a button is held, the answer from its press counts; otherwise the pointer's
        // present position is tested. The step is proportional: at a target distance of 10, a
        // wheel value of 1 asks for 9.5 and -1 for 10.5.
        if (MathF.Abs(mouse.Wheel.Y) > WheelDeadZone && !(mouse.AnyHeld ? _mouseOnUi : IsOnUi(mouse.Position)))
            SetDistance((1 - WheelZoomPerNotch * mouse.Wheel.Y) * _targetDistance);
    }

    /// <summary>
    /// Without a BlocksCanvasInput handler, no position counts as interface.
    /// </summary>
    private bool IsOnUi(Vector2 screen) => BlocksCanvasInput?.Invoke(screen) ?? false;

    private void Orbit(Vector2 delta)
    {
        // A drag of 100 pixels turns the view by 35 degrees; only the pitch is limited.
        _yaw += delta.X * DegreesPerPixel;
        _pitch = Math.Clamp(_pitch - delta.Y * DegreesPerPixel, -MaxPitch, MaxPitch);
    }

    /// <summary>
    /// The focus moves against the drag, so the scene goes with the pointer. At a distance of 10, a
    /// drag of 100 pixels shifts it by 1.5 units.
    /// </summary>
    private void Pan(Vector2 delta) => _focus -= (Node.Right * delta.X + Node.Up * delta.Y) * (PanSpeed * _distance);
}
