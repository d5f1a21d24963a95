using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public class LargeMeshGizmoTests
{
    private const float StepPx = 6;
    private const float DragPx = 40;

    /// <summary>How a gizmo's command is set up: the centre's reach is where its own handle takes a press.</summary>
    public static TheoryData<TransformCommandKind, bool> Modes => new()
    {
        { TransformCommandKind.Move, false },
        { TransformCommandKind.Move, true },
        { TransformCommandKind.Scale, false },
        { TransformCommandKind.Rotate, false },
    };

    /// <summary>
    /// An imported sphere of a million triangles, seen at an angle: every drawn point of each handle, from the centre out to
    /// the arm's tip and all round each ring, lights that handle under the resting mouse and grabs it at a press, so that the
    /// drag moves, scales or turns the sphere by that handle alone and never orbits the view. Inside the centre's reach the
    /// centre's own handle (free move, uniform scale) does both; a move gizmo without the free-move ball lights nothing there.
    /// The size of the mesh plays no part: the press is judged on
    /// the gizmo before any pick.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void EveryDrawnPointOfAHandleLightsAndGrabsIt(TransformCommandKind kind, bool freeMove)
    {
        using var rig = new ViewportRig();
        rig.Studio.Doc.Remove(rig.Object);
        var sphere = rig.Studio.Doc.AddMesh(Spheres.Imported(segments: 1000, rings: 501));
        Assert.Equal(1_000_000, sphere.Poly!.FaceCount);
        rig.Studio.Find<ViewportCameraController>().SetViewPreset(ViewportCameraController.ViewPreset.Persp);
        ModelImportService.FocusImported([sphere]);
        rig.Test.StepSeconds(1);
        rig.Viewport.SetTransformCommand(kind);
        rig.Viewport.TargetSnap.FreeMoveEnabled = freeMove;
        var yawBefore = rig.Studio.Find<ViewportCameraController>().YawForTest;

        var failures = new List<string>();
        foreach (var (press, towards, expected, where) in PointsOn(rig, kind, freeMove))
        {
            sphere.SetTransform(Vector3.Zero, Vector3.Zero, Vector3.One);
            rig.MoveTo(press);
            rig.Test.Step();
            var lit = rig.Viewport.HoveredHandleForTest;
            if (!expected.IsNone)
                rig.Test.Drag(press, press + towards);
            string? effect = expected.IsNone ? null : WrongEffect(sphere, expected);
            if (lit != expected || effect is not null)
                failures.Add($"{kind} (free move {freeMove}) {where}: lit {lit}, wanted {expected}; {effect ?? "grabbed"}");
        }
        Assert.True(failures.Count == 0, string.Join('\n', failures));
        Assert.Equal(yawBefore, rig.Studio.Find<ViewportCameraController>().YawForTest);
    }

    /// <summary>Points along each arm from the centre to its tip, or round each ring, with a drag that works that handle.</summary>
    private static IEnumerable<(Vector2 Press, Vector2 Towards, GizmoHandle Expected, string Where)> PointsOn(
        ViewportRig rig, TransformCommandKind kind, bool freeMove)
    {
        IDragCamera camera = new SelectionProjection(rig.Viewport);
        var center = rig.Viewport.ObjectCenterWorld();
        var centerScreen = camera.WorldToScreen(center);
        if (kind == TransformCommandKind.Rotate)
        {
            foreach (var point in RingPoints(camera, center, rig.Viewport.PxToWorldAt(center)))
            {
                var radial = Vector2.Normalize(point.Press - centerScreen);
                yield return (point.Press, new Vector2(-radial.Y, radial.X) * DragPx, new(DragAxis.None, point.Ring, false),
                    point.Where);
            }
            yield break;
        }

        // Without the free-move ball the move gizmo's centre is no handle: the arms meet there.
        float centerReach = kind == TransformCommandKind.Scale ? GizmoGeometry.CenterBlockPx : TransformGizmoHit.FreeMoveHitPx;
        var centerHandle = kind == TransformCommandKind.Scale ? new GizmoHandle(DragAxis.None, GizmoRing.None, true)
            : freeMove ? new GizmoHandle(DragAxis.Screen, GizmoRing.None, true) : GizmoHandle.None;
        var centerTowards = kind == TransformCommandKind.Scale ? ScaleRotateController.UniformGrowth * DragPx : default;
        foreach (var axis in (DragAxis[])[DragAxis.X, DragAxis.Y, DragAxis.Z])
        {
            var tip = GizmoGeometry.VisibleTip(camera, center, TransformGizmoHit.AxisDirWorld(axis));
            float length = Vector2.Distance(tip, centerScreen);
            var along = (tip - centerScreen) / length;
            var stops = Enumerable.Range(0, (int)((length - 2) / StepPx) + 1).Select(i => 2 + i * StepPx).Append(length);
            foreach (float at in stops)
            {
                bool inCentre = at <= centerReach;
                var expected = inCentre ? centerHandle : new GizmoHandle(axis, GizmoRing.None, false);
                var towards = inCentre && centerTowards != default ? centerTowards : along * DragPx;
                yield return (centerScreen + along * at, towards, expected, $"{axis} arm at {at:0.#} of {length:0.#} px");
            }
        }
    }

    /// <summary>Points of each ring that lie clear of the other rings, where they cross.</summary>
    private static IEnumerable<(Vector2 Press, GizmoRing Ring, string Where)> RingPoints(
        IDragCamera camera, Vector3 center, float pixel)
    {
        GizmoRing[] rings = [GizmoRing.X, GizmoRing.Y, GizmoRing.Z];
        var outlines = rings.Select(ring =>
        {
            var points = new Vector2[TransformGizmoHit.RingSegments];
            TransformGizmoHit.BuildAxisRingScreen(
                points, camera, center, TransformGizmoHit.RingAxisWorld(ring), GizmoGeometry.AxisRingRadiusPx * pixel);
            return points;
        }).ToArray();
        for (int ring = 0; ring < rings.Length; ring++)
        {
            for (int i = 0; i < TransformGizmoHit.RingSegments; i += 2)
            {
                var point = outlines[ring][i];
                bool clear = Enumerable.Range(0, rings.Length).All(other =>
                    other == ring || TransformGizmoHit.PolylineDistance(point, outlines[other]) > 2 * TransformGizmoHit.RingHitPx);
                if (clear)
                    yield return (point, rings[ring], $"{rings[ring]} ring at point {i}");
            }
        }
    }

    /// <summary>What is wrong with how the drag changed the sphere for the handle; null when only that handle acted.</summary>
    private static string? WrongEffect(SceneObject sphere, GizmoHandle handle)
    {
        var (moved, turned, scaled) = (sphere.PositionVector, sphere.RotEulerVector, sphere.ScaleVector - Vector3.One);
        Vector3 changed = handle.Ring != GizmoRing.None ? turned : handle.Axis == DragAxis.Screen ? moved
            : scaled != Vector3.Zero ? scaled : moved;
        bool ok = (handle.Axis, handle.Ring, handle.Center) switch
        {
            (_, not GizmoRing.None, _) => OnlyAlong(turned, TransformGizmoHit.RingAxisWorld(handle.Ring)) && moved == Vector3.Zero,
            (DragAxis.Screen, _, _) => moved.Length() > 0.01f && scaled == Vector3.Zero,
            (DragAxis.None, _, true) => scaled.X > 0.01f && scaled.X == scaled.Y && scaled.Y == scaled.Z,
            _ => OnlyAlong(changed, TransformGizmoHit.AxisDirWorld(handle.Axis)) && turned == Vector3.Zero,
        };
        return ok ? null : $"position {moved}, rotation {turned}, scale {sphere.ScaleVector}";
    }

    private static bool OnlyAlong(Vector3 change, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(change, axis)) > 0.01f && (change - axis * Vector3.Dot(change, axis)).Length() < 1e-6f;
}
