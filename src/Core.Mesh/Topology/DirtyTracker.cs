namespace Velk.Core.Mesh.Topology;

/// <summary>The stale caches of a mesh and its change counter.</summary>
public struct DirtyTracker
{
    private CacheInvalidation _flags;

    public int Version { get; private set; }

    public void Mark(TopologyOp op)
    {
        _flags |= DirtyMatrix.Mark(op);
        Version++;
    }

    /// <summary>Makes caches stale without counting a change.</summary>
    public void Invalidate(CacheInvalidation caches) => _flags |= caches;

    public readonly bool IsDirty(CacheInvalidation caches) => (_flags & caches) != 0;

    public void Clear(CacheInvalidation caches) => _flags &= ~caches;

    public void ClearAll() => _flags = CacheInvalidation.None;
}
