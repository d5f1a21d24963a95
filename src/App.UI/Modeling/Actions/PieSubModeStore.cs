/*
 * Keeps the chosen sub-mode of each feature in the preferences and turns it into an index, label
 * or operation mode through PieSubModes. Ids are stored instead of indexes, and a read falls back
 * to the feature's default when nothing is stored. SetId and Clear write, save and then raise
 * Changed.
 */
using Velk.Core.Mesh.Topology;
using Velk.Platform;
using Velk.Platform.Storage;

namespace Velk.App.UI;

/// <summary>Remembers the sub-mode last chosen for each pie feature, across restarts.</summary>
public static class PieSubModeStore
{
    /// <summary>
    /// The feature id completes the key, as in "pie.submode.extrude", so renaming a feature id
    /// loses its stored choice.
    /// </summary>
    public const string KeyPrefix = "pie.submode.";

    /// <summary>Carries the feature's id.</summary>
    public static event Action<string>? Changed
    {
        add => Shared.Changed += value;
        remove => Shared.Changed -= value;
    }

    /// <summary>
    /// Looked up at each access, so subscribing and publishing act on the host that is current at
    /// that moment.
    /// </summary>
    private static Listeners Shared => Host.Current.Shared<Listeners>();
    private static Preferences Prefs => Host.Current.Prefs;

    /// <summary>The stored id, which may be unknown to this version, or else the default's.</summary>
    public static string? LoadId(string featureId) => Prefs.GetString(KeyPrefix + featureId) is { Length: > 0 } stored
        ? stored
        : PieSubModes.IdAt(featureId, PieSubModes.DefaultIndex(featureId));

    /// <summary>-1 for a feature without sub-modes.</summary>
    public static int CurrentIndex(string featureId) => PieSubModes.IndexOfId(featureId, LoadId(featureId));

    /// <summary>
    /// Going through the index replaces an unknown stored id with the default's, which LoadId alone
    /// does not do.
    /// </summary>
    public static string? CurrentId(string featureId) => PieSubModes.IdAt(featureId, CurrentIndex(featureId));

    public static string? CurrentLabel(string featureId) => PieSubModes.LabelAt(featureId, CurrentIndex(featureId));

    /// <summary>
    /// The cast relies on the table order: a stored "local-normal" is at index 1 and becomes the
    /// mode with value 1.
    /// </summary>
    public static ExtrudeMode ExtrudeMode() => (ExtrudeMode)CurrentIndex(PieSubModes.FeatureExtrude);

    public static InsetMode InsetMode() => (InsetMode)CurrentIndex(PieSubModes.FeatureInset);

    public static PushPullMode PushPullMode() => (PushPullMode)CurrentIndex(PieSubModes.FeaturePushPull);

    public static void SetIndex(string featureId, int index) => SetId(featureId, PieSubModes.IdAt(featureId, index));

    /// <summary>An id that the feature lacks is ignored.</summary>
    public static void SetId(string featureId, string? subModeId)
    {
        // LoadId includes the default, so picking the default while nothing is stored writes
        // nothing and raises no event.
        if (subModeId is null || subModeId == LoadId(featureId) || PieSubModes.For(featureId).All(mode => mode.Id != subModeId))
            return;
        Prefs.SetString(KeyPrefix + featureId, subModeId);
        Publish(featureId);
    }

    /// <summary>Back to the default.</summary>
    public static void Clear(string featureId)
    {
        if (!Prefs.HasKey(KeyPrefix + featureId))
            return;
        Prefs.Remove(KeyPrefix + featureId);
        Publish(featureId);
    }

    private static void Publish(string featureId)
    {
        // Saved before the listeners run, so one that throws cannot lose the choice.
        Prefs.Save();
        Shared.Changed?.Invoke(featureId);
    }

    private sealed class Listeners
    {
        public Action<string>? Changed { get; set; }
    }
}
