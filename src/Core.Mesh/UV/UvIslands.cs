namespace Velk.Core.Mesh.UV;

/// <summary>The island partition of a mesh at one moment. Ids rise with each island's lowest face.</summary>
public sealed class UvIslands
{
    public required int[] FaceIsland { get; init; }
    public required int IslandCount { get; init; }

    /// <summary>Whether at least one face of the island has complete UVs.</summary>
    public required bool[] IslandHasUv { get; init; }

    /// <summary>Each island's faces, ascending.</summary>
    public required List<int>[] FacesOfIsland { get; init; }

    public required Vector2[] IslandMin { get; init; }
    public required Vector2[] IslandMax { get; init; }
    public required float[] IslandUvArea { get; init; }

    /// <summary>The size of the seam set or, without one, the number of UV breaks between neighbouring faces.</summary>
    public required int SeamEdgeCount { get; init; }

    public bool Contains(int island) => (uint)island < (uint)IslandCount;
}
