using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Scenes;

namespace Velk.App.Interaction;

/// <summary>
/// An orbit camera about a focus point. Yaw, pitch and focus change at once; the distance glides to its target.
/// </summary>
public sealed partial class ViewportCameraController : Component, IViewFraming
{
    private const float MaxPitch = 89.5f;
    private const float HomeYaw = 30;
    private const float HomePitch = 30;
    private const float HomeDistance = 5;
    private const float MinDistance = 0.5f;
    private const float MaxDistance = 50;
    private const float FramingMargin = 1.2f;
    private const float GlideSeconds = 0.12f;

    /// <summary>The glide ends this close to its target, relatively, so that a resting camera really rests.</summary>
    private const float GlideLanding = 1e-4f;

    private InputArbiter? _arbiter;
    private Vector3 _focus;
    private float _yaw;
    private float _pitch = HomePitch;
    private float _distance = HomeDistance;
    private float _targetDistance = HomeDistance;
    private float _zoomVel;
    private int _glideFrame = -1;

    public enum ViewPreset : byte { Front, Back, Left, Right, Top, Bottom, Persp }

    /// <summary>Whether a screen point lies on interactive UI. A gesture that starts there never moves the camera.</summary>
    public Func<Vector2, bool>? BlocksCanvasInput { get; set; }

    /// <summary>One pointer always orbits, whoever the arbiter would give it to.</summary>
    public bool NavigationOnly { get; set; }

    public bool SinglePointerYields => !NavigationOnly && _arbiter?.ResolveSinglePointer() is not (null or GestureOwner.Camera);

    public bool SinglePointerYieldsForTest => SinglePointerYields;

    public float DistanceForTest => _distance;

    public float TargetDistanceForTest => _targetDistance;

    public float YawForTest => _yaw;

    public void SetArbiter(InputArbiter? arbiter) => _arbiter = arbiter;

    public void SetViewPreset(ViewPreset preset)
    {
        (_yaw, _pitch) = preset switch
        {
            ViewPreset.Front => (0, 0),
            ViewPreset.Back => (180, 0),
            ViewPreset.Left => (-90, 0),
            ViewPreset.Right => (90, 0),
            ViewPreset.Top => (_yaw, MaxPitch),
            ViewPreset.Bottom => (_yaw, -MaxPitch),
            ViewPreset.Persp => (HomeYaw, HomePitch),
            _ => (_yaw, _pitch),
        };
        if (preset == ViewPreset.Persp)
            SetDistance(HomeDistance);
        PlaceCamera();
    }

    public void ResetView() => SetViewPreset(ViewPreset.Persp);

    /// <summary>A point that is not finite is ignored: the view could never come back from it.</summary>
    public void SetFocus(Vector3 worldPos)
    {
        if (worldPos.IsFinite())
            _focus = worldPos;
        PlaceCamera();
    }

    public void FocusOnBounds(Bounds box)
    {
        SetFocus(box.Center);
        if (Node.Get<Camera>() is { } camera)
            SetDistance(box.Extents.Length() / MathF.Tan(float.DegreesToRadians(camera.FieldOfView / 2)) * FramingMargin);
    }

    /// <summary>Sets where the distance glides to, within its limits.</summary>
    public void SetDistance(float distance)
    {
        if (!float.IsNaN(distance))
            _targetDistance = Math.Clamp(distance, MinDistance, MaxDistance);
    }

    protected override void OnEnable()
    {
        _targetDistance = _distance;
        PlaceCamera();
    }

    protected override void OnUpdate()
    {
        if (_arbiter is { UvEditorActive: true })
            return;
        bool wasGliding = _distance != _targetDistance;
        FollowGestures(Host.Input);
        Glide(GlideStep(wasGliding));
        if (_distance != _targetDistance)
            Host.Clock.WakeBy(Host.Clock.Now);
        PlaceCamera();
    }

    /// <summary>
    /// The frame's time, except in the frame that starts or resumes a glide: that frame may have begun long before the notch,
    /// while the loop waited for input, and the glide counts from the notch.
    /// </summary>
    private float GlideStep(bool wasGliding)
    {
        var clock = Host.Clock;
        bool continues = wasGliding && clock.Frame == _glideFrame + 1;
        _glideFrame = clock.Frame;
        return continues ? clock.DeltaTime : MathF.Min(clock.DeltaTime, (float)Clock.FixedStepSeconds);
    }

    /// <summary>One exact step of a critically damped spring, which is stable at any frame time.</summary>
    private void Glide(float deltaTime)
    {
        const float stiffness = 2 / GlideSeconds;
        var gap = _distance - _targetDistance;
        var drift = (_zoomVel + stiffness * gap) * deltaTime;
        var decay = MathF.Exp(-stiffness * deltaTime);
        var nextGap = (gap + drift) * decay;
        var landed = nextGap * gap <= 0 || MathF.Abs(nextGap) < GlideLanding * _targetDistance;
        _zoomVel = landed ? 0 : (_zoomVel - stiffness * drift) * decay;
        _distance = landed ? _targetDistance : _targetDistance + nextGap;
    }

    /// <summary>A positive pitch raises the camera and looks down on the focus.</summary>
    private void PlaceCamera()
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(float.DegreesToRadians(_yaw), float.DegreesToRadians(_pitch), 0);
        Node.Rotation = rotation;
        Node.Position = _focus - Vector3.Transform(Vector3.UnitZ, rotation) * _distance;
    }
}
