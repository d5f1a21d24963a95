using Velk.Core.Mesh;

namespace Velk.App.Interaction;

/// <summary>Why a search for a snap target gave up.</summary>
internal enum SnapOverload : byte { None, Crowded, Occlusion }

/// <summary>A target's point in snap coordinates and on screen, its squared distance from the pointer, and its depth.</summary>
internal readonly record struct SnapHit(SnapPrimitive Target, Vector3 Point, Vector2 Screen, float DistanceSq, float Depth);

internal sealed partial class SnapSession
{
    private const int TargetQueryBudget = 4096;
    private const int OcclusionBudget = 32_768;

    /// <summary>A target once taken holds a little farther out, so that the snap does not flicker at the radius.</summary>
    private const float HoldFactor = 1.25f;

    private const float EquallyNearSq = 0.01f;

    /// <summary>The gap, relative to its coordinates, that keeps the faces a target lies on from hiding it.</summary>
    private const float SelfClearance = 2e-5f;

    private readonly HashSet<SnapPrimitive> _querySeen = [];
    private SnapPrimitive? _lockedTarget;
    private int _occlusionRemaining;

    /// <summary>
    /// The best target near where <paramref name="rawPosition"/> shows; with an axis, one it can reach from the pivot.
    /// </summary>
    public SnapHit? FindTarget(Vector3 pivot, Vector3 rawPosition, Vector3 axis, out SnapOverload overload)
    {
        overload = SnapOverload.None;
        _occlusionRemaining = OcclusionBudget;
        var holdRadius = _radius * HoldFactor;
        SnapHit? best = null;
        if (_view.TryProject(FromSnapCoordinates(rawPosition), out var pointer, out _)
            && _view.Rect.Inflate(holdRadius).Contains(pointer))
        {
            var query = new Query(pivot, axis, pointer);
            var held = _lockedTarget is { Kind: not SnapKind.Face } locked ? Fit(locked, query, holdRadius) : null;
            best = held?.Target.Kind == SnapKind.Vertex ? held : Search(query, held, out overload);
        }
        _lockedTarget = best?.Target;
        return best;
    }

    public void ReleaseTarget() => _lockedTarget = null;

    private SnapHit? Search(Query query, SnapHit? heldEdge, out SnapOverload overload)
    {
        _querySeen.Clear();
        var best = heldEdge;
        foreach (var candidate in _grid.Near(query.Pointer, _radius))
        {
            if (!_querySeen.Add(candidate))
                continue;
            if (_occlusionRemaining < 0 || _querySeen.Count > TargetQueryBudget)
                break;
            if (candidate.Kind > best?.Target.Kind || (heldEdge is not null && candidate.Kind == SnapKind.Edge))
                continue;
            if (Fit(candidate, query, _radius) is { } hit && (best is not { } rival || Beats(hit, rival)))
                best = hit;
        }

        overload = _occlusionRemaining < 0 ? SnapOverload.Occlusion
            : _querySeen.Count > TargetQueryBudget ? SnapOverload.Crowded
            : SnapOverload.None;
        return overload == SnapOverload.None ? best : null;
    }

    private static bool Beats(SnapHit hit, SnapHit rival)
    {
        if (hit.Target.Kind != rival.Target.Kind)
            return hit.Target.Kind < rival.Target.Kind;
        var equallyNear = MathF.Abs(hit.DistanceSq - rival.DistanceSq) <= EquallyNearSq;
        return equallyNear ? hit.Depth < rival.Depth : hit.DistanceSq < rival.DistanceSq;
    }

    private SnapHit? Fit(SnapPrimitive target, Query query, float radius)
    {
        if (TargetPoint(target, query.Pointer) is not { } world || !_view.TryProject(world, out var screen, out var depth))
            return null;
        var distanceSq = Vector2.DistanceSquared(query.Pointer, screen);
        if (distanceSq > radius * radius || !_view.Rect.Contains(screen) || !target.IsStillValid)
            return null;

        var point = ToSnapCoordinates(world);
        return point.IsFinite() && AxisReaches(query, point, screen, radius) && TargetVisible(world, screen)
            ? new SnapHit(target, point, screen, distanceSq, depth)
            : null;
    }

    /// <summary>Whether the place where an axis move would land for this target shows close to the target.</summary>
    private bool AxisReaches(Query query, Vector3 point, Vector2 screen, float radius)
    {
        if (query.Axis == Vector3.Zero)
            return true;
        var landing = query.Pivot + query.Axis * Vector3.Dot(query.Axis, point - query.Pivot);
        return _view.TryProject(FromSnapCoordinates(landing), out var landingScreen, out _)
            && Vector2.DistanceSquared(landingScreen, screen) <= radius * radius;
    }

    private Vector3? TargetPoint(SnapPrimitive target, Vector2 pointer) => target.Kind switch
    {
        SnapKind.Vertex => target.A,
        SnapKind.Edge => PointOnEdge(target.A, target.B, pointer),
        _ => PointOnFace(target, pointer),
    };

    private Vector3? PointOnEdge(Vector3 from, Vector3 to, Vector2 pointer)
    {
        if (!_view.ClipToDepth(ref from, ref to))
            return null;
        Vector3 a = _view.Project(from), b = _view.Project(to);
        var onScreen = TransformGizmoHit.NearestOnSegment(pointer, a.AsVector2(), b.AsVector2());

        // Perspective shortens the far part of the edge.
        return Vector3.Lerp(from, to, a.Z * onScreen / (a.Z * onScreen + b.Z * (1 - onScreen)));
    }

    private Vector3? PointOnFace(SnapPrimitive target, Vector2 pointer)
    {
        var ray = _view.RayThrough(pointer);
        var triangle = new SnapSurfaceIndex.Triangle(target.A, target.B, target.C);
        return SnapSurfaceIndex.RayTriangle(ray.Origin, ray.Direction, triangle, out var distance, out var weights)
            && target.Source.Covers(target.Uvs.At(weights), occluder: false)
            ? ray.GetPoint(distance)
            : null;
    }

    private bool TargetVisible(Vector3 world, Vector2 screen)
    {
        if (_occluders is null)
            return true;

        // Cast from the target towards the eye: a ray from the eye misses the target by the rounding of its screen position,
        // and then meets the target's own faces early wherever they are steep.
        var toEye = _view.RayThrough(screen).Origin - world;
        var distance = toEye.Length();
        var direction = toEye / distance;
        var size = Vector3.Abs(world);
        var clearance = SelfClearance * MathF.Max(MathF.Max(size.X, size.Y), MathF.Max(size.Z, distance));
        var start = world + direction * clearance;
        return _occluders.TryOccludes(start, direction, distance - clearance, ref _occlusionRemaining, out var occluded)
            && !occluded;
    }

    private readonly record struct Query(Vector3 Pivot, Vector3 Axis, Vector2 Pointer);
}
