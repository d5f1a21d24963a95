/*
 * Leads the user through installing a downloaded APK: Open stores the path and shows the dialog,
 * the grant button opens the system's unknown-sources settings, and the install button starts a
 * session whose result is then polled. Refresh derives the texts and button states from the
 * installer and _installCode, so a change to either has to be followed by a call to it. Polling
 * runs as a routine on the owner component, and its handle is kept so that closing or restarting
 * can stop it.
 */
using System.Collections;
using Velk.App.Generation.Update;
using Velk.Platform;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The dialog that leads from a verified package through the system's permission to its installer.</summary>
internal sealed class InstallGuide
{
    /// <summary>
    /// Four reads a second for at most two minutes, so up to about 480 reads; after that the last
    /// code read stays on display.
    /// </summary>
    private const double InstallPollIntervalSeconds = 0.25;
    private const double InstallPollTimeoutSeconds = 120;

    private readonly Element _overlay;
    private readonly Component _owner;
    private readonly Label _status;
    private readonly Button _grant;
    private readonly Button _start;
    private readonly Button _close;
    private string? _apkPath;
    private int _installCode = UpdateUiLogic.StatusNoResult;
    private Routine? _installPoll;

    public InstallGuide(Element overlay, Component owner)
    {
        _overlay = overlay;
        _owner = owner;
        _status = overlay.Get<Label>("api-status");
        _grant = overlay.OnClick("api-grant", OnGrantClicked);
        _start = overlay.OnClick("api-install", OnStartInstallClicked);
        _close = overlay.OnClick("api-close", Close);
        UIRoot.BindModalCancel(overlay, Close);
    }

    public IApkInstaller Installer { get; set; } = AndroidApkInstaller.Instance;

    public bool IsOpen => _overlay.Displayed;

    public string StatusText => _status.Text;

    public bool CanInstall => UpdateUiLogic.InstallActionEnabled(Installer.IsSupported, IsGranted);

    private bool IsGranted => Installer.IsSupported && Installer.HasUnknownSourcesGrant();

    public void Open(string apkPath)
    {
        _apkPath = apkPath;
        // An open dialog keeps its result code and focus and only takes the new path; a fresh
        // opening forgets the previous result.
        if (!IsOpen)
        {
            _installCode = UpdateUiLogic.StatusNoResult;
            _overlay.Displayed = true;
            _close.Focus();
        }

        Refresh();
    }

    public void Refresh()
    {
        (bool supported, bool granted) = (Installer.IsSupported, IsGranted);
        _overlay.Get<Label>("api-grant-step").Text = UpdateUiLogic.GrantStepText(granted);
        _overlay.Get<Label>("api-install-step").Text = UpdateUiLogic.InstallStepText();
        _status.Text = _installCode == UpdateUiLogic.StatusNoResult
            ? UpdateUiLogic.ReadyStatusText
            : UpdateUiLogic.StatusText(_installCode);
        _start.Enabled = UpdateUiLogic.InstallActionEnabled(supported, granted);
        _start.Tooltip = UpdateUiLogic.InstallActionTooltip(supported, granted);
        _grant.Enabled = UpdateUiLogic.GrantActionEnabled(supported);
        _grant.Tooltip = UpdateUiLogic.GrantActionTooltip(supported, granted);
    }

    private void Close()
    {
        // Without this stop the routine would go on refreshing a hidden dialog and could overwrite
        // the code that the next Open resets.
        _installPoll?.Stop();
        _overlay.Displayed = false;
    }

    private void OnGrantClicked()
    {
        Installer.OpenUnknownSourcesSettings();
        Refresh();
    }

    private void OnStartInstallClicked()
    {
        if (_apkPath is null)
            return;
        if (Installer.StartInstall(_apkPath))
        {
            // A second click replaces the running poll, so only one routine at a time writes
            // _installCode.
            _installPoll?.Stop();
            _installPoll = _owner.StartRoutine(PollResult());
            return;
        }

        Log.Warning("[Update] 无法发起安装会话");
        // No session started, so there is no result to poll for; the failure code is set by hand
        // to show the reason.
        _installCode = UpdateUiLogic.StatusFailureInvalid;
        Refresh();
    }

    private IEnumerator PollResult()
    {
        Clock clock = _owner.Host.Clock;
        // The end is fixed once, when the loop starts, and does not move with later reads.
        for (double end = clock.Now + InstallPollTimeoutSeconds; clock.Now < end;)
        {
            _installCode = Installer.ReadResultStatus();
            Refresh();
            if (UpdateUiLogic.IsTerminal(_installCode))
            {
                if (Installer.ReadResultMessage() is { Length: > 0 } message)
                    Log.Info($"[Update] 安装会话返回：{message}");
                yield break;
            }

            yield return Wait.Seconds(InstallPollIntervalSeconds);
        }
    }
}
