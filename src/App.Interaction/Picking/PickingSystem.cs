using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform;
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

    /// <summary>From this many triangles on, a mesh's face tree is built on a worker rather than in a frame: a walk of fewer
    /// takes about a millisecond.</summary>
    public const int SurfaceTreeAsideTriangles = 100_000;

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
        bool trees = poly.VertexCount >= JobMinVertexCount
            && ((treeLevel == SubObjectLevel.Face && entry.HasFaceTriangles) || entry.PickedBefore(treeLevel));
        var slack = trees ? PickTrees.SlackFor(rayOrigin, entry.Box) : 0;
        var search = new Search(poly, entry, trees, rayOrigin, rayDir, radius, slack);
        if (!ignoreBackface || targetLevel is not (SubObjectLevel.Vertex or SubObjectLevel.Edge or SubObjectLevel.Border))
            return search.At(targetLevel, ignoreBackface, seen: null);

        // The nearest is nearly always in sight: one test settles it, and only a hidden one asks each nearer candidate.
        var seen = new SurfaceOcclusion(poly, entry, rayOrigin, treeAtOnce: trees);
        var nearest = search.At(targetLevel, ignoreBackface, seen: null);
        return !nearest.IsValid || seen.SeesHit(nearest, poly.Positions, rayOrigin, rayDir)
            ? nearest
            : search.At(targetLevel, ignoreBackface, seen);
    }

    /// <summary>One pick's search at any level, with or without a test of what is seen.</summary>
    private readonly record struct Search(
        EditablePoly Poly, PickNativeCache.Entry Entry, bool Trees, Vector3 Origin, Vector3 Dir, float Radius, float Slack)
    {
        public PickResult At(SubObjectLevel level, bool ignoreBackface, SurfaceOcclusion? seen) => level switch
        {
            SubObjectLevel.Vertex => Trees
                ? PickTrees.NearestVertex(Entry.VertexTree, Poly.Positions, Origin, Dir, Radius, Slack, seen)
                : PickJobs.NearestVertex(Poly.Positions, Origin, Dir, Radius, seen),
            SubObjectLevel.Edge => Trees
                ? PickTrees.NearestEdge(Entry.EdgeTree, Poly.Positions, Poly.EdgeKeys, Origin, Dir, Radius, Slack, seen)
                : PickJobs.NearestEdge(Poly.Positions, Poly.EdgeKeys, Origin, Dir, Radius, level, seen),
            SubObjectLevel.Border => PickJobs.NearestEdge(Poly.Positions, Entry.BorderKeys, Origin, Dir, Radius, level, seen),
            SubObjectLevel.Face => NearestFace(Poly, Entry, Trees, Origin, Dir, ignoreBackface, Slack),
            SubObjectLevel.Element => ToElement(Poly, NearestFace(Poly, Entry, Trees, Origin, Dir, ignoreBackface, Slack)),
            _ => default,
        };
    }

    private static PickResult NearestFace(
        EditablePoly poly, PickNativeCache.Entry entry, bool trees, Vector3 rayOrigin, Vector3 rayDir, bool ignoreBackface,
        float slack, FaceHitFilter? acceptHit = null) =>
        trees
            ? PickTrees.NearestFace(
                entry.FaceTriangles, poly.Positions, rayOrigin, rayDir, ignoreBackface, slack, acceptHit: acceptHit)
            : PickJobs.NearestFace(poly, rayOrigin, rayDir, ignoreBackface, acceptHit);

    /// <summary>
    /// The nearest face hit that the filter takes, searched as a face pick is: a large mesh through the tree it keeps for
    /// face picks, so that the time of a pick hardly grows with the mesh.
    /// </summary>
    public static PickResult PickSurface(
        EditablePoly? poly, Vector3 rayOrigin, Vector3 rayDir, bool ignoreBackface, FaceHitFilter? acceptHit)
    {
        if (poly is not { FaceCount: > 0 })
            return default;

        var entry = EntryOf(poly);
        if (!RayAabb(rayOrigin, rayDir, entry.Box.Min, entry.Box.Max))
            return default;
        bool trees = poly.VertexCount >= JobMinVertexCount && (entry.HasFaceTriangles || entry.PickedBefore(SubObjectLevel.Face));
        var slack = trees ? PickTrees.SlackFor(rayOrigin, entry.Box) : 0;
        return NearestFace(poly, entry, trees, rayOrigin, rayDir, ignoreBackface, slack, acceptHit);
    }

    /// <summary>
    /// Null when <see cref="PickSurface"/> answers for the mesh without walking all of it; else the build on a worker, begun
    /// now if need be, of what it needs, which completes once a pick may ask again. Small meshes are walked in the frame.
    /// </summary>
    public static Task? SurfaceBeingBuilt(EditablePoly? poly) =>
        poly is { FaceCount: > 0 } && poly.VertexCount >= JobMinVertexCount
        && MeshTriangulation.Get(poly).TriangleCount >= SurfaceTreeAsideTriangles
            ? PickNativeCache.Get(poly).FaceTrianglesAside(Host.Current.Shared<PickBuilds>().Run)
            : null;

    /// <summary>Holds every pick structure built aside from now on until the result is disposed.</summary>
    public static IDisposable HoldBuildsForTest() => Host.Current.Shared<PickBuilds>().Hold();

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
