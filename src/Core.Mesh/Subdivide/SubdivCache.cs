using System.Diagnostics;
using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.Subdivide;

/// <summary>Holds one object's subdivided mesh and rebuilds it when it is read after a change.</summary>
public sealed class SubdivCache(EditablePoly poly, SubdivSettings settings)
{
    private readonly EditablePoly _poly = poly ?? throw new ArgumentNullException(nameof(poly));
    private SubdivMesh? _mesh;

    /// <summary>Must number its result as <see cref="CatmullClark"/> does. It returns null when it gives up.</summary>
    public static Func<EditablePoly, int, SubdivMesh?> Backend { get; set; } = CatmullClark.Subdivide;

    public SubdivSettings Settings { get; private set; } = settings;
    public int RebuildCount { get; private set; }
    public double LastRebuildMs { get; private set; }

    public bool IsStale => Settings.Enabled && (_mesh is null || _poly.IsCacheDirty(CacheInvalidation.SubdivMesh));

    /// <summary>The quads of the cached mesh, without refreshing it.</summary>
    public int RenderFaceCount => _mesh?.QuadCount ?? 0;

    /// <summary>The up-to-date subdivided mesh, or null while subdivision is off.</summary>
    public SubdivMesh? Mesh
    {
        get
        {
            EnsureFresh();
            return _mesh;
        }
    }

    public void SetSettings(SubdivSettings s)
    {
        if (s != Settings)
            (Settings, _mesh) = (s, null);
    }

    public void EnsureFresh()
    {
        if (!Settings.Enabled)
            _mesh = null;
        else if (IsStale)
            Rebuild();
    }

    public void Rebuild()
    {
        long start = Stopwatch.GetTimestamp();
        _mesh = Backend(_poly, Settings.Level);
        LastRebuildMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        RebuildCount++;
        _poly.MarkCacheClean(CacheInvalidation.SubdivMesh);
    }
}
