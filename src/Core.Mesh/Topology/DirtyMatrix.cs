/*
 * Maps each topology edit to the caches it makes stale; DirtyTracker.Mark merges the result into
 * its flags.
 */
using static Velk.Core.Mesh.Topology.CacheInvalidation;

namespace Velk.Core.Mesh.Topology;

/// <summary>Which caches each kind of edit makes stale.</summary>
public static class DirtyMatrix
{
    public static CacheInvalidation All() => Edges | BorderLoops | ElementIds | RenderNormals | TriFan | SubdivMesh;

    /// <summary>
    /// The ImportAll arm takes the ops up to that value that have no arm above; a larger value
    /// throws, before DirtyTracker counts a change.
    /// </summary>
    public static CacheInvalidation Mark(TopologyOp op) => op switch
    {
        TopologyOp.MoveVertices or TopologyOp.SetSmoothingGroup => RenderNormals | SubdivMesh,
        TopologyOp.FlipFaces => All() & ~Edges,
        TopologyOp.SeparateElement => Edges | BorderLoops | ElementIds | TriFan,
        <= TopologyOp.ImportAll => All(),
        _ => throw new ArgumentOutOfRangeException(nameof(op), op, "unknown topology op"),
    };
}
