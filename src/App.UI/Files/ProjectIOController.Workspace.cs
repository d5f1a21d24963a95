/*
 * Moves the studio between modeling, UV and paint, with a save of the project before each move. A
 * request records the target and shows a dialog; confirming it commits the pending edits, saves,
 * and only then closes the other workspaces and opens the target. Both halves, up to the save and
 * after it, go through one guard that blocks re-entry and goes back to the earlier workspace on an
 * exception. The pending target is what marks the dialog as open, and the dialog must be built
 * before a request can show it.
 */
using Velk.Core.Mesh;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

public sealed partial class ProjectIOController
{
    /// <summary>In the order of <see cref="StudioWorkspace"/>.</summary>
    private static readonly (string Button, string DisplayName)[] Workspaces =
        [("korvane-work-model", "建模"), ("btn-uv", "UV"), ("btn-paint", "绘画")];

    private Element? _workspaceConfirm;
    private Button _workspaceApply = null!;
    private Label _workspaceStatus = null!;
    private StudioWorkspace? _pendingWorkspace;
    private Action? _afterWorkspaceSwitch;
    private bool _switchingWorkspace;

    /// <summary>
    /// Read from the viewport each time, so no stored copy can drift. Paint is tested first because
    /// it can lie over an open UV editor; a missing viewport counts as modeling.
    /// </summary>
    public StudioWorkspace CurrentWorkspace => _viewport switch
    {
        { PaintModeOpen: true } => StudioWorkspace.Paint,
        { UvEditorOpen: true } => StudioWorkspace.Uv,
        _ => StudioWorkspace.Model,
    };

    public bool WorkspaceConfirmShown => _pendingWorkspace is not null;

    /// <summary>Lets a press reach a workspace button through an overlay; false when there is none at the point.</summary>
    public static bool RequestWorkspaceAtPanelPoint(Vector2 point)
    {
        if (Host.Current.World.Find<ProjectIOController>() is not { _root: { } root } controller)
            return false;
        // The index doubles as the enum value, so the table's order matters: a hit on "btn-uv"
        // gives 1, which casts to Uv. A button that is not found never matches.
        int hit = Array.FindIndex(Workspaces, workspace => root.Find(workspace.Button)?.WorldBounds.Contains(point) == true);
        if (hit >= 0)
            controller.RequestWorkspace((StudioWorkspace)hit);
        return hit >= 0;
    }

    /// <summary>
    /// Asks the user to save and switch; <paramref name="afterSwitch"/> runs once that workspace is the current one.
    /// </summary>
    public void RequestWorkspace(StudioWorkspace workspace, Action? afterSwitch = null)
    {
        // A request made while another is pending or running is dropped together with its
        // callback.
        if (_pendingWorkspace is not null || _switchingWorkspace)
            return;
        if (workspace == CurrentWorkspace)
        {
            afterSwitch?.Invoke();
            return;
        }

        if (_workspaceConfirm is null || Doc is null)
            return;
        Host.Ui.Focused?.Blur();
        _pendingWorkspace = workspace;
        _afterWorkspaceSwitch = afterSwitch;
        _workspaceStatus.Text = $"保存后切换到{Workspaces[(int)workspace].DisplayName}";
        _workspaceConfirm.Hidden = false;
        _workspaceConfirm.BringToFront();
        _workspaceApply.Focus();
    }

    public void CancelWorkspaceSwitch()
    {
        if (_switchingWorkspace)
            return;
        _pendingWorkspace = null;
        _afterWorkspaceSwitch = null;
        _workspaceConfirm?.Hidden = true;
    }

    public void ConfirmWorkspaceSwitch()
    {
        if (_pendingWorkspace is not { } target || _switchingWorkspace)
            return;
        // Taken before any edit is committed or mode changed, so that both steps know where to
        // return.
        StudioWorkspace previous = CurrentWorkspace;
        RunSwitchStep(previous, () => SaveAndSwitch(target, previous));
    }

