using Velk.App.Paint;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Undo;

namespace Velk.App.UI;

// Undo and redo over all stacks, and what they may do while painting.
internal sealed partial class EditGate
{
    public bool CanNavigate(bool redo) => History.Next(redo) is { Order: > 0 } step && HistoryAllowedInPaint(step);

    /// <returns>The <see cref="IUndoCommand"/> or <see cref="ISceneCommand"/> that was reverted or re-applied, or null.</returns>
    public object? NavigateHistory(bool redo)
    {
        _host.SettleLiveEdits();
        var step = History.Next(redo);
        if (!HistoryAllowedInPaint(step))
        {
            _host.ShowError("绘画模式不能撤销或重做模型编辑；请切换到建模");
            return null;
        }
        if (step.Order == 0 || _host.Scene is not { } scene)
            return null;

        _host.ForgetExactValue("history");
        var current = scene.Doc.Current;
        try
        {
            if (step.Owner is { } owner)
                TakeObjectStep(scene.Doc, owner, redo);
            else
                TakeSceneStep(scene, redo);
        }
        catch (Exception e) when (e.IsRefusal())
        {
            // A step taken back may have made another object current on its way.
            if (current is not null && scene.Doc.Contains(current))
                scene.Doc.SetCurrent(current);
            _host.ShowError($"{(redo ? "重做" : "撤销")}未执行——{e.UserMessage()}");
            return null;
        }
        History.EnforceBudget();
        HistoryChanged?.Invoke();
        return step.Command;
    }

    /// <summary>After a rebase: forgets the strokes up to <paramref name="floor"/>, which can no longer be undone.</summary>
    public void TrimRebasedPaintCommands(PaintHistory? history, int floor)
    {
        if (history is null)
            return;
        History.ClearRedo();
        RemovePaintStrokes(history, floor);
    }

    /// <summary>Takes the session's strokes up to a count out of the painted object's history, undo and redo alike.</summary>
    public void RemovePaintStrokes(PaintHistory history, int upToCount)
    {
        History.Find(history.IncTarget)?.RemoveAll(command =>
            command is PaintStrokeCommand stroke && stroke.BelongsTo(history) && stroke.StrokeCount <= upToCount);
        HistoryChanged?.Invoke();
    }

    public void ResetForSceneLoad()
    {
        History.Clear();
        HistoryChanged?.Invoke();
    }

    private bool HistoryAllowedInPaint(HistoryStep step) => !_host.PaintModeOpen || step.Command switch
    {
        ISceneCommand scene and (ScenePaintBaseCommand or SceneMaterialSettingsCommand) =>
            scene.TargetGuid == (_host.CurrentObject?.Guid ?? Guid.Empty),
        IUndoCommand { CommandType: UndoCommandType.PaintStroke } => step.Owner == _host.CurrentObject,
        _ => false,
    };

    // A history whose steps are dropped one stack at a time, or whose paint leaves it with its session, can lead back to a
    // combination of states that never existed together: each step is checked against the archive as an edit is.
    private void TakeObjectStep(SceneDocument document, SceneObject owner, bool redo)
    {
        document.SetCurrent(owner);
        var poly = owner.Poly!;
        var cmd = History.StackFor(owner.Guid).Step(redo, command => WithinArchive(
            ArchiveOf(command), owner, () => Run(command, poly, redo), () => Run(command, poly, !redo)));
        if (cmd is not null)
            FollowEdit(owner, cmd, CommandKinds.RenumbersOnUndoOf(cmd));
    }

    private void TakeSceneStep(SceneRoot scene, bool redo)
    {
        var doc = scene.Doc;
        if ((redo ? scene.GlobalUndo.PeekRedo : scene.GlobalUndo.PeekUndo) is ScenePaintBaseCommand paintBase)
        {
            // Leaving paint mode stores and ends the session, which a refused step must not cost.
            paintBase.RequireRoom(doc, redo);
            _host.ExitPaintMode();
        }
        var cmd = scene.GlobalUndo.Step(redo, command => WithinArchive(
            doc, null, () => Run(command, doc, redo), () => Run(command, doc, !redo)));
        if (cmd is SceneDetachFacesCommand)
            _host.Selection.Clear();
        if (cmd is SceneMaterialSettingsCommand && cmd.TargetGuid == _host.PaintEntry?.TargetGuid)
            _host.PaintEntry.RefreshStyle();
        History.ReleaseUnreferenced();
    }

    private static void Run(IUndoCommand command, EditablePoly poly, bool forward)
    {
        if (forward)
            command.Execute(poly);
        else
            command.Revert(poly);
    }

    private static void Run(ISceneCommand command, SceneDocument doc, bool forward)
    {
        if (forward)
            command.Apply(doc);
        else
            command.Revert(doc);
    }
}
