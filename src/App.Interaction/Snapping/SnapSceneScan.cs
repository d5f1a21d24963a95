/*
 * Walks the meshes of a scene once and sorts what a drag may snap to into the grid, and what may
 * hide it into the occluder list. One instance serves the whole build: its counts run on from mesh
 * to mesh, so the budgets limit the scene and not each object. A false result from any step passes
 * straight up through TryAdd, leaving the grid and the list partly filled, so the caller must give
 * up the build.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.App.Interaction;

/// <summary>Which primitives are targets, and whether hidden ones are rejected.</summary>
internal readonly record struct SnapTargets(bool Vertices, bool Edges, bool Faces, bool Occlusion);

/// <summary>
/// Collects the snap candidates and occluders of a scene's meshes, within budgets that keep a drag's start quick.
/// </summary>
internal sealed class SnapSceneScan(SnapGrid grid, SnapTargets targets)
{
    private const int TargetScanBudget = 100_000;
    private const int TargetPrimitiveBudget = 200_000;
    private const int TargetSurfaceBudget = 100_000;
    private const int TargetCornerBudget = 600_000;

    /// <summary>
    /// Handed to each capture together with the running pixel count, so that both span all the
    /// meshes scanned.
    /// </summary>
    private readonly Dictionary<string, SurfaceAlphaSnapshot.Image?> _images = [];
    private readonly HashSet<long> _seenEdges = new(PackedKeyComparer.Instance);
    private long _pixels;
    private int _vertices;
    private int _primitives;
    private int _corners;

    public List<SnapSurfaceIndex.Triangle> Occluders { get; } = [];

    /// <summary>Some transparent paint could not be read, and counts as solid.</summary>
    public bool AlphaLimited { get; private set; }

    private bool NeedsSurfaces => targets.Occlusion || targets.Faces;

    /// <summary>Adds a mesh, less all that touches its moving vertices. False when the scene is over a budget.</summary>
    public bool TryAdd(SnapSource source, int sourceIndex, EditablePoly poly, IEnumerable<int> movingVertices)
    {
        if ((_vertices += poly.VertexCount) > TargetScanBudget)
            return false;
        if (NeedsSurfaces)
        {
            source.Alpha = SurfaceAlphaSnapshot.Capture(source.Object, _images, ref _pixels, out var limited);
            AlphaLimited |= limited;
        }

        // Must come before anything is filed: primitives hold only vertex ids and read their
        // positions from the source, and the grid projects them as soon as they are added.
        source.CapturePositions(poly);
        var moving = IdMarks.From(movingVertices.Select(id => (long)id), poly.VertexCount);
        if (targets.Vertices && !TryAddVertices(source, moving))
            return false;

        // Edge keys are made of vertex indices, which start again in each mesh; without this, edge
        // 0-1 of a second mesh would pass for a duplicate.
        _seenEdges.Clear();
        for (var face = 0; face < poly.FaceCount; face++)
        {
            var loop = poly.GetLoop(face);
            // A face with one moving vertex loses all its triangles, while its edges are judged
            // one by one, so those between two resting vertices remain targets.
            if ((_corners += loop.Length) > TargetCornerBudget
                || (targets.Edges && !TryAddEdges(source, loop, moving))
                || (NeedsSurfaces && !AnyMoving(loop, moving) && !TryAddTriangles(source, sourceIndex, poly, face)))
                return false;
        }
        return true;
    }

    private static bool AnyMoving(ReadOnlySpan<int> loop, bool[] moving)
    {
        foreach (var vertex in loop)
        {
            if (moving[vertex])
                return true;
        }
        return false;
    }

    private bool TryAddVertices(SnapSource source, bool[] moving)
    {
        for (var vertex = 0; vertex < moving.Length; vertex++)
        {
            if (!moving[vertex] && !TryFile(new SnapPrimitive(source, SnapKind.Vertex, new Int3(vertex, vertex, vertex))))
                return false;
        }
        return true;
    }

    private bool TryAddEdges(SnapSource source, ReadOnlySpan<int> loop, bool[] moving)
    {
        for (var corner = 0; corner < loop.Length; corner++)
        {
            var key = EdgeKey.OfCorner(loop, corner);
            int a = EdgeKey.Min(key), b = EdgeKey.Max(key);
            // Two faces that share edge 3-7 both reach it, and only the first files it. The third
            // slot repeats b because the primitive's validity check looks up all three ids.
            if (!moving[a] && !moving[b] && _seenEdges.Add(key)
                && !TryFile(new SnapPrimitive(source, SnapKind.Edge, new Int3(a, b, b))))
                return false;
        }
        return true;
    }

    private bool TryAddTriangles(SnapSource source, int sourceIndex, EditablePoly poly, int face)
    {
        var loop = poly.GetLoop(face);
        foreach (var corners in MeshTriangulation.Get(poly).CornersOfFace(face))
        {
            // The triangulation gives positions within the face's loop, not vertex ids: for loop
            // 4, 9, 7, 2, corners 0, 2, 3 are vertices 4, 7, 2.
            var ids = new Int3(loop[corners.X], loop[corners.Y], loop[corners.Z]);
            Vector3 a = source.World[ids.X], b = source.World[ids.Y], c = source.World[ids.Z];
            if (!a.IsFinite() || !b.IsFinite() || !c.IsFinite())
                continue;

            var uvs = TriangleUvs.Of(poly, face, corners);
            // The source index travels with the triangle so that the occlusion test can find the
            // paint that covers it; it must be the source's place in the session's list.
            if (targets.Occlusion)
                Occluders.Add(new SnapSurfaceIndex.Triangle(a, b, c, sourceIndex, uvs));
            // Without occlusion the list stays empty, and face targets are held back by the
            // primitive budget alone.
            if (Occluders.Count > TargetSurfaceBudget
                || (targets.Faces && !TryFile(new SnapPrimitive(source, SnapKind.Face, ids, face, uvs))))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Counts primitives before the grid sees them, so those off screen use up the budget too: the
    /// 200,000th is still accepted and the next one fails.
    /// </summary>
    private bool TryFile(SnapPrimitive primitive) => ++_primitives <= TargetPrimitiveBudget && grid.TryAdd(primitive);
}
