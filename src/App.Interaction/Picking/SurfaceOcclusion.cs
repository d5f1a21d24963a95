using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.App.Interaction;

/// <summary>
/// Whether points of a mesh are seen from an eye or hidden behind one of its front faces. Each test is one face search, so a
/// pick asks it only of candidates that would win, and spends at most <see cref="TestBudget"/> tests. A large mesh is searched
/// through its face tree once one is worth building: at once where picks repeat, else after a few walks of the plain loops.
/// </summary>
internal sealed class SurfaceOcclusion
{
    /// <summary>Tests one pick may spend; past them every further candidate counts as hidden.</summary>
    public const int TestBudget = 256;

    /// <summary>A face met this share of the way short of the point still holds the point, as the faces around a vertex do.</summary>
    private const float DepthTolerance = 1e-4f;

    /// <summary>Tests that walk every triangle before the face tree is built for the rest.</summary>
    private const int LoopTestsBeforeTree = 4;

    private readonly EditablePoly _poly;
    private readonly PickNativeCache.Entry _entry;
    private readonly Vector3 _eye;
    private readonly float _slack;
    private readonly bool _large;
    private readonly bool _treeAtOnce;
    private int _tests;

    /// <param name="treeAtOnce">The picks repeat, so a large mesh's face tree pays for itself from the first test.</param>
    public SurfaceOcclusion(EditablePoly poly, PickNativeCache.Entry entry, Vector3 eye, bool treeAtOnce)
    {
        (_poly, _entry, _eye) = (poly, entry, eye);
        _slack = PickTrees.SlackFor(eye, entry.Box);
        (_large, _treeAtOnce) = (poly.VertexCount >= PickingSystem.JobMinVertexCount, treeAtOnce);
    }

    private bool UsesTree => _large && (_treeAtOnce || _entry.HasFaceTriangles || _tests > LoopTestsBeforeTree);

    /// <summary>Whether no front face lies between the eye and the point, within the budget.</summary>
    public bool Sees(Vector3 point) => ++_tests <= TestBudget && IsUnoccluded(point);

    /// <summary>Builds what the tests search, so that they may then run on several threads at once.</summary>
    public SurfaceOcclusion Ready()
    {
        _ = UsesTree ? _entry.FaceTriangles : null;
        MeshTriangulation.Get(_poly);
        return this;
    }

    /// <summary>Whether no front face lies between the eye and the point, outside any budget; safe on any thread once ready.</summary>
    public bool IsUnoccluded(Vector3 point)
    {
        if (!TryAim(_eye, point, out var dir, out float reach))
            return false;
        var front = UsesTree
            ? PickTrees.NearestFace(_entry.FaceTriangles, _poly.Positions, _eye, dir, ignoreBackface: true, _slack, reach)
            : PickJobs.NearestFace(_poly, _eye, dir, ignoreBackface: true, acceptHit: null);
        return !front.IsValid || front.Distance >= reach;
    }

    /// <summary>
    /// The unit direction from the eye to the point, and the distance along it before which a front face hides the point;
    /// false for a point at the eye, which counts as hidden.
    /// </summary>
    public static bool TryAim(Vector3 eye, Vector3 point, out Vector3 dir, out float reach)
    {
        var toPoint = point - eye;
        float depth = toPoint.Length();
        (dir, reach) = depth > 0 ? (toPoint / depth, depth * (1 - DepthTolerance)) : (default, 0);
        return depth > 0;
    }

    /// <summary>Whether a vertex hit, or the point of an edge hit nearest the ray, is seen.</summary>
    public bool SeesHit(PickResult hit, ReadOnlySpan<Vector3> positions, Vector3 rayOrigin, Vector3 rayDir) =>
        hit.HitLevel == SubObjectLevel.Vertex
            ? Sees(positions[(int)hit.Index])
            : SeesSegment(rayOrigin, rayDir, positions[EdgeKey.Min(hit.Index)], positions[EdgeKey.Max(hit.Index)]);

    /// <summary>Whether the point of the segment that comes nearest to the ray is seen.</summary>
    public bool SeesSegment(Vector3 rayOrigin, Vector3 rayDir, Vector3 a, Vector3 b)
    {
        PickingSystem.TrySegmentPointNearestRay(rayOrigin, rayDir, a, b, out var nearest);
        return Sees(nearest);
    }
}
