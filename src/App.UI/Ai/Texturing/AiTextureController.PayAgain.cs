using Velk.App.Generation.Tripo;
using Velk.App.Scene;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

// A create that got no answer may have made a task and charged for it; a new create for the same model asks first.
public sealed partial class AiTextureController
{
    private Element _payAgain = null!;

    /// <summary>
    /// The newest candidate whose create went out for the model as it is now. The geometry decides, not the object's
    /// identity: the default model gets a new one at every start, and another object of the same geometry sends the same.
    /// </summary>
    private AiTextureCandidate? LastCreateFor(SceneObject target)
    {
        string fingerprint = AiTextureWorkflow.Fingerprint(target);
        return _candidates.Find(c => c.CreateAttempted && c.Fingerprint == fingerprint);
    }

    private void BuildPayAgain(Element root)
    {
        _payAgain = root.Add(Named("pay-again", new Element("", "dlg-overlay ui-hidden")));
        Element card = _payAgain.Add(new Element("", "dlg-card"));
        card.Add(new Label("重试可能再次扣费", "dlg-title"));
        card.Add(new Label(
            "上次为此模型提交的贴图任务没有得到确定答复，服务端可能已创建该任务并扣费。请先在Tripo账户核对；"
            + "仍要生成会提交一个新任务，可能再次扣费。", "dlg-text"));
        Element actions = card.Add(new Element("", "dlg-actions"));
        actions.Add(Named("pay-again-cancel", new Button("取消", KeepUnpaid, "k-btn") { Tooltip = "不提交，保留这条记录" }));
        actions.Add(Named(
            "pay-again-ok",
            new Button("仍要生成", PayAgain, "k-btn dlg-btn--danger") { Tooltip = "提交新任务；服务端可能再次扣费" }.RunsOnce()));
        UIRoot.MakeCardScroll(card);
        UIRoot.BindModalCancel(_payAgain, KeepUnpaid);
    }

    private void AskBeforePayingAgain(AiTextureCandidate unknown)
    {
        Log.Info($"[AI] candidate {unknown.Id} has a create without an answer; a new create for the same model asks first");
        Status = GenerationSession.CreateUnknownMessage;
        _payAgain.Hidden = false;
        _payAgain.BringToFront();
        _payAgain.Find<Button>("ai-texture-pay-again-cancel")?.Focus();
    }

    private void HidePayAgain() => _payAgain.Hidden = true;

    private void KeepUnpaid()
    {
        HidePayAgain();
        ShowStatus();
    }

    private void PayAgain()
    {
        HidePayAgain();
        Log.Info("[AI] a new texture create after one without an answer, confirmed by the user");
        Generate(agreedToPayAgain: true);
    }

    private void RemovePayAgain()
    {
        UIRoot.BindModalCancel(_payAgain, null);
        _payAgain.RemoveFromParent();
    }
}