    // A save that waits for PNGs still being made ends the switch after this step, in a step of its own.
    private void RunSwitchStep(StudioWorkspace previous, Action step)
    {
        _switchingWorkspace = true;
        _workspaceApply.Enabled = false;
        try
        {
            step();
        }
        catch (Exception e)
        {
            // The pending target is left alone here, so after a failed save the dialog stays up
            // with the reason and can be confirmed again or cancelled.
            ReturnTo(previous);
            _workspaceStatus.Text = "无法完成保存与切换，当前修改已保留。";
            LogFailure("[Workspace] 保存与切换失败", e);
        }
        finally
        {
            _switchingWorkspace = false;
            _workspaceApply.Enabled = true;
        }
    }

    private void BuildWorkspaceConfirm(Element root)
    {
        _workspaceConfirm = root.Add(new Element("workspace-save-confirm", "dlg-overlay ui-hidden"));
        Element card = _workspaceConfirm.Add(new Element("", "dlg-card"));
        card.Add(new Label("确认应用与保存当前修改", "dlg-title"));
        _workspaceStatus = card.Add(new Label("", "dlg-text"));
        Element actions = card.Add(new Element("", "dlg-actions"));
        actions.Add(new Button("取消", CancelWorkspaceSwitch, "k-btn") { Name = "workspace-save-cancel", Tooltip = "留在当前模式，不保存" });
        _workspaceApply = actions.Add(new Button("应用并保存", ConfirmWorkspaceSwitch, "k-btn dlg-btn--primary")
        {
            Name = "workspace-save-apply",
            Tooltip = "提交当前参数与笔触，保存整个工程后切换模式",
        }.RunsOnce());
        UIRoot.MakeCardScroll(card);
        UIRoot.BindModalCancel(_workspaceConfirm, CancelWorkspaceSwitch);
    }

    private void SaveAndSwitch(StudioWorkspace target, StudioWorkspace previous)
    {
        _viewport?.ApplyPendingWorkspaceEdits();
        if (_viewport is { PaintUvPromptPendingForTest: true })
        {
            // Drops the target and the callback too: once the prompt is answered, the user has to
            // ask for the switch again.
            EndSwitch();
            _viewport.Toast.ShowError("请先确认已有贴图的处理，再切换模式");
            return;
        }

        SaveWhenMade(
            _lastSavePath ?? NewTimestampedPath(), saved => RunSwitchStep(previous, () => SwitchAfterSave(saved, target, previous)));
    }

    private void SwitchAfterSave(bool saved, StudioWorkspace target, StudioWorkspace previous)
    {
        if (!saved)
        {
            _workspaceStatus.Text = $"{LastSaveFailure}；已保留当前模式与修改。";
            return;
        }

        ApplyWorkspace(target);
        // A controller can refuse to open without throwing, so success is judged by reading the
        // mode back.
        if (CurrentWorkspace != target)
        {
            ApplyWorkspace(previous);
            // Paint mode says why it refused, and the user needs that to make room for it.
            string? why = target == StudioWorkspace.Paint ? _viewport?.LastPaintReject : null;
            _workspaceStatus.Text = "已保存，目标模式暂不可用。当前模式已保留。" + (string.IsNullOrEmpty(why) ? "" : $"\n{why}");
            return;
        }

        // Copied first because EndSwitch clears the field. Running it last, with the state reset,
        // lets the callback request another workspace.
        Action? afterSwitch = _afterWorkspaceSwitch;
        EndSwitch();
        afterSwitch?.Invoke();
    }

    private void EndSwitch()
    {
        // Must be lowered first, since CancelWorkspaceSwitch does nothing while it is set.
        _switchingWorkspace = false;
        CancelWorkspaceSwitch();
    }

    private void ReturnTo(StudioWorkspace previous)
    {
        // A failure here is only logged, so the caller's catch can still show its message and log
        // the first error.
        try
        {
            if (CurrentWorkspace != previous)
                ApplyWorkspace(previous);
        }
        catch (Exception e)
        {
            LogFailure("[Workspace] 模式恢复失败", e);
        }
    }

    private void ApplyWorkspace(StudioWorkspace workspace)
    {
        // Paint closes first, because it lies over the UV editor.
        List<IWorkspaceController> controllers = World.FindAll<IWorkspaceController>();
        foreach (var other in controllers.Where(c => c.Workspace != workspace).OrderByDescending(c => c.Workspace))
            other.SetOpen(false);
        // Opens after the others have closed. With no controller for the target, closing the
        // others is the whole switch.
        controllers.Find(controller => controller.Workspace == workspace)?.SetOpen(true);
    }
}
