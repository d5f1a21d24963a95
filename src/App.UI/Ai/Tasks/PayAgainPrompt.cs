using Velk.App.Generation.Tripo;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>
/// Asks before a create that may charge a second time for the same input, in the words of what is known of the last create
/// for it. Every road to a create in the quick panel and in both AI dialogs asks through it.
/// </summary>
internal sealed class PayAgainPrompt
{
    public const string Title = "重试可能再次扣费";

    private readonly Element _overlay;
    private readonly Label _text;
    private readonly Button _ok, _cancel;
    private readonly Action? _kept;
    private Action? _create;

    /// <param name="kept">Runs when the user keeps from creating.</param>
    public PayAgainPrompt(Element overlay, Label text, Button ok, Button cancel, Action? kept = null)
    {
        (_overlay, _text, _ok, _cancel, _kept) = (overlay, text, ok, cancel, kept);
        ok.Clicked += Confirm;
        cancel.Clicked += Keep;
        UIRoot.BindModalCancel(overlay, Keep);
    }

    public bool IsShown => _overlay.Displayed;

    /// <summary>A prompt of its own under <paramref name="root"/>, its elements named "{prefix}-pay-again…".</summary>
    public static PayAgainPrompt Build(Element root, string prefix, Action? kept)
    {
        var overlay = root.Add(new Element($"{prefix}-pay-again", "dlg-overlay") { Displayed = false });
        Element card = overlay.Add(new Element("", "dlg-card"));
        card.Add(new Label(Title, "dlg-title"));
        Label text = card.Add(new Label("", "dlg-text") { Name = $"{prefix}-pay-again-text" });
        Element actions = card.Add(new Element("", "dlg-actions"));
        Button cancel = actions.Add(new Button("取消", null, "k-btn") { Name = $"{prefix}-pay-again-cancel", Tooltip = "不提交，保留这条记录" });
        Button ok = actions.Add(new Button("", null, "k-btn dlg-btn--danger")
        {
            Name = $"{prefix}-pay-again-ok", Tooltip = "提交新任务；服务端可能再次扣费",
        }.RunsOnce());
        UIRoot.MakeCardScroll(card);
        return new PayAgainPrompt(overlay, text, ok, cancel, kept);
    }

    /// <summary>Runs <paramref name="create"/> only once the user agrees.</summary>
    /// <param name="doubt">What is known of the last create for the same input; not <see cref="CreateDoubt.None"/>.</param>
    /// <param name="earlier">Names that create's task, such as "上次以同一描述提交的任务".</param>
    /// <param name="verb">What the user does by agreeing, such as "重试" or "生成".</param>
    public void Ask(CreateDoubt doubt, string earlier, string? taskId, string verb, Action create)
    {
        Log.Info($"[AI] a new create for an input whose last create {(doubt == CreateDoubt.NoAnswer
            ? "had no answer" : $"(task {taskId}) has no verdict")} asks first");
        _create = create;
        _text.Text = Text(doubt, earlier, taskId, verb);
        _ok.Text = "仍要" + verb;
        _overlay.Displayed = true;
        _overlay.BringToFront();
        _cancel.Focus();
    }

    /// <summary>What is known of the earlier create, and what a new one may cost.</summary>
    public static string Text(CreateDoubt doubt, string earlier, string? taskId, string verb) => (doubt == CreateDoubt.NoAnswer
        ? $"{earlier}：提交没有得到确定答复，服务端可能已创建该任务并扣费。请先在Tripo账户核对；"
        : $"{earlier}：已在服务端创建（任务ID：{taskId}），但还没有得到服务端的结论或结果，它可能仍会完成并扣费。"
            + "请先点「刷新」查询该任务，或在Tripo账户核对；")
        + $"仍要{verb}会提交一个新任务，可能再次扣费。";

    public void Hide()
    {
        _overlay.Displayed = false;
        _create = null;
    }

    public void Remove()
    {
        UIRoot.BindModalCancel(_overlay, null);
        _overlay.RemoveFromParent();
    }

    private void Keep()
    {
        Hide();
        _kept?.Invoke();
    }

    private void Confirm()
    {
        Action? create = _create;
        Hide();
        Log.Info("[AI] a create that may charge again, confirmed by the user");
        create?.Invoke();
    }
}
