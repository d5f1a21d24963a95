using Velk.App.Scene;
using Velk.Core.Mesh.Undo;

namespace Velk.App.UI;

// Undo and redo over all stacks, as the edit gate merges them.
public sealed partial class SceneViewport
{
    public const string AggregateHistoryBudgetPreference = "Velk.History.AggregateBudgetMiB.v1";

    private MergedHistory History => _gate.History;

    /// <summary>
    /// A step was recorded, undone or redone, or all were forgotten: panels that show the model may be out of date.
    /// </summary>
    public event Action? HistoryChanged
    {
        add => _gate.HistoryChanged += value;
        remove => _gate.HistoryChanged -= value;
    }

    /// <summary>The order of the step that undo would take, 0 for none: it differs whenever the history has moved.</summary>
    public long HistoryPosition => History.Next(redo: false).Order;

    public bool CanUndo => _gate.CanNavigate(redo: false);

    /// <summary>Why undo cannot take a step although steps were recorded, or null when it can or nothing was.</summary>
    public string? WhyNoUndo => !CanUndo && !PaintModeOpen && History.LostStep ? MergedHistory.LostStepText : null;
    public bool CanRedo => _gate.CanNavigate(redo: true);

    /// <summary>The budget of all histories together, in bytes.</summary>
    public long AggregateHistoryBudget => History.Budget;

    public long EstimatedObjectHistoryBytes => History.ObjectBytes;
    public long EstimatedSceneHistoryBytes => History.SceneBytes;
    public long EstimatedPaintIncrementBytes => PaintEntry?.History?.EstimatedIncrementBytes ?? 0;
    public long EstimatedAggregateHistoryBytes => History.TotalBytes;

    /// <exception cref="ArgumentOutOfRangeException">Less than 64 MiB.</exception>
    public void SetAggregateHistoryBudget(long estimatedBytes) => History.SetBudget(estimatedBytes);

    /// <summary>The object's own history, created on first use.</summary>
    public UndoStack StackFor(Guid guid) => History.StackFor(guid);

    /// <summary>Whether a scene step, pushed now, could still be undone: asked before a step that is said to be undoable.</summary>
    public bool HistoryWouldKeep(ISceneCommand command) => History.WouldKeep(command);

    /// <summary>The most that one scene step may cost and still be undone, in bytes.</summary>
    public long SceneStepRoom => History.SceneStepRoom;

    /// <returns>The <see cref="IUndoCommand"/> or <see cref="ISceneCommand"/> that was reverted, or null.</returns>
    public object? Undo() => _gate.NavigateHistory(redo: false);

    public object? Redo() => _gate.NavigateHistory(redo: true);

    public void ResetUndoForSceneLoad()
    {
        CancelPendingInteraction();
        _gate.ResetForSceneLoad();
    }
}
