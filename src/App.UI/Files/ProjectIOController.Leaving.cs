using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

// Closing the window asks first when there is work that no save holds yet.
public sealed partial class ProjectIOController
{
    private const string LeaveConfirmName = "leave-confirm-overlay";

    private const string UnwrittenConfirmName = "unwritten-confirm-overlay";

    public const string UnwrittenText =
        "有可能已扣费的任务或结果尚未写入磁盘（磁盘已满或无法写入）：现在关闭，只在内存中的会丢失（已记入记录的任务，重启后可点「刷新」重新下载）。请先释放磁盘空间，写入后再关闭。";

    private Element? _leaveConfirm;
    private Element? _unwrittenConfirm;
    private bool _discarding;

    // The user has chosen to close without what paid tasks hold in memory; the unsaved-changes question still comes.
    private bool _unwrittenWaived;

    public const string ClosingSaveText = "正在保存工程，完成后关闭…";

    public bool LeaveConfirmShownForTest => _leaveConfirm is { Hidden: false };

    public bool UnwrittenConfirmShownForTest => _unwrittenConfirm is { Hidden: false };

    private void BuildLeaveConfirm(Element root)
    {
        Element actions;
        (_leaveConfirm, actions) = Confirm(root, LeaveConfirmName, "关闭前保存修改？", "上次保存或打开之后还有修改。不保存就关闭，这些修改会丢失。");
        actions.Add(new Button("取消", CancelLeaving, "k-btn") { Name = "leave-cancel", Tooltip = "不关闭，继续编辑" });
        actions.Add(new Button("不保存", DiscardAndLeave, "k-btn") { Name = "leave-discard", Tooltip = "放弃上次保存之后的修改并关闭" }.RunsOnce());
        actions.Add(new Button("保存", SaveAndLeave, "k-btn dlg-btn--primary") { Name = "leave-save", Tooltip = "保存整个工程后关闭" }.RunsOnce());
        UIRoot.BindModalCancel(_leaveConfirm, CancelLeaving);

        (_unwrittenConfirm, actions) = Confirm(root, UnwrittenConfirmName, "有任务尚未写入磁盘", UnwrittenText);
        actions.Add(new Button("取消", StayForUnwritten, "k-btn dlg-btn--primary") { Name = "unwritten-cancel", Tooltip = "不关闭，写入会自动重试" });
        actions.Add(new Button("仍然关闭", CloseDespiteUnwritten, "k-btn") { Name = "unwritten-close", Tooltip = "放弃尚未写入的任务并关闭" });
        UIRoot.BindModalCancel(_unwrittenConfirm, StayForUnwritten);
        Host.CloseGuard = MayClose;
    }

    /// <summary>A hidden confirm card in the studio's modal style; returns the overlay and the row for its buttons.</summary>
    private static (Element Overlay, Element Actions) Confirm(Element root, string name, string title, string text)
    {
        Element overlay = root.Add(new Element(name, "dlg-overlay ui-hidden"));
        Element card = overlay.Add(new Element("", "dlg-card"));
        card.Add(new Label(title, "dlg-title"));
        card.Add(new Label(text, "dlg-text"));
        Element actions = card.Add(new Element("", "dlg-actions"));
        UIRoot.MakeCardScroll(card);
        return (overlay, actions);
    }

    private void ForgetLeaving()
    {
        if (Host.CloseGuard == MayClose)
            Host.CloseGuard = null;
    }

    /// <summary>
    /// Asks first while a paid task is held in memory only, then exactly when the header says "未保存更改".
    /// </summary>
    private bool MayClose()
    {
        if (_discarding)
            return true;
        if (!_unwrittenWaived && HoldsUnwrittenPaidWork)
        {
            AskAboutUnwritten();
            return false;
        }
        if (_saving)
        {
            // The save's end decides: a project saved whole closes, one edited meanwhile asks again.
            _closeAfterSave = true;
            _viewport?.Toast.Show(ClosingSaveText);
            return false;
        }
        if (!HasUnsavedChanges)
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

    private bool HoldsUnwrittenPaidWork => World.FindAll<IHoldsUnwrittenPaidWork>().Any(holder => holder.HoldsUnwrittenPaidWork);

    private void AskAboutUnwritten()
    {
        if (_unwrittenConfirm is not { Hidden: true })
            return;
        Log.Info("[ProjectIO] 关闭前询问：有可能已扣费的任务只在内存中");
        Host.Ui.Focused?.Blur();
        _unwrittenConfirm.Hidden = false;
        _unwrittenConfirm.BringToFront();
        _unwrittenConfirm.Find<Button>("unwritten-cancel")?.Focus();
    }

    private void StayForUnwritten() => _unwrittenConfirm?.Hidden = true;

    private void CloseDespiteUnwritten()
    {
        Log.Warning("[ProjectIO] 关闭时放弃只在内存中的任务");
        StayForUnwritten();
        _unwrittenWaived = true;
        if (MayClose())
            Host.Close();
    }

    private void CancelLeaving()
    {
        _leaveConfirm?.Hidden = true;
        _unwrittenWaived = false;
    }

    // Saving a large scene takes a moment: the window says so in one drawn frame before it writes, shows how far the save has
    // come, and goes once it is written.
    private void SaveAndLeave()
    {
        CancelLeaving();
        _viewport?.Toast.Show(ClosingSaveText);
        Host.Ui.Root.NextFrame(() => _ = SaveThenLeave());
    }

    private async Task SaveThenLeave()
    {
        await Save(SaveTarget(), mayWriteAside: true);
        if (HasUnsavedChanges)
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
