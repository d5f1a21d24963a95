using Velk.App.Render;
using Velk.Core.Mesh;
using static Velk.App.Render.GizmoGeometry;

namespace Velk.App.Interaction;

/// <summary>
/// Finds the gizmo handle under a pointer. All distances are screen pixels; sizes come from <see cref="GizmoGeometry"/>.
/// </summary>
public static class TransformGizmoHit
{
    public const float AxisHitPx = 24;
    public const float RingHitPx = 16;
    public const float FreeMoveHitPx = 12;
    public const int RingSegments = 32;

    /// <summary>A ring that comes nearer than this to its centre is seen edge-on and cannot be grabbed.</summary>
    public const float MinRingExtentPx = 8;

    public static Vector3 AxisDirWorld(DragAxis axis) => axis switch
    {
        DragAxis.X => Vector3.UnitX,
        DragAxis.Y => Vector3.UnitY,
        DragAxis.Z => Vector3.UnitZ,
        _ => Vector3.Zero,
    };

    public static Vector3 RingAxisWorld(GizmoRing ring) => AxisDirWorld((DragAxis)ring);

    public static void VisibleAxisTips(IDragCamera cam, Vector3 gizmoCenter, out Vector2 xTip, out Vector2 yTip, out Vector2 zTip)
    {
        xTip = VisibleTip(cam, gizmoCenter, Vector3.UnitX);
        yTip = VisibleTip(cam, gizmoCenter, Vector3.UnitY);
        zTip = VisibleTip(cam, gizmoCenter, Vector3.UnitZ);
    }

    /// <summary>The nearest arm that has not collapsed onto the centre; the earlier axis wins a tie.</summary>
    public static (DragAxis Axis, float Distance) NearestAxis(
        Vector2 pointer, Vector2 centerScreen, Vector2 xTip, Vector2 yTip, Vector2 zTip)
    {
        ReadOnlySpan<(DragAxis, Vector2)> arms = [(DragAxis.X, xTip), (DragAxis.Y, yTip), (DragAxis.Z, zTip)];
        var best = (Axis: DragAxis.None, Distance: float.MaxValue);
        foreach (var (axis, tip) in arms)
        {
            var distance = PointSegmentDistance(pointer, centerScreen, tip);
            if (Vector2.DistanceSquared(tip, centerScreen) > AxisDegenerateSq && distance < best.Distance)
                best = (axis, distance);
        }
        return best;
    }

    public static DragAxis HitAxisLine(
        Vector2 pointer, IDragCamera? cam, Vector3 gizmoCenter, out float dist,
        float excludeCenterPx = AxisHitPx, float hitPx = AxisHitPx)
    {
        dist = float.MaxValue;
        if (cam is null)
            return DragAxis.None;
        var centerScreen = cam.WorldToScreen(gizmoCenter);
        if (Vector2.Distance(pointer, centerScreen) < excludeCenterPx)
            return DragAxis.None;

        VisibleAxisTips(cam, gizmoCenter, out var xTip, out var yTip, out var zTip);
        (var axis, dist) = NearestAxis(pointer, centerScreen, BeyondCenter(xTip, centerScreen, excludeCenterPx),
            BeyondCenter(yTip, centerScreen, excludeCenterPx), BeyondCenter(zTip, centerScreen, excludeCenterPx));
        return dist <= hitPx ? axis : DragAxis.None;
    }

    /// <summary>
    /// An arm, or <see cref="DragAxis.Screen"/> on the centre while free moves are allowed. The centre's reach is the
    /// ball's, drawn or not: without the ball a press there grabs no arm, since the arms meet there and one seen end-on
    /// would otherwise take it. Beyond it the arms reach in as far as they are drawn.
    /// </summary>
    public static DragAxis HitMoveHandle(
        Vector2 pointer, IDragCamera cam, Vector3 gizmoCenter, bool freeMove, float hitPx = AxisHitPx) =>
        freeMove && Vector2.Distance(pointer, cam.WorldToScreen(gizmoCenter)) <= FreeMoveHitPx
            ? DragAxis.Screen
            : HitAxisLine(pointer, cam, gizmoCenter, out _, FreeMoveHitPx, hitPx);

    /// <summary>
    /// An arm; or none, with <paramref name="centerBlock"/> set when the uniform-scale centre was hit. Beyond the centre's
    /// reach the arms take over at once.
    /// </summary>
    public static DragAxis HitScaleHandle(Vector2 pointer, IDragCamera? cam, Vector3 gizmoCenter, out bool centerBlock)
    {
        centerBlock = cam is not null && Vector2.Distance(pointer, cam.WorldToScreen(gizmoCenter)) <= CenterBlockPx;
        return centerBlock ? DragAxis.None : HitAxisLine(pointer, cam, gizmoCenter, out _, CenterBlockPx);
    }

