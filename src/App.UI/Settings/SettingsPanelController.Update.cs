/*
 * Shows the state of the app update and runs the check and the download from the settings page.
 * Check and Download are routines that raise a flag, redraw, wait for the UpdateChecker, lower the
 * flag and redraw; RefreshUpdateUI draws everything from these shared fields and the checker's
 * last manifest. The checker's static events feed in too: Checked updates the decision, and
 * ApkReady opens the install guide. WireUpdates must run first, and UnwireUpdates takes its
 * subscriptions back.
 */
using System.Collections;
using Velk.App.Generation;
using Velk.App.Generation.Update;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

public sealed partial class SettingsPanelController
{
    /// <summary>
    /// Null until WireUpdates has found its elements, which is how RefreshUpdateUI knows that there
    /// is nothing to draw.
    /// </summary>
    private Label? _updateStatus;
    private Element? _updateBadge;
    private InstallGuide? _installGuide;
    private UpdateChecker? _updater;
    private UpdateDecision _decision = UpdateDecision.UpToDate;
    private string? _lastError;
    private bool _checking;
    private bool _downloading;

    public UpdateDecision UpdateDecisionForTest => _decision;

    public bool UpdateCardShownForTest => _panel?.Find("settings-update-card")?.Hidden == false;

    public bool UpdateBadgeShownForTest => _updateBadge?.Hidden == false;

    public bool InstallGuideShownForTest => _installGuide is { IsOpen: true };

    public string? InstallStatusTextForTest => _installGuide?.StatusText;

    public bool InstallActionEnabledForTest => _installGuide is { CanInstall: true };

    /// <summary>
    /// Searched for on first use and again on later uses until one is found, so a checker that
    /// appears after this page is still picked up.
    /// </summary>
    private UpdateChecker? Updater => _updater ??= World.Find<UpdateChecker>();

    public void ConfigureUpdateForTest(UpdateChecker? checker, IApkInstaller? installer)
    {
        // A null argument keeps what is in place, so a test can replace just one of the two.
        _updater = checker ?? _updater;
        if (installer is not null)
            _installGuide?.Installer = installer;
        RefreshUpdateUI();
        _installGuide?.Refresh();
    }

    public IEnumerator CheckNowForTest() => Check();

    private void WireUpdates(Element root)
    {
        // All three elements are needed; if one is missing nothing is wired, and the update fields
        // stay null.
        if (Panel.Find<Label>("settings-update-status") is not { } status || Panel.Find("settings-update-check") is null
            || root.Find("apk-install-overlay") is not { } overlay)
        {
            Log.Warning("[Update] 元素缺失——检查 ViewportPanel.xml 的 settings-update-* / apk-install-overlay 段");
            return;
        }

        _updateStatus = status;
        _updateBadge = root.Find("settings-badge");
        _installGuide = new InstallGuide(overlay, this);
        Panel.OnClick("settings-update-check", OnCheckClicked);
        Panel.OnClick("settings-update-install", OnDownloadClicked);
        UpdateChecker.Checked += OnUpdateChecked;
        UpdateChecker.ApkReady += _installGuide.Open;
        RefreshUpdateUI();
    }

    private void UnwireUpdates()
    {
        // The guide is created just before the subscriptions, so without it there are none to
        // remove. The same instance is needed here for the ApkReady handler to match.
        if (_installGuide is null)
            return;
        UpdateChecker.Checked -= OnUpdateChecked;
        UpdateChecker.ApkReady -= _installGuide.Open;
    }

    private void RefreshUpdateUI()
    {
        if (_updateStatus is null)
            return;
        UpdateManifest? manifest = _updater?.LastManifest;
        // No error shows during a check. Otherwise the checker's own error goes first, and
        // _lastError fills in when it has none, as with the message for a missing checker.
        string? error = _checking ? null : string.IsNullOrEmpty(_updater?.LastError) ? _lastError : _updater.LastError;
        _updateStatus.Text = UpdateUiLogic.UpdateStatusText(_decision, error, AppBuildConfig.DisplayVersion, manifest, _checking);
        ShowProgress("settings-update-check", _checking, _checking ? UpdateUiLogic.CheckingText : "检查更新");
        _updateBadge?.Hidden = !UpdateUiLogic.RedDotVisible(_decision);
        // The card needs both a manifest and a decision that calls for it; the lines below read
        // the manifest, hence the early return.
        Panel.Get("settings-update-card").Hidden = manifest is null || !UpdateUiLogic.UpdateCardVisible(_decision);
        if (manifest is null)
            return;
        Panel.Get<Label>("settings-update-version").Text = $"新版本 {manifest.Version}";
        Panel.Get<Label>("settings-update-notes").Text = string.IsNullOrEmpty(manifest.Notes) ? "（无更新说明）" : manifest.Notes;
        ShowProgress("settings-update-install", _downloading, _downloading ? UpdateUiLogic.DownloadingText : "下载并安装");
    }

    private void ShowProgress(string buttonName, bool running, string text)
    {
        var button = Panel.Get<Button>(buttonName);
        button.Text = text;
        button.Enabled = !running;
    }

    private void OnUpdateChecked(UpdateDecision decision, string message)
    {
        _decision = decision;
        _lastError = Updater?.LastError;
        RefreshUpdateUI();
    }

    private void OnCheckClicked()
    {
        if (!_checking)
            StartRoutine(Check());
    }

    private IEnumerator Check()
    {
        _checking = true;
        RefreshUpdateUI();
        if (Updater is { } checker)
        {
            // Waits for the checker to finish, so LastDecision is read only after the check.
            yield return checker.CheckOnce();
            _decision = checker.LastDecision;
        }

        _checking = false;
        _lastError = Updater is null ? "更新检查不可用（检查器未挂载）" : Updater.LastError;
        RefreshUpdateUI();
    }

    private void OnDownloadClicked()
    {
        // The checker and manifest are captured at the click, so a later check that changes
        // LastManifest does not alter the running download.
        if (!_downloading && Updater is { LastManifest: { } manifest } checker)
            StartRoutine(Download(checker, manifest));
    }

    private IEnumerator Download(UpdateChecker checker, UpdateManifest manifest)
    {
        _downloading = true;
        _lastError = null;
        RefreshUpdateUI();
        yield return checker.DownloadAndVerify(manifest);
        _downloading = false;
        _lastError = checker.LastError;
        RefreshUpdateUI();
    }
}
