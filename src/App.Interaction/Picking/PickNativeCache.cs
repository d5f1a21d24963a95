using System.Runtime.CompilerServices;
using Velk.Core.Mesh;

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
    }
}
