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
    private long _savedHistoryPosition;
    private bool _discarding;
    private bool _closingSave;

    public const string ClosingAutosaveText = "正在自动存档，完成后关闭…";
    public const string ClosingSaveText = "正在保存工程，完成后关闭…";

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

    /// <summary>After a save or an open, which both leave nothing that the file lacks.</summary>
    private void MarkSaved() => _savedHistoryPosition = _viewport?.HistoryPosition ?? 0;

    private bool MayClose()
    {
        if (_leaveConfirm is null || !HasWorkSinceSave)
            return !StartsClosingSave();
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

    /// <summary>
    /// The closing autosave can take a second on a large scene: the window says so in one drawn frame, then writes and goes.
    /// </summary>
    private bool StartsClosingSave()
    {
        if (_closingSave || _discarding || !AutosaveIsDue())
            return false;
        _closingSave = true;
        Log.Info("[ProjectIO] 关闭前自动存档");
        _viewport?.Toast.Show(ClosingAutosaveText);
        Host.Ui.Root.NextFrame(Host.Close);
        return true;
    }

    private bool AutosaveIsDue()
    {
        try
        {
            return Doc is not null && AutosaveService.IsDue(Doc, _baseline);
        }
        catch (Exception e)
        {
            LogFailure("[ProjectIO] 自动存档检查失败", e);
            return false;
        }
    }

    private void CancelLeaving() => _leaveConfirm?.Hidden = true;

    // Saving a large scene takes a moment: the window says so in one drawn frame before it writes and goes.
    private void SaveAndLeave()
    {
        CancelLeaving();
        _viewport?.Toast.Show(ClosingSaveText);
        Host.Ui.Root.NextFrame(SaveThenLeave);
    }

    private void SaveThenLeave()
    {
        OnSaveClicked();
        if (HasWorkSinceSave)
            _leaveConfirm?.Hidden = false;
        else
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
