/*
 * Runs the settings page from start to destruction. OnStart finds the panel, stores it with the
 * viewport for use by all the handlers, and wires the key, preset, view preferences, history
 * budget and updates in turn. Toggle shows or hides the page, keeps PanelRouter informed and
 * refreshes what may have changed while it was closed. OnDestroy undoes the subscriptions to
 * static events, which would otherwise keep calling a destroyed page.
 */
using Velk.App.Generation;
using Velk.Platform;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The settings page: the API key, preferences, the history budget and updates.</summary>
public sealed partial class SettingsPanelController : Component
{
    private Element? _panel;
    private SceneViewport? _viewport;

    public bool IsOpen => _panel is { Displayed: true };

    /// <summary>
    /// Valid only after OnStart has set _panel; Toggle checks the field itself because it can be
    /// called before that or after a failed start.
    /// </summary>
    private Element Panel => _panel!;

    public void Toggle(bool open)
    {
        if (_panel is null)
            return;
        _panel.Displayed = open;
        MonitorHistory(open);
        if (!open)
        {
            PanelRouter.NotifyClosed(PanelRouter.Settings);
            return;
        }

        // Registered before Open, so the router already holds the callback that closes this page.
        PanelRouter.Register(PanelRouter.Settings, () => Toggle(false));
        PanelRouter.Open(PanelRouter.Settings);
        RefreshKeyStatus();
        RefreshBalance();
        RefreshUpdateUI();
    }

    protected override void OnStart()
    {
        Element? root = Node.Get<UiDocument>()?.Root;
        if (root?.Find("settings-panel") is not { } panel || panel.Find("settings-key") is null
            || panel.Find("settings-save") is null)
        {
            Log.Error("[Settings] 元素缺失——检查 ViewportPanel.xml 的 settings-panel 段");
            Enabled = false;
            return;
        }

        // Must precede the wiring calls, which reach their elements through Panel.
        _panel = panel;
        _viewport = World.Find<SceneViewport>();
        root.Find<Button>("btn-settings")?.Clicked += () => Toggle(!IsOpen);
        panel.OnClick("settings-close", () => Toggle(false));
        panel.Get<Label>("settings-version").Text = $"版本 {AppBuildConfig.DisplayVersion}";
        WireKey();
        WirePreset();
        WireViewPrefs();
        WireHistoryBudget();
        WireUpdates(root);
    }

    protected override void OnDestroy()
    {
        // Removing a handler that was never added does nothing, so this also holds when OnStart
        // gave up early.
        GenPresetStore.Changed -= RefreshPreset;
        StudioViewPrefs.Changed -= RefreshViewPrefs;
        UnwireUpdates();
        _historyBudgetMonitor?.Pause();
        PanelRouter.Unregister(PanelRouter.Settings);
    }

    private void WirePreset()
    {
        // The click only stores the choice; the highlight follows through the Changed event.
        Panel.OnClick("settings-preset-saving", () => GenPresetStore.Set(GenPreset.Saving));
        Panel.OnClick("settings-preset-quality", () => GenPresetStore.Set(GenPreset.Quality));
        GenPresetStore.Changed += RefreshPreset;
        RefreshPreset(GenPresetStore.Current);
    }

    private void RefreshPreset(GenPreset preset)
    {
        Panel.Get("settings-preset-saving").SetClass("settings-preset--active", preset == GenPreset.Saving);
        Panel.Get("settings-preset-quality").SetClass("settings-preset--active", preset != GenPreset.Saving);
    }

    private void WireViewPrefs()
    {
        Panel.Find<Toggle>("settings-theme-dark")?.Changed += dark => StudioViewPrefs.DarkTheme = dark;
        Panel.Find<Toggle>("settings-layout-focus")?.Changed += focus => StudioViewPrefs.FocusCanvas = focus;
        StudioViewPrefs.Changed += RefreshViewPrefs;
        RefreshViewPrefs();
    }

    private void RefreshViewPrefs()
    {
        // Set without notifying, since the toggles' Changed handlers would write the value
        // straight back to StudioViewPrefs.
        Panel.Find<Toggle>("settings-theme-dark")?.SetValueWithoutNotify(StudioViewPrefs.DarkTheme);
        Panel.Find<Toggle>("settings-layout-focus")?.SetValueWithoutNotify(StudioViewPrefs.FocusCanvas);
    }
}
