using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

// Closing the window asks first when there is work that no save holds yet.
public sealed partial class ProjectIOController
{
    private const string LeaveConfirmName = "leave-confirm-overlay";

    private Element? _leaveConfirm;
    private long _savedHistoryPosition;
    private bool _discarding;

    /// <summary>A step was taken, undone or redone, or paint is still on the canvas, since the last save or open.</summary>
    public bool HasWorkSinceSave =>
        _viewport is { } viewport
        && (viewport.HistoryPosition != _savedHistoryPosition || viewport.PaintEntry?.HasUnflushedPaint == true);

    public bool LeaveConfirmShownForTest => _leaveConfirm is { Hidden: false };

    private void BuildLeaveConfirm(Element root)
    {
        _leaveConfirm = root.Add(new Element(LeaveConfirmName, "dlg-overlay ui-hidden"));
        Element card = _leaveConfirm.Add(new Element("", "dlg-card"));
        card.Add(new Label("关闭前保存修改？", "dlg-title"));
        card.Add(new Label("上次保存或打开之后还有修改。不保存就关闭，这些修改会丢失。", "dlg-text"));
        Element actions = card.Add(new Element("", "dlg-actions"));
        actions.Add(new Button("取消", CancelLeaving, "k-btn") { Name = "leave-cancel" });
        actions.Add(new Button("不保存", DiscardAndLeave, "k-btn") { Name = "leave-discard" }.RunsOnce());
        actions.Add(new Button("保存", SaveAndLeave, "k-btn dlg-btn--primary") { Name = "leave-save" }.RunsOnce());
        UIRoot.MakeCardScroll(card);
        UIRoot.BindModalCancel(_leaveConfirm, CancelLeaving);
        Host.CloseGuard = MayClose;
    }

    private void ForgetLeaving()
    {
        if (Host.CloseGuard == MayClose)
            Host.CloseGuard = null;
    }

    /// <summary>After a save or an open, which both leave nothing that the file lacks.</summary>
    private void MarkSaved() => _savedHistoryPosition = _viewport?.HistoryPosition ?? 0;

    private bool MayClose()
    {
        if (_leaveConfirm is null || !HasWorkSinceSave)
            return true;
        if (_leaveConfirm.Hidden)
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

    private void SaveAndLeave()
    {
        OnSaveClicked();
        if (HasWorkSinceSave)
            return;
        CancelLeaving();
        Host.Close();
    }

    private void DiscardAndLeave()
    {
        // The user has chosen to lose this work, so the closing autosave does not keep it either.
        _discarding = true;
        CancelLeaving();
        Host.Close();
    }
}
