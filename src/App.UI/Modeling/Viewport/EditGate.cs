using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Undo;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>The workspace's one feedback line.</summary>
internal interface IWorkspaceFeedback
{
    void ShowError(string message);
    void ShowResult(string message);
}

/// <summary>What the edit gate needs of the workspace around it.</summary>
internal interface IEditGateHost : IWorkspaceFeedback
{
    SceneRoot? Scene { get; }
    SceneObject? CurrentObject { get; }

    /// <summary>The mesh that the selection refers to.</summary>
    EditablePoly? CurrentPoly { get; }

    SelectionSet Selection { get; }
    bool PaintModeOpen { get; }
    PaintModeEntry? PaintEntry { get; }

    /// <summary>Tells the result of a step just recorded; <paramref name="faulted"/> when it made faults to mend.</summary>
    void ShowStepResult(string message, bool faulted);

    /// <summary>Ends the previews that write into the mesh, before anything else changes it.</summary>
    void SettleLiveEdits();

    /// <summary>Forgets the last drag's exact value, which a step of the history has made stale.</summary>
    void ForgetExactValue(string reason);

    void ExitPaintMode();
}

/// <summary>
/// The one gate through which every mesh edit of every workspace runs, and the merged history that it records into: what
/// is refused, what waits for the paint prompt, what runs, and what undo and redo may take.
/// </summary>
internal sealed partial class EditGate
{
    private readonly IEditGateHost _host;
    private (IUndoCommand Command, SceneObject Target)? _pendingUvPaint;

    public EditGate(IEditGateHost host, Func<long> paintIncrementBytes)
    {
        _host = host;
        History = new MergedHistory(host.ShowError) { OutsideBytes = paintIncrementBytes };
        History.Recorded += OnStepRecorded;
    }

    /// <summary>A command waits for <see cref="ResolvePaintUvPrompt"/>. The argument is the name of its type.</summary>
    public event Action<string>? PaintUvPromptRequested;

    /// <summary>A step was recorded, undone or redone, or all were forgotten.</summary>
    public event Action? HistoryChanged;

    public MergedHistory History { get; }

    /// <summary>Whether the newest recorded step is still in the history, so that an undo button would take it back.</summary>
    public bool LastStepUndoable => History.LastStepKept;
    public bool PaintUvPromptPending => _pendingUvPaint is not null;

    /// <summary>False while painting, and says so in a toast.</summary>
    public bool EnsureModelEditingAllowed()
    {
        if (_host.PaintModeOpen)
            _host.ShowError("绘画模式只能绘画；请切换到建模后编辑模型");
        return !_host.PaintModeOpen;
    }

    /// <summary>
    /// True when the command ran and was recorded. One that would shift an object's paint waits for the user instead.
    /// </summary>
    public bool TryRunCommand(IUndoCommand? cmd)
    {
        if (cmd is null || _host.CurrentPoly is null || !IsAllowedInMode(cmd))
            return false;
        if (_host.CurrentObject is not { } current || !UvPaintGate.RequiresPrompt(cmd.CommandType, current.HasPaint))
            return ExecuteAndPush(cmd);

        if (PaintUvPromptRequested is null)
            Log.Warning($"[Paint-UV] 无对话框订阅者：{cmd.CommandType} 保持待决、未执行（应由 PaintEntryController 承接）");
        _pendingUvPaint = (cmd, current);
        PaintUvPromptRequested?.Invoke(cmd.CommandType.ToString());
        return false;
    }

    /// <summary>
    /// Runs the command on the current object without asking about its paint. A refusal becomes an error toast.
    /// </summary>
    public bool ExecuteAndPush(IUndoCommand cmd)
    {
        if (!IsAllowedInMode(cmd))
            return false;
        if (_host.CurrentObject is not { Poly: { } poly } target || target.Guid != cmd.TargetGuid)
        {
            _host.ShowError("编辑对象已切换，请重新选择后操作");
            return false;
        }

        _host.SettleLiveEdits();
        (cmd as ISeamCommand)?.BindSeams(target.Seams);
        if (!TryExecuteWithinArchive(cmd, target, poly))
            return false;

        FollowEdit(target, cmd, CommandKinds.RenumbersOnRunOf(cmd));
        // A step larger than the history may keep is trimmed as it is pushed, by the budgets' own sums.
        History.StackFor(cmd.TargetGuid).Push(cmd);
        if (CommandKinds.ResultMessage(cmd) is { Length: > 0 } message)
            _host.ShowStepResult(message, CommandKinds.IsFaulted(cmd));
        return true;
    }

    public void ResolvePaintUvPrompt(UvPaintChoice choice)
    {
        if (_pendingUvPaint is not var (cmd, target))
            return;
        _pendingUvPaint = null;
        if (!ExecuteAndPush(cmd))
            return;
        if (choice == UvPaintChoice.Discard)
            target.ClearPaint();

        // Whatever the choice, strokes cannot be replayed over the new UVs.
        foreach (var type in UvPaintGate.PurgeTypes)
            History.StackFor(cmd.TargetGuid).RemoveByType(type);
    }

    public void CancelPaintUvPrompt() => _pendingUvPaint = null;

    /// <summary>Runs the command, and takes it back when the project could then no longer be saved.</summary>
    private bool TryExecuteWithinArchive(IUndoCommand cmd, SceneObject target, EditablePoly poly)
    {
        try
        {
            WithinArchive(ArchiveOf(cmd), target, () => cmd.Execute(poly), () => cmd.Revert(poly));
        }
        catch (Exception e) when (e.IsRefusal())
        {
            _host.ShowError(e.UserMessage());
            return false;
        }

        return true;
    }

    /// <summary>
    /// Takes <paramref name="step"/>, and takes it back with <paramref name="back"/> when <paramref name="doc"/> could then
    /// no longer be saved. Every edit, undo and redo passes here, so that every state the history reaches can be saved.
    /// </summary>
    /// <exception cref="InvalidOperationException">The step was taken back; the text says which limit of the archive.</exception>
    private static void WithinArchive(SceneDocument? doc, SceneObject? edited, Action step, Action back)
    {
        var before = doc?.MeasureArchive() ?? default;
        step();
        if (doc?.ArchiveRefusalAfter(before, edited) is { } refusal)
        {
            back();
            throw new InvalidOperationException(refusal);
        }
    }

    // A stroke changes paint only, which the paint session holds to the archive's room itself.
    private SceneDocument? ArchiveOf(IUndoCommand cmd) =>
        cmd.CommandType == UndoCommandType.PaintStroke ? null : _host.Scene?.Doc;

    private bool IsAllowedInMode(IUndoCommand cmd) =>
        cmd.CommandType == UndoCommandType.PaintStroke || EnsureModelEditingAllowed();

    /// <summary>Brings display and selection in line with a command that was just run, undone or redone.</summary>
    private void FollowEdit(SceneObject target, IUndoCommand cmd, bool clearSelection)
    {
        if (cmd.CommandType == UndoCommandType.PaintStroke)
            return;
        target.MarkRenderDirty();
        if (CommandKinds.AffectsUvOf(cmd))
            target.MarkUvDirty();
        if (clearSelection)
            _host.Selection.Clear();
        else
            _host.Selection.DropMissing(_host.CurrentPoly);
    }

    private void OnStepRecorded()
    {
        _host.ForgetExactValue("command");
        _host.Selection.DropMissing(_host.CurrentPoly);
        HistoryChanged?.Invoke();
    }
}
