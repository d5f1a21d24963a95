/*
 * Searches a mesh by brute force: each search walks all vertices, edge keys or face triangles once
 * and keeps the nearest acceptable one, so it needs no tree but its time grows with the mesh.
 * PickingSystem comes here when it does not use trees, and for border edges and budgeted face
 * picks. PickTrees must give the same answers and shares the hit builders and the edge rejection
 * test, so a change to those reaches both.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.App.Interaction;

/// <summary>The searches over a mesh's flat arrays. Among equally near candidates the first wins.</summary>
internal static class PickJobs
{
    /// <param name="seen">When given, only a vertex it sees may win; it is asked only of those that would.</param>
    public static PickResult NearestVertex(
        ReadOnlySpan<Vector3> positions, Vector3 origin, Vector3 dir, float radius, SurfaceOcclusion? seen = null)
    {
        // The radius is the first distance to beat, so a vertex exactly at it misses. With radius
        // 2 and distances 3, 1.5, 1.5, the second vertex wins.
        var (best, nearest) = (-1, radius);
        for (var vertex = 0; vertex < positions.Length; vertex++)
        {
            var distance = PickingSystem.RayPointDistance(origin, dir, positions[vertex]);
            // A hidden vertex leaves the bound as it was, so a farther visible one can still win.
            if (distance < nearest && (seen?.Sees(positions[vertex]) ?? true))
                (best, nearest) = (vertex, distance);
        }
        return best < 0 ? default : Hit(SubObjectLevel.Vertex, best, nearest) with { HitPoint = positions[best] };
    }

    /// <param name="seen">When given, only an edge whose point nearest the ray it sees may win.</param>
    public static PickResult NearestEdge(
        ReadOnlySpan<Vector3> positions, ReadOnlySpan<long> keys, Vector3 origin, Vector3 dir, float radius, SubObjectLevel level,
        SurfaceOcclusion? seen = null)
    {
        var (best, nearest) = (-1, radius);
        for (var edge = 0; edge < keys.Length; edge++)
        {
            Vector3 a = positions[EdgeKey.Min(keys[edge])], b = positions[EdgeKey.Max(keys[edge])];
            // The bound shrinks with each better edge. With reach 1 and length 3 the limit is 20,
            // above (1 + 3)² = 16. This takes a direction of unit length.
            if (IsOutOfReach(origin, dir, a, b, nearest))
                continue;
            var distance = PickingSystem.RaySegmentDistance(origin, dir, a, b);
            // Parallel edges measure as the largest float and so do not win.
            if (distance < nearest && (seen?.SeesSegment(origin, dir, a, b) ?? true))
                (best, nearest) = (edge, distance);
        }
        // The index is the edge's key, not its place in the span.
        return best < 0 ? default : Hit(level, keys[best], nearest);
    }

    public static PickResult NearestFace(
        EditablePoly poly, Vector3 origin, Vector3 dir, bool ignoreBackface, FaceHitFilter? acceptHit)
    {
        var positions = poly.Positions;
        var triangulation = MeshTriangulation.Get(poly);
        var best = default(PickResult);
        for (var face = 0; face < poly.FaceCount; face++)
        {
            var loop = poly.GetLoop(face);
            foreach (var corners in triangulation.CornersOfFace(face))
            {
                // Corners are places in the loop: loop 7, 4, 9, 2 with corners 0, 2, 3 gives
                // vertices 7, 9, 2.
                Vector3 a = positions[loop[corners.X]], b = positions[loop[corners.Y]], c = positions[loop[corners.Z]];
                // The validity check lets the first hit in, since an empty result has distance 0.
                // The filter comes last, and a triangle it refuses does not block one farther
                // away.
                if (PickingSystem.RayTriangle(origin, dir, a, b, c, out var t, out var backface, out var weights)
                    && (!best.IsValid || t < best.Distance)
                    && !(ignoreBackface && backface)
                    && (acceptHit?.Invoke(face, corners, weights) ?? true))
                    best = FaceHit(face, corners, weights, origin + dir * t, t);
            }
        }
        return best;
    }

    internal static PickResult Hit(SubObjectLevel level, long index, float distance) =>
        new() { IsValid = true, HitLevel = level, Index = index, Distance = distance };

    internal static PickResult FaceHit(int face, Int3 corners, Vector3 weights, Vector3 point, float distance) =>
        Hit(SubObjectLevel.Face, face, distance) with
        {
            FaceId = face,
            HitPoint = point,
            TriangleCorners = corners,
            HasTriangleCorners = true,
            Barycentric = weights,
        };

    /// <summary>A cheap, conservative test that dismisses nearly every edge: 2(r² + l²) is never below (r + l)².</summary>
    internal static bool IsOutOfReach(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, float reach) =>
        Vector3.Cross(a - origin, dir).LengthSquared() > 2 * (reach * reach + Vector3.DistanceSquared(a, b));
}
