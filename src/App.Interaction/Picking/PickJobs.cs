using Velk.Core.Mesh;

namespace Velk.App.Interaction;

/// <summary>The searches over a mesh's flat arrays. Among equally near candidates the first wins.</summary>
internal static class PickJobs
{
    public static PickResult NearestVertex(ReadOnlySpan<Vector3> positions, Vector3 origin, Vector3 dir, float radius)
    {
        var (best, nearest) = (-1, radius);
        for (var vertex = 0; vertex < positions.Length; vertex++)
        {
            var distance = PickingSystem.RayPointDistance(origin, dir, positions[vertex]);
            if (distance < nearest)
                (best, nearest) = (vertex, distance);
        }
        return best < 0
            ? default
            : new PickResult { IsValid = true, HitLevel = SubObjectLevel.Vertex, Index = best, HitPoint = positions[best], Distance = nearest };
    }

    public static PickResult NearestEdge(
        ReadOnlySpan<Vector3> positions, ReadOnlySpan<long> keys, Vector3 origin, Vector3 dir, float radius, SubObjectLevel level)
    {
        var (best, nearest) = (-1, radius);
        for (var edge = 0; edge < keys.Length; edge++)
        {
            Vector3 a = positions[EdgeKey.Min(keys[edge])], b = positions[EdgeKey.Max(keys[edge])];
            if (IsOutOfReach(origin, dir, a, b, nearest))
                continue;
            var distance = PickingSystem.RaySegmentDistance(origin, dir, a, b);
            if (distance < nearest)
                (best, nearest) = (edge, distance);
        }
        return best < 0 ? default : new PickResult { IsValid = true, HitLevel = level, Index = keys[best], Distance = nearest };
    }

    public static PickResult NearestFace(
        PickNativeCache.Entry entry, Vector3 origin, Vector3 dir, bool ignoreBackface, FaceHitFilter? acceptHit)
    {
        var positions = entry.Positions;
        var best = default(PickResult);
        var nearest = float.MaxValue;
        foreach (ref readonly var triangle in entry.Triangles)
        {
            var ids = triangle.Vertices;
            if (!PickingSystem.RayTriangle(
                    origin, dir, positions[ids.X], positions[ids.Y], positions[ids.Z], out var t, out var backface, out var weights)
                || t >= nearest
                || (ignoreBackface && backface)
                || acceptHit?.Invoke(triangle.Face, triangle.Corners, weights) == false)
                continue;

            nearest = t;
            best = new PickResult
            {
                IsValid = true,
                HitLevel = SubObjectLevel.Face,
                Index = triangle.Face,
                FaceId = triangle.Face,
                HitPoint = origin + dir * t,
                Distance = t,
                TriangleCorners = triangle.Corners,
                HasTriangleCorners = true,
                Barycentric = weights,
            };
        }
        return best;
    }

    /// <summary>A cheap, conservative test that dismisses nearly every edge: 2(r² + l²) is never below (r + l)².</summary>
    private static bool IsOutOfReach(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, float reach) =>
        Vector3.Cross(a - origin, dir).LengthSquared() > 2 * (reach * reach + Vector3.DistanceSquared(a, b));
}
