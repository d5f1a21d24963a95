using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Undo;

namespace Velk.App.UI;

// Undo and redo over all stacks, and what they may do while painting.
public sealed partial class SceneViewport
{
    public const string AggregateHistoryBudgetPreference = "Velk.History.AggregateBudgetMiB.v1";

    private readonly MergedHistory _history;

    /// <summary>
    /// A step was recorded, undone or redone, or all were forgotten: panels that show the model may be out of date.
    /// </summary>
    public event Action? HistoryChanged;

    /// <summary>The order of the step that undo would take, 0 for none: it differs whenever the history has moved.</summary>
    public long HistoryPosition => _history.Next(redo: false).Order;

    public bool CanUndo => CanNavigate(redo: false);
    public bool CanRedo => CanNavigate(redo: true);

    /// <summary>The budget of all histories together, in bytes.</summary>
    public long AggregateHistoryBudget => _history.Budget;

    public long EstimatedObjectHistoryBytes => _history.ObjectBytes;
    public long EstimatedSceneHistoryBytes => _history.SceneBytes;
    public long EstimatedPaintIncrementBytes => PaintEntry?.History?.EstimatedIncrementBytes ?? 0;
    public long EstimatedAggregateHistoryBytes => _history.TotalBytes;

    /// <exception cref="ArgumentOutOfRangeException">Less than 64 MiB.</exception>
    public void SetAggregateHistoryBudget(long estimatedBytes) => _history.SetBudget(estimatedBytes);

    /// <summary>The object's own history, created on first use.</summary>
    public UndoStack StackFor(Guid guid) => _history.StackFor(guid);

    /// <returns>The <see cref="IUndoCommand"/> or <see cref="ISceneCommand"/> that was reverted, or null.</returns>
    public object? Undo() => NavigateHistory(redo: false);

    public object? Redo() => NavigateHistory(redo: true);

    public void ResetUndoForSceneLoad()
    {
        CancelPendingInteraction();
        _history.Clear();
        HistoryChanged?.Invoke();
    }

    private bool CanNavigate(bool redo) => _history.Next(redo) is { Order: > 0 } step && HistoryAllowedInPaint(step);

    private bool HistoryAllowedInPaint(HistoryStep step) => !PaintModeOpen || step.Command switch
    {
        ISceneCommand scene and (ScenePaintBaseCommand or SceneMaterialSettingsCommand) => scene.TargetGuid == CurrentObjectGuid,
        IUndoCommand { CommandType: UndoCommandType.PaintStroke } => step.Owner == CurrentObject,
        _ => false,
    };

    private object? NavigateHistory(bool redo)
    {
        SettleLiveEdits();
        var step = _history.Next(redo);
        if (!HistoryAllowedInPaint(step))
        {
            Toast.ShowError("绘画模式不能撤销或重做模型编辑；请切换到建模");
            return null;
        }
        if (step.Order == 0 || _sceneRoot is null)
            return null;

        InvalidateExactValue("history");
        if (step.Owner is { } owner)
            TakeObjectStep(_sceneRoot.Doc, owner, redo);
        else
            TakeSceneStep(_sceneRoot, redo);
        _history.EnforceBudget();
        HistoryChanged?.Invoke();
        return step.Command;
    }

    private void TakeObjectStep(SceneDocument document, SceneObject owner, bool redo)
    {
        document.SetCurrent(owner);
        var stack = StackFor(owner.Guid);
        if ((redo ? stack.PopRedo(owner.Poly!) : stack.PopUndo(owner.Poly!)) is { } cmd)
            FollowEdit(owner, cmd, Renumbers(cmd) || cmd is DistanceInsetCommand);
    }

    private void TakeSceneStep(SceneRoot scene, bool redo)
    {
        if ((redo ? scene.GlobalUndo.PeekRedo : scene.GlobalUndo.PeekUndo) is ScenePaintBaseCommand)
            ExitPaintMode();
        var cmd = redo ? scene.GlobalUndo.PopRedo(scene.Doc) : scene.GlobalUndo.PopUndo(scene.Doc);
        if (cmd is SceneDetachFacesCommand)
            Selection.Clear();
        if (cmd is SceneMaterialSettingsCommand && cmd.TargetGuid == PaintEntry?.TargetGuid)
            PaintEntry.RefreshStyle();
        _history.ReleaseUnreferenced();
    }

    private void OnStepRecorded()
    {
        InvalidateExactValue("command");
        Selection.DropMissing(CurrentPoly);
        HistoryChanged?.Invoke();
    }
}
