/*
 * Handles the panel's account side: the balance line, the recharge links and the user's own key.
 * WireAccount connects the buttons; RefreshAccount waits for the keys and then either asks for the
 * balance or clears it. A saved key goes through the same path, so the display follows the new
 * account. Both a balance answer and an accepted key can resume a queue that an account error has
 * paused.
 */
using Velk.App.Generation;
using Velk.App.Generation.Tripo;
using Velk.Platform.UI;

namespace Velk.App.UI;

public sealed partial class GenerationPanelController
{
    // Before this time the service asked not to be asked for the balance again.
    private double _balanceNotBefore;

    private bool HasKey => !string.IsNullOrEmpty(_keys.GetKey());

    private TextField KeyField => Panel.Get<TextField>("gen-byok-key");

    public async void RefreshBalance()
    {
        // Without a provider, or while the service's waiting time runs, the old display stays as
        // it is.
        if (_provider is null || Host.Clock.Now < _balanceNotBefore)
            return;
        var label = Panel.Get<Label>("gen-balance");
        label.Text = "余额 …";

        GeneratorResult<BalanceData> answer = await _provider.QueryBalanceAsync(CancellationToken.None);
        // The key is looked at again because it may have been removed during the await; the answer
        // would then belong to an account that is no longer in use.
        if (!HasKey || answer is not { Ok: true, Data: { } balance })
        {
            // An answer at time 100 with a wait of 30 seconds blocks queries until 130.
            if (answer.RetryAfterSec > 0)
                _balanceNotBefore = Host.Clock.Now + answer.RetryAfterSec;
            ShowNoBalance();
            return;
        }

        bool low = GenPanelLogic.LowBalance(balance.Balance, balance.Frozen);
        label.Text = GenPanelLogic.BalanceSubtitle(balance.Balance, balance.Frozen);
        label.SetClass("gen-balance--low", low);
        Panel.Get("gen-low-balance").Displayed = low;
        int pause = Queue.PausedErrorCode;
        // A balance that arrived shows that the key works, which ends a KeyInvalid pause. A
        // credits pause needs usable credits as well, or the next task would meet the same
        // refusal. Pauses for other codes stay.
        if (pause == TripoErrors.KeyInvalid || (pause == TripoErrors.CreditsExhausted && balance.Usable > 0))
        {
            Queue.Resume();
            RefreshState();
        }
    }

    private void WireAccount()
    {
        Panel.Get<Label>("gen-low-balance-text").Text = GenPanelLogic.LowBalanceBanner;
        Panel.OnClick("gen-recharge", OpenRechargePage);
        Panel.OnClick("gen-recharge-2", OpenRechargePage);
        Panel.OnClick("gen-byok-open", () => ServicePages.Open(AppBuildConfig.RegisterUrl, Toast));
        Panel.OnClick("gen-byok-save", OnByokSave);
        Panel.Get("gen-balance").On<ClickEvent>(_ => World.Find<SettingsPanelController>()?.Toggle(true));
    }

    private void OpenRechargePage() => ServicePages.Open(AppBuildConfig.RechargeUrl, Toast);

    private async void RefreshAccount()
    {
        // Before the keys are ready, HasKey could report a missing key that is merely not loaded
        // yet.
        await _keys.WhenReadyAsync();
        RefreshState();
        if (HasKey)
            RefreshBalance();
        else
            ShowNoBalance();
    }

    /// <summary>Also once the key is gone: what it showed is no longer the account's.</summary>
    private void ShowNoBalance()
    {
        var label = Panel.Get<Label>("gen-balance");
        label.Text = "余额 —";
        label.SetClass("gen-balance--low", false);
        Panel.Get("gen-low-balance").Displayed = false;
    }

    private async void OnByokSave()
    {
        string candidate = KeyField.Value.Trim();
        // Passing null for a filled box also clears the error of the previous attempt.
        ShowKeyError(candidate.Length == 0 ? KeyTexts.Empty : null);
        if (candidate.Length == 0)
            return;
        Element save = Panel.Get("gen-byok-save");
        // Disabled so that a second click cannot start another check during the await; the finally
        // block enables it again even if the check throws.
        save.Enabled = false;
        try
        {
            GeneratorResult<BalanceData> result = await ByokManager.ValidateAsync(candidate);
            if (result.Ok)
                AcceptKey(candidate, result.Data!);
            else
                ShowKeyError(KeyTexts.Refused(result, "[GenPanel]"));
        }
        finally
        {
            save.Enabled = true;
        }
    }

    private void AcceptKey(string key, BalanceData balance)
    {
        // Saved before RefreshAccount, which looks for the key again. A credits pause is left to
        // the balance query that follows, as that one tests for usable credits.
        ByokManager.Save(key);
        KeyField.Value = "";
        if (Queue.PausedErrorCode == TripoErrors.KeyInvalid)
            Queue.Resume();
        RefreshAccount();
        Toast?.Show(KeyTexts.Saved(balance));
    }

    private void ShowKeyError(string? text)
    {
        var error = Panel.Get<Label>("gen-byok-error");
        error.Text = text ?? "";
        error.Displayed = text is not null;
    }
}
