/*
 * Keeps each switch as an int in the host's preferences, read once and then answered from a
 * nullable cache; a changed value goes to cache, storage and the shared Changed event, in that
 * order.
 */
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>The two stored view switches: dark theme and focus canvas.</summary>
public static class StudioViewPrefs
{
    public const string KeyDarkTheme = "studio.ui.dark";
    public const string KeyFocusCanvas = "studio.ui.focus";

    public static event Action? Changed
    {
        add => Current.Changed += value;
        remove => Current.Changed -= value;
    }

    public static bool DarkTheme
    {
        get => Read(ref Current.Dark, KeyDarkTheme);
        set => Write(ref Current.Dark, KeyDarkTheme, value);
    }

    public static bool FocusCanvas
    {
        get => Read(ref Current.Focus, KeyFocusCanvas);
        set => Write(ref Current.Focus, KeyFocusCanvas, value);
    }

    private static Cache Current => Host.Current.Shared<Cache>();

    /// <summary>Focus mode applies in every layout.</summary>
    public static bool ShouldApplyFocus(bool tabletLayout) => FocusCanvas;

    /// <summary>
    /// Null makes the next read go back to the preferences; Changed subscribers stay.
    /// </summary>
    public static void ResetCacheForTest() => Current.Dark = Current.Focus = null;

    /// <summary>
    /// Any nonzero value is on: a stored 2 reads as true, and setting true then rewrites it as 1.
    /// </summary>
    private static bool Read(ref int? cached, string key) => (cached ??= Host.Current.Prefs.GetInt(key)) != 0;

    private static void Write(ref int? cached, string key, bool on)
    {
        int stored = on ? 1 : 0;
        // An unread switch is null and equals neither 0 nor 1, so its first write is saved and
        // announced even if nothing differs.
        if (stored == cached)
            return;
        cached = stored;
        Host.Current.Prefs.SetInt(key, stored);
        Host.Current.Prefs.Save();
        Current.Changed?.Invoke();
    }

    private sealed class Cache
    {
        public int? Dark;
        public int? Focus;
        public Action? Changed;
    }
}
