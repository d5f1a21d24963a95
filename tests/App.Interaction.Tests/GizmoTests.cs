/*
 * Checks the transform gizmo from hit testing through dragging to the command that a drag yields.
 * Each test builds a Rig, mostly adds and selects a shape, and expresses pointer positions as
 * pixel offsets from the projected pivot. Controllers follow a fixed sequence: Begin takes the
 * press and may refuse it, Move updates the running value, and End returns a command, or null when
 * nothing changed. Move, rotate and scale values also pass through the snap settings.
 */
using Velk.App.Render;
using Velk.Core.Mesh;
using static Velk.App.Interaction.Tests.Shapes;

namespace Velk.App.Interaction.Tests;

public class GizmoTests
{
    /// <summary>
    /// At (10, 0) the centre wins over the X arm it lies on. The arm reaches 24 px to the side, so
    /// -24 hits and -24.1 misses, and at (20, 20), equally far from both arms, X is chosen. (-30,
    /// -30) is 42 px out, on the side without arms.
    /// </summary>
    [Theory]
    [InlineData(10, 0, DragAxis.None, true)]
    [InlineData(20, 0, DragAxis.X, false)]
    [InlineData(40, -24, DragAxis.X, false)]
    [InlineData(40, -24.1f, DragAxis.None, false)]
    [InlineData(20, 20, DragAxis.X, false)]
    [InlineData(0, 80, DragAxis.Y, false)]
    [InlineData(-30, -30, DragAxis.None, false)]
    public void ArmsAndTheCentreAreHitWithinTheirTolerances(float x, float y, DragAxis expected, bool centre)
    {
        using var rig = new Rig();
        var axis = TransformGizmoHit.HitScaleHandle(
            rig.Screen(0, 0) + new Vector2(x, y), rig.Projection, default, out var hitCentre);
        Assert.Equal((expected, centre), (axis, hitCentre));
    }

