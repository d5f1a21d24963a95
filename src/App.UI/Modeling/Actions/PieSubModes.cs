/*
 * Holds the fixed sub-mode lists of extrude, inset and push-pull and converts between a sub-mode's
 * index, id and label. The conversions go through ModesOf, which gives an empty array for an
 * unlisted feature, so they end in -1 or null instead of an exception. PieSubModeStore saves the
 * ids and casts the indexes to mode enums, so both the ids and the order matter outside this
 * class.
 */
namespace Velk.App.UI;

/// <summary>The sub-modes of the pie's features. Each list is in the order of its operation's mode enum.</summary>
public static class PieSubModes
{
    public const string FeatureExtrude = SelectionActions.IdExtrude;
    public const string FeatureInset = SelectionActions.IdInset;
    public const string FeaturePushPull = SelectionActions.IdPushPull;
    public const string IdExtrudeGroup = "group";
    public const string IdExtrudeLocalNormal = "local-normal";
    public const string IdExtrudeByPolygon = "by-polygon";
    public const string IdInsetGroup = "group";
    public const string IdInsetByPolygon = "by-polygon";
    public const string IdPushPullFaceNormal = "face-normal";
    public const string IdPushPullGroupNormal = "group-normal";

    /// <summary>
    /// Ids are unique only within a feature: "group" occurs under both extrude and inset. Each list
    /// marks its first entry as the default, so DefaultIndex gives 0 for these features.
    /// </summary>
    private static readonly Dictionary<string, SubModeDef[]> Table = new()
    {
        [FeatureExtrude] =
            [new(IdExtrudeGroup, "组", true), new(IdExtrudeLocalNormal, "自身法线", false), new(IdExtrudeByPolygon, "按面", false)],
        [FeatureInset] = [new(IdInsetGroup, "组", true), new(IdInsetByPolygon, "按面", false)],
        [FeaturePushPull] = [new(IdPushPullFaceNormal, "每面自身", true), new(IdPushPullGroupNormal, "整组平均", false)],
    };

    public static IReadOnlyList<SubModeDef> For(string featureId) => ModesOf(featureId);

    public static bool HasSubModes(string featureId) => Table.ContainsKey(featureId);

    /// <summary>-1 for a feature without sub-modes.</summary>
    public static int DefaultIndex(string featureId) => Array.FindIndex(ModesOf(featureId), mode => mode.IsDefault);

    /// <summary>
    /// An index out of range gives null, and so does the -1 of a feature without sub-modes.
    /// </summary>
    public static string? IdAt(string featureId, int index) => ModesOf(featureId).ElementAtOrDefault(index)?.Id;

    public static string? LabelAt(string featureId, int index) => ModesOf(featureId).ElementAtOrDefault(index)?.Label;

    /// <summary>An unknown id gives the default's index.</summary>
    public static int IndexOfId(string featureId, string? subModeId) =>
        Array.FindIndex(ModesOf(featureId), mode => mode.Id == subModeId) is >= 0 and var index ? index : DefaultIndex(featureId);

    private static SubModeDef[] ModesOf(string featureId) => Table.GetValueOrDefault(featureId, []);
}
