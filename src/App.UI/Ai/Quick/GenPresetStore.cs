/*
 * Keeps the chosen preset in the host's preferences and tells listeners when it changes. The
 * listeners live in an object shared through the current host, not in a static field, so they
 * belong to that host.
 */
using Velk.Platform;

namespace Velk.App.UI;

public enum GenPreset : byte
{
    Saving,
    Quality,
}

/// <summary>The stored preset that the settings page chooses and the generation panel follows.</summary>
public static class GenPresetStore
{
    public const string PrefKey = "gen_preset";

    public static event Action<GenPreset>? Changed
    {
        add => Listeners.Changed += value;
        remove => Listeners.Changed -= value;
    }

    public static GenPreset Current => (GenPreset)Host.Current.Prefs.GetInt(PrefKey);

    private static HostListeners Listeners => Host.Current.Shared<HostListeners>();

    public static void Set(GenPreset preset)
    {
        if (preset == Current)
            return;
        // Stored before the listeners run, so one that reads Current sees the new preset.
        Host.Current.Prefs.SetInt(PrefKey, (int)preset);
        Host.Current.Prefs.Save();
        Listeners.Changed?.Invoke(preset);
    }

    private sealed class HostListeners
    {
        public Action<GenPreset>? Changed { get; set; }
    }
}
