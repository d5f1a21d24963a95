using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

// Closing the window asks first when there is work that no save holds yet.
public sealed partial class ProjectIOController
{
    private const string LeaveConfirmName = "leave-confirm-overlay";

    private Element? _leaveConfirm;
    private bool _discarding;

    public const string ClosingSaveText = "正在保存工程，完成后关闭…";

    public bool LeaveConfirmShownForTest => _leaveConfirm is { Hidden: false };

    private void BuildLeaveConfirm(Element root)
    {
        _leaveConfirm = root.Add(new Element(LeaveConfirmName, "dlg-overlay ui-hidden"));
        Element card = _leaveConfirm.Add(new Element("", "dlg-card"));
        card.Add(new Label("关闭前保存修改？", "dlg-title"));
        card.Add(new Label("上次保存或打开之后还有修改。不保存就关闭，这些修改会丢失。", "dlg-text"));
        Element actions = card.Add(new Element("", "dlg-actions"));
        actions.Add(new Button("取消", CancelLeaving, "k-btn") { Name = "leave-cancel", Tooltip = "不关闭，继续编辑" });
        actions.Add(new Button("不保存", DiscardAndLeave, "k-btn") { Name = "leave-discard", Tooltip = "放弃上次保存之后的修改并关闭" }.RunsOnce());
        actions.Add(new Button("保存", SaveAndLeave, "k-btn dlg-btn--primary") { Name = "leave-save", Tooltip = "保存整个工程后关闭" }.RunsOnce());
        UIRoot.MakeCardScroll(card);
        UIRoot.BindModalCancel(_leaveConfirm, CancelLeaving);
        Host.CloseGuard = MayClose;
    }

    private void ForgetLeaving()
    {
        if (Host.CloseGuard == MayClose)
            Host.CloseGuard = null;
    }

    /// <summary>Asks exactly when the header says "未保存更改".</summary>
    private bool MayClose()
    {
        if (_discarding || !HasUnsavedChanges)
            return true;
        if (_leaveConfirm is { Hidden: true })
        {
            Log.Info("[ProjectIO] 关闭前询问：上次保存或打开之后还有修改");
            Host.Ui.Focused?.Blur();
            _leaveConfirm.Hidden = false;
            _leaveConfirm.BringToFront();
            _leaveConfirm.Find<Button>("leave-save")?.Focus();
        }
        return false;
    }

    private void CancelLeaving() => _leaveConfirm?.Hidden = true;

    // Saving a large scene takes a moment: the window says so in one drawn frame before it writes and goes.
    private void SaveAndLeave()
    {
        CancelLeaving();
        _viewport?.Toast.Show(ClosingSaveText);
        Host.Ui.Root.NextFrame(SaveThenLeave);
    }

    private void SaveThenLeave() => SaveWhenMade(SavePath(), _ =>
    {
        if (HasUnsavedChanges)
            _leaveConfirm?.Hidden = false;
        else
            Host.Close();
    });

    private void DiscardAndLeave()
    {
        // The user has chosen to lose this work, so the closing autosave does not keep it either.
        _discarding = true;
        CancelLeaving();
        Host.Close();
    }
}