    /// <summary>
    /// The handle of the gizmo of <paramref name="command"/> under the pointer: what a press there grabs, and so what the
    /// gizmo lights while the pointer hovers.
    /// </summary>
    public static GizmoHandle HitHandle(
        TransformCommandKind command, Vector2 pointer, IDragCamera cam, Vector3 gizmoCenter, float pxToWorld, bool freeMove,
        bool includeScreenRing, float axisHitPx = AxisHitPx)
    {
        switch (command)
        {
            case TransformCommandKind.Rotate:
                return new GizmoHandle(DragAxis.None, HitRing(pointer, cam, gizmoCenter, pxToWorld, out _, includeScreenRing), false);
            case TransformCommandKind.Scale:
                var arm = HitScaleHandle(pointer, cam, gizmoCenter, out bool uniform);
                return new GizmoHandle(arm, GizmoRing.None, uniform);
            default:
                var axis = HitMoveHandle(pointer, cam, gizmoCenter, freeMove, axisHitPx);
                return new GizmoHandle(axis, GizmoRing.None, axis == DragAxis.Screen);
        }
    }

    /// <summary>An arm that ends within the centre's reach is hidden by the centre: it collapses onto it.</summary>
    private static Vector2 BeyondCenter(Vector2 tip, Vector2 centerScreen, float reachPx) =>
        Vector2.Distance(tip, centerScreen) <= reachPx ? centerScreen : tip;

    /// <summary>The nearest ring within reach. Ties go to the screen ring, then to the earlier axis.</summary>
    public static GizmoRing HitRing(
        Vector2 pointer, IDragCamera? cam, Vector3 gizmoCenter, float pxToWorld, out float dist, bool includeScreenRing = true)
    {
        dist = float.MaxValue;
        var best = GizmoRing.None;
        if (cam is null)
            return best;

        var centerScreen = cam.WorldToScreen(gizmoCenter);
        Span<Vector2> points = stackalloc Vector2[RingSegments];
        ReadOnlySpan<GizmoRing> rings = [GizmoRing.ScreenNormal, GizmoRing.X, GizmoRing.Y, GizmoRing.Z];
        foreach (var ring in includeScreenRing ? rings : rings[1..])
        {
            if (ring == GizmoRing.ScreenNormal)
                BuildScreenNormalRingScreen(points, centerScreen, MainRingRadiusPx);
            else
                BuildAxisRingScreen(points, cam, gizmoCenter, RingAxisWorld(ring), AxisRingRadiusPx * pxToWorld);

            var distance = PolylineDistance(pointer, points);
            if (distance <= RingHitPx && distance < dist && HasRingExtent(points, centerScreen))
                (best, dist) = (ring, distance);
        }
        return best;
    }

    /// <summary>
    /// What a counter-clockwise sweep on screen is multiplied by to turn the model with the pointer. The world is left-handed,
    /// so a positive turn about an axis that points away from the viewer looks counter-clockwise.
    /// </summary>
    public static float RingRotationSign(Vector3 axisDir, Vector3 cameraForward) =>
        Vector3.Dot(axisDir, cameraForward) > 0 ? 1 : -1;

    /// <summary>
    /// The same for a ring at a place: off the view's centre, the line of sight decides which side of it shows.
    /// </summary>
    public static float RingRotationSign(Vector3 axisDir, IDragCamera cam, Vector3 pivot)
    {
        var sight = cam.ScreenPointToRay(cam.WorldToScreen(pivot)).Direction;
        var isMirrored = Vector3.Dot(sight, cam.Forward) < 0;
        return RingRotationSign(axisDir, isMirrored ? -sight : sight);
    }

    public static void BuildAxisRingScreen(
        Span<Vector2> buffer, IDragCamera cam, Vector3 pivot, Vector3 axisDir, float radiusWorld)
    {
        var normal = axisDir.NormalizeOr(Vector3.UnitY);
        var u = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var v = Vector3.Cross(normal, u);
        for (var i = 0; i < buffer.Length; i++)
        {
            var point = OnUnitCircle(i, buffer.Length);
            buffer[i] = cam.WorldToScreen(pivot + (u * point.X + v * point.Y) * radiusWorld);
        }
    }

    public static void BuildScreenNormalRingScreen(Span<Vector2> buffer, Vector2 centerScreen, float radiusPx)
    {
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] = centerScreen + OnUnitCircle(i, buffer.Length) * radiusPx;
    }

    public static bool HasRingExtent(ReadOnlySpan<Vector2> points, Vector2 centerScreen)
    {
        foreach (var point in points)
        {
            if (Vector2.Distance(point, centerScreen) < MinRingExtentPx)
                return false;
        }
        return points.Length >= 3;
    }

    /// <summary>The distance to the closed outline through the points.</summary>
    public static float PolylineDistance(Vector2 p, ReadOnlySpan<Vector2> points)
    {
        var nearest = float.MaxValue;
        for (var i = 0; i < points.Length; i++)
            nearest = float.MinNumber(nearest, PointSegmentDistance(p, points[i], points[(i + 1) % points.Length]));
        return nearest;
    }

    public static float PointSegmentDistance(Vector2 p, Vector2 a, Vector2 b) =>
        Vector2.Distance(p, a + (b - a) * NearestOnSegment(p, a, b));

    /// <summary>
    /// Where the segment comes nearest to the point, from 0 at <paramref name="a"/> to 1 at <paramref name="b"/>.
    /// </summary>
    internal static float NearestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var lengthSq = Vector2.DistanceSquared(a, b);
        return lengthSq < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, b - a) / lengthSq, 0, 1);
    }

    private static Vector2 OnUnitCircle(int index, int count)
    {
        var (sin, cos) = Math.SinCos(index * MathF.Tau / count);
        return new Vector2((float)cos, (float)sin);
    }
}
