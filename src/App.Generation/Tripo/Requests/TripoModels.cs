/*
 * Holds the version strings that requests default to and the catalog compares exactly; they are
 * constants because its patterns need them.
 */
namespace Velk.App.Generation.Tripo;

/// <summary>The service's names for the model versions behind the production operations.</summary>
public static class TripoModels
{
    public const string Texture = "v3.0-20250812";
    public const string StandardQuality = "standard";
    public const string SegmentV1 = "v1.0-20250506";
    public const string SegmentV2 = "v2.0-20260430";
    public const string DecimateV1 = "v1.0";
    public const string DecimateV2 = "v2.0";
    /// <summary>
    /// Equals SegmentV1, so a version string alone does not tell the operation.
    /// </summary>
    public const string Complete = "v1.0-20250506";
    public const string RigV1 = "v1.0-20240301";
    public const string RigV2 = "v2.5-20260210";
}
