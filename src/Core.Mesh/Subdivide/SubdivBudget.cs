/*
 * Picks the subdivision level a device can afford from the mesh's corner count alone, before
 * anything is subdivided. Resolve turns the tier into a cap, MaxLevelFor climbs while the
 * predicted quads fit, and the lower of that and the requested level wins. Level 0 means no
 * subdivision and counts 0 quads.
 */
namespace Velk.Core.Mesh.Subdivide;

public enum SubdivTier : byte
{
    MainstreamPhone,
    FlagshipPhone,
    FlagshipTablet,
}

public readonly record struct SubdivBudgetResult(int RequestedLevel, int EffectiveLevel, int RenderFaceCount, bool Downgraded);

/// <summary>Lowers a subdivision level until its quads fit the cap of the device's tier.</summary>
public static class SubdivBudget
{
    public const int MaxLevel = CatmullClark.MaxLevel;
    public const int CapMainstreamPhone = 150_000;
    public const int CapFlagshipPhone = 400_000;
    public const int CapFlagshipTablet = 800_000;

    public static int CapFor(SubdivTier tier) => tier switch
    {
        SubdivTier.MainstreamPhone => CapMainstreamPhone,
        SubdivTier.FlagshipPhone => CapFlagshipPhone,
        SubdivTier.FlagshipTablet => CapFlagshipTablet,
        _ => throw new ArgumentOutOfRangeException(nameof(tier), tier, "未知设备档"),
    };

    /// <summary>
    /// CatmullClark.ExtractFlat sizes its corner arrays by this sum, so both must skip the same
    /// invalid faces.
    /// </summary>
    public static int CountCorners(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        int corners = 0;
        foreach (var face in poly.Faces)
            corners += face.IsValid ? face.VertCount : 0;
        return corners;
    }

    /// <summary>The number of quads at a level, saturating at <see cref="int.MaxValue"/>.</summary>
    public static int RenderFaceCountAt(int totalCorners, int level)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(totalCorners);
        if (level is < 0 or > MaxLevel)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"级别须在 [0,{MaxLevel}]");
        // The first level makes one quad per corner and each further one four per quad: 1,000
        // corners give 1,000, 4,000 and 16,000. The shift is done in long, where even the largest
        // int fits at the top level.
        return level == 0 ? 0 : int.CreateSaturating((long)totalCorners << 2 * (level - 1));
    }

    public static int MaxLevelFor(int totalCorners, int cap)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(totalCorners);
        ArgumentOutOfRangeException.ThrowIfNegative(cap);
        int level = 0;
        // Counts grow with the level, so the first that exceeds the cap ends the search: 40,000
        // corners under 400,000 pass with 160,000 at level 2 and stop at 640,000.
        while (totalCorners > 0 && level < MaxLevel && RenderFaceCountAt(totalCorners, level + 1) <= cap)
            level++;
        return level;
    }

    public static SubdivBudgetResult Resolve(EditablePoly poly, int requestedLevel, SubdivTier tier) =>
        Resolve(CountCorners(poly), requestedLevel, tier);

    public static SubdivBudgetResult Resolve(int totalCorners, int requestedLevel, SubdivTier tier)
    {
        if (requestedLevel is < 0 or > MaxLevel)
            throw new ArgumentOutOfRangeException(nameof(requestedLevel), requestedLevel, $"请求级别须在 [0,{MaxLevel}]");
        int cap = CapFor(tier);
        // Comes after CapFor, so an unknown tier throws even at level 0.
        if (requestedLevel == 0)
            return default;
        int level = Math.Min(requestedLevel, MaxLevelFor(totalCorners, cap));
        return new SubdivBudgetResult(requestedLevel, level, RenderFaceCountAt(totalCorners, level), level < requestedLevel);
    }
}
