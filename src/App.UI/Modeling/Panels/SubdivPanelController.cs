/*
 * Shows the subdivision settings of the current object and changes them through an undoable
 * command. The switch and the level buttons both end in ApplyLevel, which lowers the request to
 * what the face budget of CurrentTier allows before it stores anything. Object and history events
 * refresh the panel only while it is open, and Toggle catches up on opening. PanelRouter is told
 * of each opening and closing.
 */
using Velk.App.Generation;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Subdivide;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>Switches the current object's display subdivision and picks its level, within the device's face budget.</summary>
public sealed class SubdivPanelController() : ModelingPanel("[SubdivPanel] ViewportPanel 缺细分面板子元素")
{
    private const string SwitchOnClass = "toggle--on";

    private Element _panel = null!;
    private Element _switchRow = null!;
    private Label _objectLabel = null!;
    private Label _countLabel = null!;
    private Label _limitHint = null!;
    private Button[] _levelBtns = [];
    /// <summary>
    /// The level the switch turns back on. It belongs to the panel, not to an object, so it carries
    /// over when another object becomes current.
    /// </summary>
    private int _lastLevel = 1;

    public static SubdivTier? TierOverrideForTest
    {
        get => Host.Current.Shared<TierOverride>().Tier;
        set => Host.Current.Shared<TierOverride>().Tier = value;
    }

    /// <summary>
    /// The switch expression binds tighter than ??, so it maps only the probe's tier and an
    /// override is returned as it is. Without a probe the value is null, which falls to
    /// MainstreamPhone, as does any tier not named here.
    /// </summary>
    public static SubdivTier CurrentTier => TierOverrideForTest ?? Host.Current.World.Find<PerformanceProbe>()?.CurrentTier switch
    {
        PerformanceProbe.Tier.FlagshipTablet => SubdivTier.FlagshipTablet,
        PerformanceProbe.Tier.FlagshipPhone => SubdivTier.FlagshipPhone,
        _ => SubdivTier.MainstreamPhone,
    };

    public bool IsOpen => IsWired && _panel.Displayed;

    public void TogglePanelExternal(bool open) => Toggle(open);

    public void Toggle(bool open)
    {
        if (!IsWired)
            return;
        _panel.Displayed = open;
        if (!open)
        {
            PanelRouter.NotifyClosed(PanelRouter.Subdiv);
            return;
        }
        // Registered before Open, so the router already holds the callback that closes this panel
        // when it opens it.
        PanelRouter.Register(PanelRouter.Subdiv, () => Toggle(false));
        PanelRouter.Open(PanelRouter.Subdiv);
        Refresh();
    }

    public void Refresh()
    {
        if (!IsWired)
            return;
        if (TryGetCurrent(out var obj, out var poly) && obj.Subdiv is { } cache)
        {
            _objectLabel.Text = $"对象：{obj.Name}";
            ShowSettings(poly, cache.Settings);
            return;
        }
        (_objectLabel.Text, _countLabel.Text) = ("对象：—", "面数：—");
        _limitHint.Displayed = false;
        _switchRow.RemoveClass(SwitchOnClass);
    }

    /// <summary>
    /// Choosing level 2, switching off and switching on again gives level 2, since 0 is never
    /// stored in _lastLevel.
    /// </summary>
    public void OnSwitchClicked() => ApplyLevel(Document?.Current?.Subdiv is { Settings.Enabled: true } ? 0 : _lastLevel);

    public void OnLevelClicked(int level)
    {
        // Level 0 means off and is not remembered, or the switch would have nothing to turn on.
        if (level > 0 && TryGetCurrent(out _, out _))
            _lastLevel = level;
        ApplyLevel(level);
    }

    protected override void Wire()
    {
        _panel = Root.Get("subdiv-panel");
        _switchRow = _panel.OnClick("subdiv-switch", OnSwitchClicked);
        _objectLabel = _panel.Get<Label>("subdiv-object");
        _countLabel = _panel.Get<Label>("subdiv-count");
        _limitHint = _panel.Get<Label>("subdiv-limit-hint");
        // One button for each level from 0 to MaxLevel, so the index in the array is the level and
        // the layout needs a button for each.
        _levelBtns = [.. Enumerable.Range(0, SubdivBudget.MaxLevel + 1).Select(WireLevelButton)];
        Root.Find<Button>("btn-subdiv")?.Clicked += () => Toggle(true);
        _panel.Find<Button>("subdiv-close")?.Clicked += () => Toggle(false);
    }

    protected override void OnObjectsChanged(SceneObject? changed) => RefreshIfOpen();

    protected override void OnHistoryChanged() => RefreshIfOpen();

    protected override void OnDestroy()
    {
        PanelRouter.Unregister(PanelRouter.Subdiv);
        base.OnDestroy();
    }

    private Button WireLevelButton(int level) => _panel.OnClick($"subdiv-level-{level}", () => OnLevelClicked(level));

    private void RefreshIfOpen()
    {
        if (IsOpen)
            Refresh();
    }

    private void ShowSettings(EditablePoly poly, SubdivSettings settings)
    {
        int corners = SubdivBudget.CountCorners(poly);
        // The highest level depends on the mesh's corner count and the tier's cap. With a result
        // of 2, the buttons 0 to 2 are enabled and the hint, if MaxLevel is higher, names L2.
        int maxLevel = SubdivBudget.MaxLevelFor(corners, SubdivBudget.CapFor(CurrentTier));
        _switchRow.SetClass(SwitchOnClass, settings.Enabled);
        foreach (var (level, button) in _levelBtns.Index())
        {
            button.Enabled = level <= maxLevel;
            button.SetClass("k-btn--active", level == settings.RequestedLevel);
        }
        // The second number is resolved for the current tier, so it gives the faces rendered here,
        // which need not match the highlighted requested level.
        _countLabel.Text = settings.Enabled
            ? $"面数：{poly.FaceCount:N0} → {settings.Resolve(corners, CurrentTier).RenderFaceCount:N0}"
            : $"面数：{poly.FaceCount:N0}";
        _limitHint.Displayed = maxLevel < SubdivBudget.MaxLevel;
        _limitHint.Text = maxLevel == 0 ? "模型过大：细分不可用（超渲染面上限）" : $"已达细分上限：最高 L{maxLevel}";
    }

    /// <param name="level">0 switches subdivision off.</param>
    private void ApplyLevel(int level)
    {
        if (!TryGetCurrent(out var obj, out var poly) || obj.Subdiv is not { } cache)
            return;
        // A request over the budget is lowered, not dropped: asking for 3 where 1 is allowed shows
        // the toast and still applies 1.
        var allowed = SubdivBudget.Resolve(poly, level, CurrentTier);
        if (allowed.Downgraded)
            ShowError("已达细分上限");
        // Zero comes from a request to switch off or from a budget that allows no level; both are
        // stored as Off.
        var settings = allowed.EffectiveLevel == 0 ? SubdivSettings.Off : SubdivSettings.On(allowed.EffectiveLevel);
        // Unchanged settings run no command, so pressing the active level again adds no undo step.
        if (settings != cache.Settings)
            Viewport?.RunCommand(new SubdivSettingsCommand(obj.Guid, cache, cache.Settings, settings));
        Refresh();
        // The object panel's label includes the subdivided face count; this updates it without
        // waiting for its poll.
        World.Find<ObjectPanelController>()?.RefreshBudgetLabel();
    }

    private sealed class TierOverride
    {
        public SubdivTier? Tier { get; set; }
    }
}
