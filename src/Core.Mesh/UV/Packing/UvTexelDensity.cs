using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.UV;

/// <summary>Texel density as UV units per unit of length in the mesh's own coordinates.</summary>
public static class UvTexelDensity
{
    /// <summary>The spread of fewer than two densities.</summary>
    public const float Undefined = -1;

    private const float MinArea = 1e-12f;

    public static float WorldArea(EditablePoly? poly, UvIslands? islands, int island)
    {
        if (poly is null || islands is null || !islands.Contains(island))
            return 0;
        float area = 0;
        foreach (int face in islands.FacesOfIsland[island])
        {
            if (poly.HasFace(face))
                area += ObjectOps.NewellAreaVector(poly, face).Length() / 2;
        }
        return area;
    }

    /// <summary>Fills the list with one density for each island, 0 where it has none, and returns how many have one.</summary>
    public static int FillDensities(EditablePoly? poly, UvIslands? islands, List<float>? densities)
    {
        densities?.Clear();
        if (poly is null || islands is null || densities is null)
            return 0;
        for (int island = 0; island < islands.IslandCount; island++)
        {
            float uvArea = islands.IslandUvArea[island];
            float worldArea = WorldArea(poly, islands, island);
            bool measurable = islands.IslandHasUv[island] && uvArea > MinArea && worldArea > MinArea;
            densities.Add(measurable ? MathF.Sqrt(uvArea) / MathF.Sqrt(worldArea) : 0);
        }
        return densities.Count(density => density > 0);
    }

    /// <summary>The largest positive density over the smallest, minus 1.</summary>
    public static float Spread(IEnumerable<float>? densities)
    {
        float[] positive = [.. densities?.Where(density => density > 0) ?? []];
        return positive.Length < 2 ? Undefined : positive.Max() / positive.Min() - 1;
    }
}
