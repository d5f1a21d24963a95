using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.App.Interaction;

/// <summary>Keeps the flat arrays that picks search, for each large mesh, until the mesh changes or is dropped.</summary>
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

    /// <summary>A triangle by vertex ids, and by the face and loop corners it comes from.</summary>
    public readonly record struct Triangle(Int3 Vertices, int Face, Int3 Corners);

    /// <summary>One version of a mesh. Each array is built when a pick first needs it.</summary>
    public sealed class Entry
    {
        private readonly EditablePoly _poly;
        private List<long>? _borderKeys;
        private Triangle[]? _triangles;

        public Entry(EditablePoly poly)
        {
            _poly = poly;
            Version = poly.Version;
            Center = PointSets.Mean(Positions);
            Box = Bounds3.Of(Positions);
        }

        public int Version { get; }

        public Vector3 Center { get; }

        public Bounds3 Box { get; }

        public ReadOnlySpan<Vector3> Positions => _poly.Positions;

        public ReadOnlySpan<long> EdgeKeys => _poly.EdgeKeys;

        /// <summary>The edges of the border loops, in loop order.</summary>
        public ReadOnlySpan<long> BorderKeys => CollectionsMarshal.AsSpan(_borderKeys ??= ListBorderEdges());

        public ReadOnlySpan<Triangle> Triangles => _triangles ??= ListTriangles();

        private List<long> ListBorderEdges() =>
            [.. _poly.GetBorderLoops().SelectMany(loop => loop.Select((_, i) => EdgeKey.OfCorner(loop, i)))];

        private Triangle[] ListTriangles()
        {
            var triangulation = MeshTriangulation.Get(_poly);
            var triangles = GC.AllocateUninitializedArray<Triangle>(triangulation.TriangleCount);
            var count = 0;
            for (var face = 0; face < _poly.FaceCount; face++)
            {
                var loop = _poly.GetLoop(face);
                foreach (var corners in triangulation.CornersOfFace(face))
                    triangles[count++] = new Triangle(new Int3(loop[corners.X], loop[corners.Y], loop[corners.Z]), face, corners);
            }
            return triangles;
        }
    }
}
