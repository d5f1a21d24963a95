/*
 * Drives the orbit camera with synthetic pointer and wheel input and checks where the camera and
 * the projected scene end up. Send queues one event and flushes it, and Drag builds a full press,
 * move and release from that. Zooming changes a target distance at once while the actual distance
 * glides after it over later frames, so the tests read the two separately. An InputArbiter shared
 * with the camera decides whether other tools hold the gesture.
 */
using Velk.Core.Mesh;
using Velk.Platform.Input;
using static Velk.App.Interaction.Tests.Shapes;
using static Velk.App.Interaction.ViewportCameraController;

namespace Velk.App.Interaction.Tests;

public class CameraTests
{
    private const int Finger = InputEvent.FirstTouchPointerId;

    /// <summary>
    /// Positions count Y upwards from the window's bottom edge, so this travel goes right and up.
    /// </summary>
    private static readonly Vector2 Press = new(600, 400);
    private static readonly Vector2 Travel = new(60, 40);

    /// <summary>
    /// All positions lie 5 units from the focus. For Persp, a pitch and yaw of 30 degrees give a
    /// height of 5 × 0.5 = 2.5 and a ground distance of 4.33, hence x = -2.165 and z = -3.75. Top
    /// and Bottom stop at about 89.5 degrees, which leaves z at -0.044.
    /// </summary>
    [Theory]
    [InlineData(ViewPreset.Front, 0, 0, -5)]
    [InlineData(ViewPreset.Right, -5, 0, 0)]
    [InlineData(ViewPreset.Top, 0, 5, -0.044f)]
    [InlineData(ViewPreset.Bottom, 0, -5, -0.044f)]
    [InlineData(ViewPreset.Persp, -2.165f, 2.5f, -3.75f)]
    public void PresetsLookAtTheFocusAndAPositivePitchLooksDown(ViewPreset preset, float x, float y, float z)
    {
        using var rig = new Rig();
        rig.Orbit.SetViewPreset(preset);
        AssertNear(new Vector3(x, y, z), rig.ViewportCamera.Position);
        AssertNear(rig.ViewportCamera.PixelRect.Center, rig.Screen(0, 0), 0.01f);
    }

    [Theory]
    [InlineData(InputEvent.MousePointerId)]
    [InlineData(InputEvent.PenPointerId)]
    [InlineData(Finger)]
    public void OrbitingTakesTheNearSideAlongWithThePointerUnlessTheGestureIsNotTheCameras(int pointer)
    {
        using var rig = new Rig();
        var arbiter = new InputArbiter();
        rig.Orbit.SetArbiter(arbiter);
        var before = rig.Screen(0, 0, -1);

        // The first drag starts on a blocked point and the second runs under an active lasso;
        // neither may move the view at all, hence the exact comparison.
        rig.Orbit.BlocksCanvasInput = point => point == Press;
        Drag(rig, pointer);
        rig.Orbit.BlocksCanvasInput = null;
        arbiter.SetLassoActive(true);
        Drag(rig, pointer);
        Assert.Equal(before, rig.Screen(0, 0, -1));

        // The lasso is still active here, so this drag shows that navigation-only mode overrides
        // it.
        rig.Orbit.NavigationOnly = true;
        Drag(rig, pointer);
        Assert.True(rig.Screen(0, 0, -1) - before is { X: > 0, Y: > 0 });
        Assert.Equal(21, rig.Orbit.YawForTest, 1e-3f);
    }

    [Theory]
    [InlineData(InputEvent.MousePointerId)]
    [InlineData(InputEvent.PenPointerId)]
    [InlineData(Finger)]
    public void ResizingTheWindowMidOrbitTurnsNothing(int pointer)
    {
        using var rig = new Rig();
        rig.Orbit.NavigationOnly = true;
        // Sent by hand instead of through Drag, because the resize has to fall while the pointer
        // is still down.
        Send(rig, InputEventKind.PointerDown, pointer, Press);
        Send(rig, InputEventKind.PointerMove, pointer, Press + Travel);
        var before = rig.ViewportCamera.Position;

        // The pointer stays on its window pixel, 200 px further from the bottom edge that moves.
        rig.Host.Host.Screen.Resize(1280, 600);
        rig.Host.Step();
        Send(rig, InputEventKind.PointerMove, pointer, Press + Travel - new Vector2(0, 200));

        AssertNear(before, rig.ViewportCamera.Position);
        Send(rig, InputEventKind.PointerUp, pointer, Press + Travel - new Vector2(0, 200));
    }

