using System.Runtime.CompilerServices;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.App.Interaction;

/// <summary>Keeps what picks derive from a large mesh until the mesh changes or is dropped.</summary>
internal static class PickNativeCache
{
    private static readonly ConditionalWeakTable<EditablePoly, Entry> Cache = [];

    public static int LiveEntryCountForTest => Cache.Count();

    public static Entry Get(EditablePoly poly)
    {
        if (!Cache.TryGetValue(poly, out var entry) || entry.Version != poly.Version)
            Cache.AddOrUpdate(poly, entry = new Entry(poly));
        return entry;
    }

    public static void Release(EditablePoly? poly)
    {
        if (poly is not null)
            Cache.Remove(poly);
    }

    /// <summary>The extent and border edges of one version of a mesh.</summary>
    public sealed class Entry(EditablePoly poly)
    {
        public int Version { get; } = poly.Version;

        public Vector3 Center { get; } = PointSets.Mean(poly.Positions);

        public Bounds Box { get; } = Bounds.Of(poly.Positions);

        /// <summary>The edges of the border loops, in loop order.</summary>
        public long[] BorderKeys => field ??= [.. poly.GetBorderLoops().SelectMany(EdgeKey.OfLoop)];

        private int _levelsPicked;

        /// <summary>
        /// Whether the mesh was picked at the level before in this version, and now it has been. A tree pays for itself only
        /// when picks repeat before the next edit, so the first pick of each level after an edit walks the plain loops and
        /// the second builds the level's tree; a mesh picked only by faces never sorts its edges.
        /// </summary>
        public bool PickedBefore(SubObjectLevel level)
        {
            int bit = 1 << (int)level;
            bool before = (_levelsPicked & bit) != 0;
            _levelsPicked |= bit;
            return before;
        }

        public BoxTree VertexTree => field ??= PickTrees.OfPoints(poly.Positions);

        public BoxTree EdgeTree => field ??= PickTrees.OfEdges(poly.Positions, poly.EdgeKeys);

        /// <summary>The face triangles with their tree: what a build aside made, else built now.</summary>
        public Triangles FaceTriangles => _faceTriangles ??= BuiltAside(wait: true) ?? new Triangles(poly, MeshTriangulation.Get(poly));

        public bool HasFaceTriangles => (_faceTriangles ??= BuiltAside(wait: false)) is not null;

        private Triangles? _faceTriangles;
        private Task<Triangles>? _building;

        /// <summary>
        /// Null once the face triangles are there; else their build on a worker, begun now if need be. The mesh is read as
        /// it stands: an edit meanwhile raises its version, which drops this entry and the build with it.
        /// </summary>
        public Task? FaceTrianglesAside(Func<Func<Triangles>, Task<Triangles>> run)
        {
            if (HasFaceTriangles)
                return null;
            if (_building is { IsFaulted: true } or { IsCanceled: true })
                return null;
            var triangulation = MeshTriangulation.Get(poly);
            return _building ??= run(() => new Triangles(poly, triangulation));
        }

        // A build that failed leaves the face triangles to be built in the frame.
        private Triangles? BuiltAside(bool wait) => _building switch
        {
            { IsCompletedSuccessfully: true } done => done.Result,
            { IsCompleted: false } running when wait => WaitFor(running),
            _ => null,
        };

        private static Triangles? WaitFor(Task<Triangles> running)
        {
            ((IAsyncResult)running).AsyncWaitHandle.WaitOne();
            return running.IsCompletedSuccessfully ? running.Result : null;
        }
    }

    /// <summary>Every triangle of the mesh's triangulation in its order, with its face, corners and a tree over them.</summary>
    public sealed class Triangles
    {
        /// <param name="triangulation">The mesh's, taken on the main thread, so that a worker never triangulates it.</param>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Triangles(EditablePoly poly, MeshTriangulation triangulation)
        {
            var positions = poly.Positions;
            (Vertices, Face, Corners) = (new Int3[triangulation.TriangleCount], new int[triangulation.TriangleCount],
                new Int3[triangulation.TriangleCount]);
            var (min, max) = (new Vector3[Vertices.Length], new Vector3[Vertices.Length]);
            for (int face = 0, triangle = 0; face < poly.FaceCount; face++)
            {
                var loop = poly.GetLoop(face);
                foreach (var corners in triangulation.CornersOfFace(face))
                {
                    var vertices = new Int3(loop[corners.X], loop[corners.Y], loop[corners.Z]);
                    (Vertices[triangle], Face[triangle], Corners[triangle]) = (vertices, face, corners);
                    Vector3 a = positions[vertices.X], b = positions[vertices.Y], c = positions[vertices.Z];
                    (min[triangle], max[triangle]) = (Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
                    triangle++;
                }
            }
            Tree = new BoxTree(min, max);
        }

        /// <summary>The vertex at each corner.</summary>
        public Int3[] Vertices { get; }

        public int[] Face { get; }

        /// <summary>The corners as places in the face's loop.</summary>
        public Int3[] Corners { get; }

        public BoxTree Tree { get; }
    }
}
