using System.Runtime.CompilerServices;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.App.Interaction;

/// <summary>
/// The searches of a large mesh through box trees. Each finds what the plain loops of <see cref="PickJobs"/> find, the first
/// of equally near candidates included, by comparing candidates by distance and then by their place in the loops' order.
/// </summary>
internal static class PickTrees
{
    // Boxes are widened by this share of the ray's reach into the mesh, far beyond what rounding moves a distance, so that
    // pruning never drops a candidate that the loops would take.
    private const float Slack = 1e-5f;

    public static BoxTree OfPoints(ReadOnlySpan<Vector3> points) => new(points, points);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static BoxTree OfEdges(ReadOnlySpan<Vector3> positions, ReadOnlySpan<long> keys)
    {
        var (min, max) = (new Vector3[keys.Length], new Vector3[keys.Length]);
        for (int edge = 0; edge < keys.Length; edge++)
        {
            Vector3 a = positions[EdgeKey.Min(keys[edge])], b = positions[EdgeKey.Max(keys[edge])];
            (min[edge], max[edge]) = (Vector3.Min(a, b), Vector3.Max(a, b));
        }
        return new BoxTree(min, max);
    }

    public static PickResult NearestVertex(
        BoxTree tree, ReadOnlySpan<Vector3> positions, Vector3 origin, Vector3 dir, float radius, float slack,
        SurfaceOcclusion? seen = null)
    {
        var search = new NearestPoint
        {
            Positions = positions, Origin = origin, Dir = dir, Slack = slack, Best = -1, Nearest = radius, Seen = seen,
        };
        tree.Search(ref search);
        return search.Best < 0 ? default : PickJobs.Hit(SubObjectLevel.Vertex, search.Best, search.Nearest) with
        {
            HitPoint = positions[search.Best],
        };
    }

    public static PickResult NearestEdge(
        BoxTree tree, ReadOnlySpan<Vector3> positions, ReadOnlySpan<long> keys, Vector3 origin, Vector3 dir, float radius,
        float slack, SurfaceOcclusion? seen = null)
    {
        var search = new NearestSegment
        {
            Positions = positions, Keys = keys, Origin = origin, Dir = dir, Slack = slack, Best = -1, Nearest = radius,
            Seen = seen,
        };
        tree.Search(ref search);
        return search.Best < 0 ? default : PickJobs.Hit(SubObjectLevel.Edge, keys[search.Best], search.Nearest);
    }

    /// <param name="reach">Only a hit nearer than this counts, and boxes beyond it are never opened.</param>
    /// <param name="acceptHit">When given, only a hit that it takes counts.</param>
    public static PickResult NearestFace(
        PickNativeCache.Triangles triangles, ReadOnlySpan<Vector3> positions, Vector3 origin, Vector3 dir, bool ignoreBackface,
        float slack, float reach = float.MaxValue, FaceHitFilter? acceptHit = null)
    {
        var search = new NearestTriangle
        {
            Positions = positions, Triangles = triangles, Origin = origin, Dir = dir, IgnoreBackface = ignoreBackface,
            Slack = slack, Best = -1, Nearest = reach, AcceptHit = acceptHit,
        };
        triangles.Tree.Search(ref search);
        if (search.Best < 0)
            return default;
        int best = search.Best;
        return PickJobs.FaceHit(
            triangles.Face[best], triangles.Corners[best], search.Weights, origin + dir * search.Nearest, search.Nearest);
    }

    /// <summary>How far boxes are widened for a ray from <paramref name="origin"/> into a mesh of this extent.</summary>
    public static float SlackFor(Vector3 origin, Bounds box) =>
        Slack * (Vector3.Distance(origin, (box.Min + box.Max) / 2) + Vector3.Distance(box.Min, box.Max));

    private ref struct NearestPoint : IBoxSearch
    {
        public ReadOnlySpan<Vector3> Positions;
        public Vector3 Origin, Dir;
        public float Slack, Nearest;
        public int Best;
        public SurfaceOcclusion? Seen;

        public readonly double Enter(Vector3 min, Vector3 max) => Reach(Origin, Dir, min, max, Nearest + Slack);

        public void Visit(int vertex)
        {
            float distance = PickingSystem.RayPointDistance(Origin, Dir, Positions[vertex]);
            if ((distance < Nearest || (distance == Nearest && Best >= 0 && vertex < Best))
                && (Seen?.Sees(Positions[vertex]) ?? true))
                (Best, Nearest) = (vertex, distance);
        }
    }

    private ref struct NearestSegment : IBoxSearch
    {
        public ReadOnlySpan<Vector3> Positions;
        public ReadOnlySpan<long> Keys;
        public Vector3 Origin, Dir;
        public float Slack, Nearest;
        public int Best;
        public SurfaceOcclusion? Seen;

        public readonly double Enter(Vector3 min, Vector3 max) => Reach(Origin, Dir, min, max, Nearest + Slack);

        public void Visit(int edge)
        {
            Vector3 a = Positions[EdgeKey.Min(Keys[edge])], b = Positions[EdgeKey.Max(Keys[edge])];
            if (PickJobs.IsOutOfReach(Origin, Dir, a, b, Nearest))
                return;
            float distance = PickingSystem.RaySegmentDistance(Origin, Dir, a, b);
            if ((distance < Nearest || (distance == Nearest && Best >= 0 && edge < Best))
                && (Seen?.SeesSegment(Origin, Dir, a, b) ?? true))
                (Best, Nearest) = (edge, distance);
        }
    }

    private ref struct NearestTriangle : IBoxSearch
    {
        public ReadOnlySpan<Vector3> Positions;
        public PickNativeCache.Triangles Triangles;
        public Vector3 Origin, Dir;
        public bool IgnoreBackface;
        public float Slack, Nearest;
        public int Best;
        public Vector3 Weights;
        public FaceHitFilter? AcceptHit;

        public readonly double Enter(Vector3 min, Vector3 max) =>
            PickingSystem.RayAabbEnter(Origin, Dir, min - new Vector3(Slack), max + new Vector3(Slack), (double)Nearest + Slack);

        public void Visit(int triangle)
        {
            var corners = Triangles.Vertices[triangle];
            if (PickingSystem.RayTriangle(
                    Origin, Dir, Positions[corners.X], Positions[corners.Y], Positions[corners.Z],
                    out var t, out var backface, out var weights)
                && (t < Nearest || (t == Nearest && triangle < Best))
                && !(IgnoreBackface && backface)
                && (AcceptHit?.Invoke(Triangles.Face[triangle], Triangles.Corners[triangle], weights) ?? true))
                (Best, Nearest, Weights) = (triangle, t, weights);
        }
    }

    /// <summary>Whether the ray passes within <paramref name="reach"/> of the box: it meets the box grown by that much.</summary>
    private static double Reach(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max, float reach) =>
        PickingSystem.RayAabbEnter(origin, dir, min - new Vector3(reach), max + new Vector3(reach), double.MaxValue);
}
