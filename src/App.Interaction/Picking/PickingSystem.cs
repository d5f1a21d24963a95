using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform.Graphics;

namespace Velk.App.Interaction;

/// <summary>Decides whether a hit on a face counts, from its triangle's loop corners and the hit's weights.</summary>
public delegate bool FaceHitFilter(int face, Int3 corners, Vector3 barycentric);

/// <summary>Finds the vertex, edge, face, border edge or element of a mesh under a ray in the mesh's own space.</summary>
public static partial class PickingSystem
{
    public const float ScreenPixelTolerance = 18;

    /// <summary>From this many vertices on, what a pick derives from the mesh is cached.</summary>
    public const int JobMinVertexCount = 2048;

    public static int LiveCacheEntryCountForTest => PickNativeCache.LiveEntryCountForTest;

    /// <summary>
    /// The nearest hit at the level. With <paramref name="ignoreBackface"/> back faces are passed through, and a vertex, edge
    /// or border edge hidden behind a front face is not picked: only what is seen. Without it, they are picked through the mesh.
    /// </summary>
    public static PickResult Pick(
        EditablePoly? poly, Vector3 rayOrigin, Vector3 rayDir, Camera camera, SubObjectLevel targetLevel, bool ignoreBackface)
    {
        if (poly is not { FaceCount: > 0 })
            return default;

        var entry = EntryOf(poly);
        var radius = ScreenPixelTolerance * camera.PixelSizeAtDepth(Vector3.Distance(entry.Center, rayOrigin));
        if (!RayAabb(rayOrigin, rayDir, entry.Box.Min - new Vector3(radius), entry.Box.Max + new Vector3(radius)))
            return default;

        var treeLevel = targetLevel == SubObjectLevel.Element ? SubObjectLevel.Face : targetLevel;
        bool trees = poly.VertexCount >= JobMinVertexCount && entry.PickedBefore(treeLevel);
        var slack = trees ? PickTrees.SlackFor(rayOrigin, entry.Box) : 0;
        var seen = ignoreBackface && targetLevel is SubObjectLevel.Vertex or SubObjectLevel.Edge or SubObjectLevel.Border
            ? new SurfaceOcclusion(poly, entry, rayOrigin)
            : null;
        return targetLevel switch
        {
            SubObjectLevel.Vertex => trees
                ? PickTrees.NearestVertex(entry.VertexTree, poly.Positions, rayOrigin, rayDir, radius, slack, seen)
                : PickJobs.NearestVertex(poly.Positions, rayOrigin, rayDir, radius, seen),
            SubObjectLevel.Edge => trees
                ? PickTrees.NearestEdge(entry.EdgeTree, poly.Positions, poly.EdgeKeys, rayOrigin, rayDir, radius, slack, seen)
                : PickJobs.NearestEdge(poly.Positions, poly.EdgeKeys, rayOrigin, rayDir, radius, targetLevel, seen),
            SubObjectLevel.Border =>
                PickJobs.NearestEdge(poly.Positions, entry.BorderKeys, rayOrigin, rayDir, radius, targetLevel, seen),
            SubObjectLevel.Face => NearestFace(poly, entry, trees, rayOrigin, rayDir, ignoreBackface, slack),
            SubObjectLevel.Element => ToElement(poly, NearestFace(poly, entry, trees, rayOrigin, rayDir, ignoreBackface, slack)),
            _ => default,
        };
    }

    private static PickResult NearestFace(
        EditablePoly poly, PickNativeCache.Entry entry, bool trees, Vector3 rayOrigin, Vector3 rayDir, bool ignoreBackface,
        float slack) =>
        trees
            ? PickTrees.NearestFace(entry.FaceTriangles, poly.Positions, rayOrigin, rayDir, ignoreBackface, slack)
            : PickJobs.NearestFace(poly, rayOrigin, rayDir, ignoreBackface, null);

    /// <summary>The nearest face hit that the filter takes. A mesh over the triangle budget gives a limited miss.</summary>
    public static PickResult PickFilteredFace(
        EditablePoly? poly, Vector3 rayOrigin, Vector3 rayDir, bool ignoreBackface, FaceHitFilter? acceptHit,
        int triangleBudget, out bool limited)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(triangleBudget);
        limited = poly is not null && MeshTriangulation.Get(poly).TriangleCount > triangleBudget;
        return poly is null || limited ? default : PickJobs.NearestFace(poly, rayOrigin, rayDir, ignoreBackface, acceptHit);
    }

    public static void ReleaseCache(EditablePoly? poly) => PickNativeCache.Release(poly);

    internal static PickResult ToElement(EditablePoly poly, PickResult faceHit) =>
        faceHit.IsValid ? faceHit with { HitLevel = SubObjectLevel.Element, Index = poly.GetElementId(faceHit.FaceId) } : faceHit;

    internal static PickNativeCache.Entry EntryOf(EditablePoly poly) =>
        poly.VertexCount < JobMinVertexCount ? new PickNativeCache.Entry(poly) : PickNativeCache.Get(poly);
}