    /// <summary>
    /// At 78 px the screen ring is nearer than Z, but without it Z is still within reach. At 30 px
    /// the pointer lies on the line that a ring seen edge-on would draw, and nothing may be hit.
    /// </summary>
    [Theory]
    [InlineData(64, true, GizmoRing.Z)]
    [InlineData(78, true, GizmoRing.ScreenNormal)]
    [InlineData(78, false, GizmoRing.Z)]
    [InlineData(30, true, GizmoRing.None)]
    public void TheNearestRingIsHitButNeverOneSeenEdgeOn(float x, bool screenRing, GizmoRing expected)
    {
        using var rig = new Rig();
        var pixel = rig.ViewportCamera.PixelSizeAtDepth(5);
        var pointer = rig.Screen(0, 0) + new Vector2(x, 0);
        Assert.Equal(expected, TransformGizmoHit.HitRing(pointer, rig.Projection, default, pixel, out _, screenRing));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void AnArmThatWouldReachBehindTheCameraKeepsItsDirection(float mirror)
    {
        using var rig = new Rig();
        // Turned by 120 degrees, the X arm points left and towards the viewer. At scale 20 one
        // local unit along it reaches about 17 units forward, well past a camera 5 units away, so
        // its plain end point can't be projected.
        rig.Add(Cube(), euler: new Vector3(0, 120, 0), scale: new Vector3(20, 20, 20 * mirror));
        rig.Select(SubObjectLevel.Element, 0);
        var camera = rig.Projection.LocalTransformCamera;
        var tip = rig.Screen(0, 0) - new Vector2(60, 0);

        Assert.Equal(DragAxis.X, rig.Drag.HitAxis(tip, default));
        var length = GizmoGeometry.VisibleAxisLength(camera, default, Vector3.UnitX);
        AssertNear(tip, camera.WorldToScreen(Vector3.UnitX * length), 0.1f);

        var scale = new ScaleRotateController(rig.Selection, rig.Projection, camera);
        Assert.True(scale.BeginScale(tip, DragAxis.X, uniform: false, default));
        // The press was 60 px from the pivot and the pointer is now 120 px away, so the factor is
        // 2.
        scale.Move(tip - new Vector2(60, 0));
        Assert.Equal(2, scale.EndScale()!.Factor, 1e-3f);
    }

    [Fact]
    public void AnArmSeenNearlyEndOnForeshortensInsteadOfReachingForTheCamera()
    {
        using var rig = new Rig();
        // The Top preset stops just short of vertical, so the Y arm points almost straight at the
        // camera but keeps a direction on screen.
        rig.Orbit.SetViewPreset(ViewportCameraController.ViewPreset.Top);
        var camera = rig.Projection;
        float depth = rig.ViewportCamera.Position.Length();

        var length = GizmoGeometry.VisibleAxisLength(camera, default, Vector3.UnitY);
        var tip = GizmoGeometry.VisibleTip(camera, default, Vector3.UnitY);
        // Stretching the arm to its full pixel length would need a point close to the camera; the
        // limit of a third of the depth rules that out, and the arm is drawn short instead. The X
        // arm, seen from the side, keeps its full length.
        Assert.InRange(length, 0.01f, depth / 3);
        AssertNear(tip, camera.WorldToScreen(Vector3.UnitY * length), 0.1f);
        Assert.InRange(Vector2.Distance(tip, rig.Screen(0, 0)), 0.1f, GizmoGeometry.AxisLengthPx / 4);
        var side = GizmoGeometry.VisibleTip(camera, default, Vector3.UnitX);
        Assert.Equal(GizmoGeometry.AxisLengthPx, Vector2.Distance(side, rig.Screen(0, 0)), 1e-3f);
    }

    [Theory]
    [InlineData(30, 40, 0, 1)]
    [InlineData(-150, 35, 70, 1)]
    [InlineData(30, 40, 0, -1)]
    [InlineData(200, -50, 10, -1)]
    [InlineData(0, 0, 0, 1)]
    public void TheModelTurnsWithThePointerOnEveryRing(float eulerX, float eulerY, float eulerZ, float mirror)
    {
        using var rig = new Rig();
        rig.Add(Cube(), new Vector3(2, -1.5f, 0), new Vector3(eulerX, eulerY, eulerZ), new Vector3(mirror, 1, 1));
        rig.Select(SubObjectLevel.Element, 0);
        var camera = rig.Projection.LocalTransformCamera;
        var rotate = new ScaleRotateController(rig.Selection, rig.Projection, camera);
        var centre = camera.WorldToScreen(default);

        foreach (var ring in new[] { GizmoRing.X, GizmoRing.Y, GizmoRing.Z, GizmoRing.ScreenNormal })
        {
            // Going from 64 px right to (64, 64) turns the pointer by 45 degrees about the centre.
            Assert.True(rotate.BeginRotate(centre + new Vector2(64, 0), ring, default));
            rotate.Move(centre + new Vector2(64, 64));
            var command = rotate.EndRotate()!;

            // The cross product gives a direction at right angles to the axis, so the point lies
            // on the ring and moves as the ring turns. (1, 2, 3) serves only as a vector not
            // parallel to the axis.
            var onRing = Vector3.Normalize(Vector3.Cross(command.AxisDir, new Vector3(1, 2, 3))) * 0.3f;
            var probe = new EditablePoly();
            // The command addresses the cube's eight vertices by index, so the probe needs eight
            // too; all share one position, and reading the first is enough.
            probe.AddVertices([.. Enumerable.Repeat(onRing, 8)]);
            command.Execute(probe);
            var sweep = DragMath.SweepDegrees(
                DragMath.ScreenAngle(camera.WorldToScreen(onRing), centre),
                DragMath.ScreenAngle(camera.WorldToScreen(probe.GetPosition(0)), centre));
            Assert.True(sweep > 0, $"The {ring} ring turned against the pointer.");
            // An axis may point away from the viewer, which flips the sign of its angle although
            // the model follows the pointer. Only the screen ring has a fixed sign; for the others
            // the sweep above checks the direction.
            Assert.Equal(45, ring == GizmoRing.ScreenNormal ? command.AngleDeg : MathF.Abs(command.AngleDeg), 0.01f);
        }
    }

    [Fact]
    public void AnglesAccumulatePastAFullTurnAndFactorsAreClampedAndSnapped()
    {
        using var rig = new Rig();
        rig.Add(Cube());
        rig.Select(SubObjectLevel.Element, 0);
        var centre = rig.Screen(0, 0);
        var controller = new ScaleRotateController(rig.Selection, rig.Projection, rig.Projection)
        {
            SnapSettings = new TransformSnapSettings(false, 1, MoveSnapMode.Step, true, 15, true, 0.1f),
        };

        controller.BeginRotate(centre + new Vector2(88, 0), GizmoRing.ScreenNormal, default);
        // Steps of 40 degrees stay below a half turn, so the direction of each is unambiguous. The
        // sine is negated, so the pointer runs clockwise to -400, which snaps in steps of 15 to
        // -27 × 15 = -405.
        for (var degrees = 0; degrees <= 400; degrees += 40)
            controller.Move(centre + 88 * new Vector2(float.CosPi(degrees / 180f), -float.SinPi(degrees / 180f)));
        // Asking for a scale during a rotation yields nothing and must leave the rotation running.
        Assert.Null(controller.EndScale());
        Assert.Equal(-405, controller.EndRotate()!.AngleDeg);

        // The Z arm runs along the view direction here, so it offers no direction on screen to
        // drag along.
        Assert.False(controller.BeginScale(centre, DragAxis.Z, uniform: false, default));
        Assert.True(controller.BeginScale(centre + new Vector2(0, 10), DragAxis.None, uniform: true, default));
        // With a snap of 0.1 the first travel gives 1.3. The long way down is held at 0.01 instead
        // of reaching zero or turning negative, and -2 px rounds back to 1, which is why EndScale
        // then has nothing to record.
        foreach (var (travel, factor) in new[] { (15.6f, 1.3f), (-120, 0.01f), (-2, 1) })
        {
            controller.Move(centre + new Vector2(0, 10 + travel));
            Assert.Equal(factor, controller.Factor, 1e-4f);
        }
        Assert.Null(controller.EndScale());
    }

    [Fact]
    public void AFreeMoveKeepsThePivotUnderThePointerOnAnUnevenlyScaledObject()
    {
        using var rig = new Rig();
        var obj = rig.Add(Cube(), euler: new Vector3(20, 50, 0), scale: new Vector3(2, -1, 0.5f));
        rig.Select(SubObjectLevel.Vertex, 7);
        var start = obj.LocalToWorld(Vector3.One);
        var press = rig.Projection.WorldToScreen(start);
        rig.Drag.FreeMoveEnabled = true;

        Assert.True(rig.Drag.Begin(press, 0, rig.Drag.HitAxis(press, Vector3.One)));
        rig.Drag.Move(press + new Vector2(50, -30), 0);
        // Delta is in the object's local space, so it is added to the local corner before the
        // uneven scale and rotation are applied.
        var end = obj.LocalToWorld(Vector3.One + rig.Drag.End()!.Delta);

        AssertNear(press + new Vector2(50, -30), rig.Projection.WorldToScreen(end), 0.05f);
        // World Z stays put because a free move slides in the plane facing the camera.
        Assert.Equal(start.Z, end.Z, 1e-3f);
    }

    [Fact]
    public void AnAxisMoveKeepsItsSnapAndRecordsOnlyRealChanges()
    {
        using var rig = new Rig();
        rig.Add(Sheet(2));
        var events = new List<string>();
        rig.Drag.Committed += command => events.Add($"{command.Delta.X}");
        rig.Drag.Cancelled += () => events.Add("cancelled");
        // With nothing selected there is nothing to move, so Begin refuses.
        Assert.False(rig.Drag.Begin(rig.Screen(0, 0), 0, DragAxis.X));
        rig.Select(SubObjectLevel.Vertex, 4);

        // With a step of 0.5, a travel of 0.6 commits 0.5, while 0.2 rounds to 0 and raises no
        // event. The third drag is cancelled.
        foreach (var (x, finish) in new (float, Action)[]
            { (0.6f, () => rig.Drag.End()), (0.2f, () => rig.Drag.End()), (1, rig.Drag.Cancel) })
        {
            rig.Drag.SnapSettings = new TransformSnapSettings(true, 0.5f, MoveSnapMode.Step, false, 15, false, 0.1f);
            Assert.True(rig.Drag.Begin(rig.Screen(0, 0), 0, DragAxis.X));
            // Replacing the settings mid-drag must not matter: the drag keeps those it had at
            // Begin.
            rig.Drag.SnapSettings = TransformSnapSettings.Default;
            rig.Drag.Move(rig.Screen(x, 1), 0);
            Assert.Equal(0, rig.Drag.Delta.Y);
            finish();
        }
        // No drag is running any more, so this call must not add a second "cancelled".
        rig.Drag.Cancel();
        Assert.Equal(["0.5", "cancelled"], events);
    }

    /// <summary>
    /// Step mode rounds the travel itself: 0.25 / 0.5 is half a step and goes to 0.5. Grid mode
    /// rounds the end position: from 0.03, a travel of 0.1 reaches 0.13, rounds to 0.1 and so
    /// returns 0.07. No travel stays 0 rather than pulling the start onto the grid.
    /// </summary>
    [Theory]
    [InlineData(MoveSnapMode.Step, 0.1f, -0.26f, -0.3f)]
    [InlineData(MoveSnapMode.Step, 0.5f, 0.25f, 0.5f)]
    [InlineData(MoveSnapMode.Step, 0.5f, -0.25f, -0.5f)]
    [InlineData(MoveSnapMode.Grid, 0.1f, 0.1f, 0.07f)]
    [InlineData(MoveSnapMode.Grid, 0.1f, 0, 0)]
    public void MovesRoundHalvesAwayFromZero(MoveSnapMode mode, float step, float raw, float expected) =>
        Assert.Equal(expected, new TransformSnapSettings(true, step, mode, false, 15, false, 0.1f).SnapMove(raw, 0.03f), 1e-6f);

    /// <summary>
    /// NaN compares false with every bound, so a check that only asks whether a step is too small
    /// or too large would let it through. The parameter name is checked too, so the right step must
    /// be blamed.
    /// </summary>
    [Theory]
    [InlineData(0, 15, 0.1f, "moveStep")]
    [InlineData(1, 200, 0.1f, "angleStep")]
    [InlineData(1, 15, float.NaN, "scaleStep")]
    public void StepsOutOfRangeAreRefused(float move, float angle, float scale, string name) =>
        Assert.Throws<ArgumentOutOfRangeException>(name,
            () => new TransformSnapSettings(true, move, default, true, angle, true, scale));
}
