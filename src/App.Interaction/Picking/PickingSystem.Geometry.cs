using System.Runtime.CompilerServices;

namespace Velk.App.Interaction;

public static partial class PickingSystem
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float RayPointDistance(Vector3 origin, Vector3 dir, Vector3 point)
    {
        var offset = point - origin;
        var t = Vector3.Dot(dir, offset);
        return (t < 0 ? offset : offset - dir * t).Length();
    }

    /// <summary>The shortest distance between a ray and a segment; the largest float when they are parallel.</summary>
    public static float RaySegmentDistance(Vector3 rayOrigin, Vector3 rayDir, Vector3 segA, Vector3 segB) =>
        TrySegmentPointNearestRay(rayOrigin, rayDir, segA, segB, out var nearest)
            ? RayPointDistance(rayOrigin, rayDir, nearest)
            : float.MaxValue;

    /// <summary>
    /// The point of a segment that comes nearest to a ray; a segment of no length is its first end. False, with that end,
    /// when the two are parallel.
    /// </summary>
    internal static bool TrySegmentPointNearestRay(Vector3 rayOrigin, Vector3 rayDir, Vector3 segA, Vector3 segB, out Vector3 nearest)
    {
        nearest = segA;
        var length = Vector3.Distance(segA, segB);
        if (length < 1e-8f)
            return true;

        // Cross products keep their precision near the parallel case, where differences of dot products are all noise.
        var along = (segB - segA) / length;
        var normal = Vector3.Cross(rayDir, along);
        var sineSq = normal.LengthSquared();
        if (sineSq < 1e-8f)
            return false;

        var toSegment = segA - rayOrigin;
        var onRay = Vector3.Dot(Vector3.Cross(toSegment, along), normal) / sineSq;
        if (onRay < 0)
        {
            if (RayPointDistance(rayOrigin, rayDir, segB) < RayPointDistance(rayOrigin, rayDir, segA))
                nearest = segB;
            return true;
        }

        var onSegment = Vector3.Dot(Vector3.Cross(toSegment, rayDir), normal) / sineSq;
        nearest = onSegment < 0 ? segA : onSegment > length ? segB : segA + along * onSegment;
        return true;
    }

    /// <summary>Meets a triangle from either side. Hits at or behind the origin do not count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayTriangle(
        Vector3 origin, Vector3 dir, Vector3 c0, Vector3 c1, Vector3 c2, out float t, out bool backface, out Vector3 barycentric)
    {
        (t, backface, barycentric) = (0, false, default);
        Vector3 e1 = c1 - c0, e2 = c2 - c0, s = origin - c0;
        var p = Vector3.Cross(dir, e2);
        var det = Vector3.Dot(e1, p);
        var u = Vector3.Dot(s, p) / det;
        if (!(u >= 0 && u <= 1) || MathF.Abs(det) < 1e-10f)
            return false;

        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(dir, q) / det;
        var distance = Vector3.Dot(e2, q) / det;
        if (!(v >= 0 && u + v <= 1 && distance >= 1e-6f))
            return false;

        (t, backface, barycentric) = (distance, det < 0, new Vector3(1 - u - v, u, v));
        return true;
    }

    /// <summary>Whether the ray meets the box within <paramref name="reach"/>.</summary>
    public static bool RayAabb(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max, float reach = float.MaxValue) =>
        !double.IsPositiveInfinity(RayAabbEnter(origin, dir, min, max, reach));

    /// <summary>How far along the ray it enters the box, or infinity when it does not meet the box within the reach.</summary>
    internal static double RayAabbEnter(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max, double reach)
    {
        double enter = 0, leave = reach;
        for (var axis = 0; axis < 3; axis++)
        {
            double low = (double)min[axis] - origin[axis], high = (double)max[axis] - origin[axis];
            if (MathF.Abs(dir[axis]) >= 1e-12f)
            {
                double t1 = low / dir[axis], t2 = high / dir[axis];
                enter = Math.Max(enter, Math.Min(t1, t2));
                leave = Math.Min(leave, Math.Max(t1, t2));
            }
            else if (low > 0 || high < 0)
            {
                return double.PositiveInfinity;
            }
        }
        return enter <= leave ? enter : double.PositiveInfinity;
    }
}
