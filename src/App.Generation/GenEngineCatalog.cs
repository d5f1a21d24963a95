/*
 * Maps each engine tier to the model version, the display name and a suggested face limit. Version
 * and name come from one table, Row, so they cannot drift apart.
 */
namespace Velk.App.Generation;

public enum GenEngineTier : byte
{
    SmartMesh,
    HighPrecision,
    Stable,
    Balanced,
}

/// <summary>The generation engines that the user can choose between.</summary>
public static class GenEngineCatalog
{
    public const GenEngineTier Default = GenEngineTier.SmartMesh;

    public static string VersionString(GenEngineTier tier) => Row(tier).Version;

    public static string DisplayName(GenEngineTier tier) => Row(tier).Name;

    /// <summary>
    /// Stable and Balanced share the last arm. A tier added to the enum would get these limits too,
    /// unless given its own arm.
    /// </summary>
    public static int SuggestFaceLimit(GenEngineTier tier, bool flagshipDevice) => tier switch
    {
        GenEngineTier.SmartMesh => flagshipDevice ? 20000 : 10000,
        GenEngineTier.HighPrecision => flagshipDevice ? 60000 : 30000,
        _ => flagshipDevice ? 40000 : 20000,
    };

    /// <summary>
    /// SmartMesh has no arm of its own: it takes the last one, as does any value not listed.
    /// </summary>
    private static (string Version, string Name) Row(GenEngineTier tier) => tier switch
    {
        GenEngineTier.HighPrecision => (AppBuildConfig.ModelVersionH31, "高精度 v3.1"),
        GenEngineTier.Stable => ("v3.0-20250812", "稳定 v3.0"),
        GenEngineTier.Balanced => ("v2.5-20250123", "均衡 v2.5"),
        _ => (AppBuildConfig.ModelVersionP1SmartMesh, "智能网格 P1"),
    };
}
