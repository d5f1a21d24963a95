namespace Velk.Core.Mesh.Topology;

/// <summary>The kinds of data derived from a mesh that an edit can make stale.</summary>
[Flags]
public enum CacheInvalidation : uint
{
    None = 0,
    Edges = 1,
    BorderLoops = 2,
    ElementIds = 4,
    RenderNormals = 8,
    TriFan = 16,
    SubdivMesh = 32,
}