    [Fact]
    public void PanningKeepsTheSceneUnderThePointer()
    {
        using var rig = new Rig();
        rig.Orbit.ResetView();
        var before = rig.Screen(0, 0);
        rig.Host.Drag(Press, Press + Travel, PointerDevice.RightButton);
        // The tolerance is 5% of the travel: 72.1 px long, so about 3.6 px.
        AssertNear(before + Travel, rig.Screen(0, 0), 0.05f * Travel.Length());
    }

    [Fact]
    public void PinchingZoomsAndLiftingOneOfThreeFingersMakesNoJump()
    {
        using var rig = new Rig();
        for (var i = 0; i < 3; i++)
            Send(rig, InputEventKind.PointerDown, Finger + i, new Vector2(400 + 200 * i, 400));
        // The gap between the first two fingers grows from 200 to 300 px. Lifting the first leaves
        // fingers at 700 and 800, only 100 px apart; that gap has to become the new reference, or
        // the target would jump away from 3.5.
        Send(rig, InputEventKind.PointerMove, Finger + 1, new Vector2(700, 400));
        Send(rig, InputEventKind.PointerUp, Finger, new Vector2(400, 400));
        Assert.Equal(3.5f, rig.Orbit.TargetDistanceForTest, 1e-4f);
    }

    [Fact]
    public void TheDistanceGlidesAndLandsExactlyButWaitsForTheUvEditor()
    {
        using var rig = new Rig();
        var arbiter = new InputArbiter();
        rig.Orbit.SetArbiter(arbiter);
        rig.Orbit.FocusOnBounds(new Bounds(-Vector3.One, Vector3.One));
        rig.Host.Input.QueueWheel(Press, Vector2.UnitY);
        rig.Host.Step();
        var gliding = rig.Orbit.DistanceForTest;
        // Focusing sets the target to 3.6 and one notch takes 5% off, giving 3.42, while the
        // actual distance has only begun to move.
        Assert.Equal(3.6f * 0.95f, rig.Orbit.TargetDistanceForTest, 1e-3f);
        Assert.InRange(gliding, 4, 4.999f);

        arbiter.SetUvEditorActive(true);
        rig.Host.Step(5);
        Assert.Equal(gliding, rig.Orbit.DistanceForTest);
        arbiter.SetUvEditorActive(false);
        rig.Host.StepSeconds(1);
        // Compared without tolerance, so the glide must settle on the target itself rather than
        // creep towards it.
        Assert.Equal(rig.Orbit.TargetDistanceForTest, rig.Orbit.DistanceForTest);
    }

    [Fact]
    public void ANotchAfterTheLoopRestedStillGlides()
    {
        // Frames must last real time here, otherwise the sleep below would not show in the frame's
        // length.
        using var rig = new Rig(options => options with { FixedStep = false });
        rig.Host.Step();
        var start = rig.Orbit.DistanceForTest;

        // The frame that a notch wakes began before the wait; the glide counts from the notch.
        rig.Host.Host.EndRest();
        Thread.Sleep(TimeSpan.FromSeconds(0.5));
        rig.Host.Input.QueueWheel(Press, Vector2.UnitY);
        rig.Host.Step();

        // The upper bound proves that the glide has started; the lower one proves that the half
        // second asleep did not carry it to its end.
        Assert.InRange(rig.Orbit.DistanceForTest, rig.Orbit.TargetDistanceForTest + 0.05f, start - 0.001f);
    }

    private static void Drag(Rig rig, int pointer)
    {
        Send(rig, InputEventKind.PointerDown, pointer, Press);
        Send(rig, InputEventKind.PointerMove, pointer, Press + Travel);
        Send(rig, InputEventKind.PointerUp, pointer, Press + Travel);
    }

    private static void Send(Rig rig, InputEventKind kind, int pointer, Vector2 position)
    {
        rig.Host.Input.QueuePointer(kind, pointer, position);
        rig.Host.FlushInput();
    }
}
