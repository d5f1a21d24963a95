/*
 * Validates, stores and deletes the API key and shows its masked form and the account balance.
 * OnSaveKey asks the service about the typed key, and Accept stores it only after a good answer,
 * then refreshes the status and the balance. RefreshBalance queries with the stored key instead.
 * Both kinds of balance text go through ShowBalance, whose counter lets a late answer be
 * recognised and dropped.
 */
using Velk.App.Generation;
using Velk.App.Generation.Tripo;
using Velk.Platform.UI;

namespace Velk.App.UI;

public sealed partial class SettingsPanelController
{
    private const string ConfiguredClass = "k-success";
    private const string NeutralClass = "k-dim";
    private const string ErrorClass = "k-error";

    private IKeyStore _keys = KeyStore.CreateDefault();
    private IHttpTransport? _transportOverride;
    private bool _persist = true;
    /// <summary>
    /// Number of the latest text given to the balance label; a query whose number no longer matches
    /// is out of date.
    /// </summary>
    private int _balanceRequest;

    private TextField KeyField => Panel.Get<TextField>("settings-key");

    private Label KeyStatus => Panel.Get<Label>("settings-key-status");

    private Label Balance => Panel.Get<Label>("settings-balance");

    /// <param name="keys">Replaces the key store, unless null.</param>
    /// <param name="transport">Answers validation and balance queries in place of the service.</param>
    /// <param name="persist">False keeps a validated key for this page only.</param>
    public void ConfigureForTest(IKeyStore? keys, IHttpTransport? transport, bool persist)
    {
        _keys = keys ?? _keys;
        // Unlike a null store, which keeps the current one, a null transport removes the override.
        _transportOverride = transport;
        _persist = persist;
        RefreshKeyStatus();
    }

    private void WireKey()
    {
        Panel.OnClick("settings-save", OnSaveKey);
        Panel.OnClick("settings-delete", OnDeleteKey);
        Panel.OnClick("settings-tutorial", () => ServicePages.Open(AppBuildConfig.RegisterUrl, _viewport?.Toast));

        TextField field = KeyField;
        const string placeholderName = "settings-key-placeholder";
        Label placeholder = field.Input.Add(new Label(KeyTexts.PasteHint, $"{placeholderName} k-placeholder k-ellipsis")
        {
            Name = placeholderName,
            IgnoresPicking = true,
        });
        // Emptying the text while typing must not bring the hint back under the caret; it returns
        // when focus leaves an empty field.
        field.Changed += text => placeholder.Displayed = text.Length == 0 && !field.HasFocus;
        field.On<FocusInEvent>(_ => placeholder.Displayed = false);
        field.On<FocusOutEvent>(_ => placeholder.Displayed = field.Value.Length == 0);
        RefreshKeyStatus();
    }

    private async void RefreshKeyStatus()
    {
        // The store must be ready before it is read. No caller awaits this method, so the label
        // keeps its old text until then.
        await _keys.WhenReadyAsync();
        string? masked = ByokManager.Masked(_keys);
        ShowKeyStatus(masked is null ? "未配置——粘贴 Key 并验证" : $"当前已配置：{masked}", masked is null ? NeutralClass : ConfiguredClass);
        Panel.Get("settings-delete").Enabled = masked is not null;
    }

    private void ShowKeyStatus(string text, string colorClass)
    {
        KeyStatus.Text = text;
        // Sets one class and clears the other two, so colours from earlier states do not pile up;
        // colorClass must be one of these three.
        foreach (string name in (ReadOnlySpan<string>)[ConfiguredClass, NeutralClass, ErrorClass])
            KeyStatus.SetClass(name, name == colorClass);
    }

    private async void OnSaveKey()
    {
        string candidate = KeyField.Value.Trim();
        if (candidate.Length == 0)
        {
            ShowKeyStatus(KeyTexts.Empty, ErrorClass);
            // Scrolls one frame later, when the new text can have been laid out.
            KeyStatus.NextFrame(() => Panel.Find<ScrollView>("settings-scroll")?.ScrollTo(KeyStatus));
            return;
        }

        Element save = Panel.Get("settings-save");
        // Stays disabled during the whole wait, so a second click cannot start a parallel
        // validation; the finally block enables it again even when the call throws.
        save.Enabled = false;
        ShowKeyStatus("验证中…", NeutralClass);
        try
        {
            // With an override the candidate is not passed on: the transport alone decides the
            // answer.
            GeneratorResult<BalanceData> result =
                await (_transportOverride is null ? ByokManager.ValidateAsync(candidate) : QueryBalance(_transportOverride));
            if (result.Ok)
                Accept(candidate, result.Data!);
            else
                ShowKeyStatus(KeyTexts.Refused(result, "[Settings]"), ErrorClass);
        }
        finally
        {
            save.Enabled = true;
        }
    }

    /// <summary>
    /// Stores first and refreshes afterwards, since the status is read back from _keys. The balance
    /// that came with the validation is shown directly, which saves a second query and also
    /// outdates one still running.
    /// </summary>
    private void Accept(string key, BalanceData balance)
    {
        if (_persist)
            ByokManager.Save(key);
        else
            _keys = new FixedKeyStore(key);
        KeyField.Value = "";
        RefreshKeyStatus();
        ShowBalance(BalanceText(balance));
        _viewport?.Toast.Show(KeyTexts.Saved(balance));
    }

    private void OnDeleteKey()
    {
        ByokManager.Delete();
        KeyField.Value = "";
        RefreshKeyStatus();
        // The empty text hides the label and raises the counter, so a balance still on its way for
        // the deleted key is not shown.
        ShowBalance("");
        _viewport?.Toast.Show("已删除本地 Key（tripo-cli 配置仍在——编辑器兜底来源）");
    }

    private async void RefreshBalance()
    {
        await _keys.WhenReadyAsync();
        bool hasKey = !string.IsNullOrEmpty(_keys.GetKey());
        // The number is taken before the wait. If this query is 5 and a deletion then makes the
        // counter 6, the answer finds 5 against 6 and is dropped.
        int request = ShowBalance(hasKey ? "余额查询中…" : "");
        if (!hasKey)
            return;
        GeneratorResult<BalanceData> result = await QueryBalance(_transportOverride ?? new PlatformHttpTransport(_keys));

        // The key may have been replaced or deleted while the answer was on its way.
        if (request == _balanceRequest)
            ShowBalance(result.Ok ? BalanceText(result.Data!) : BalanceFailedText(result));
    }

    /// <summary>
    /// Each call outdates the queries started before it, even a call that only hides the label with
    /// an empty text.
    /// </summary>
    private int ShowBalance(string text)
    {
        Balance.Text = text;
        Balance.Displayed = text.Length > 0;
        return ++_balanceRequest;
    }

    /// <summary>A busy service names the wait that it asks for.</summary>
    private static string BalanceFailedText(GeneratorResult<BalanceData> failed) =>
        TripoErrors.IsBusy(failed.ErrorCode, failed.Message) ? "余额查询失败：服务繁忙，" + TripoErrors.TryAgain(failed.RetryAfterSec) : "余额查询失败";

    private static string BalanceText(BalanceData balance) =>
        $"可用 {balance.Usable:N0} / 冻结 {balance.Frozen:N0} / 已耗 {balance.Consumed:N0}";

    private static Task<GeneratorResult<BalanceData>> QueryBalance(IHttpTransport transport) =>
        new TripoProvider(transport).QueryBalanceAsync(CancellationToken.None);
}
