using Velk.App.Paint;
using Velk.App.Scene;
using Velk.Core.Mesh.Undo;

namespace Velk.App.UI;

// Every mesh edit of every workspace enters here; the gate decides what runs.
public sealed partial class SceneViewport : IEditGateHost
{
    private readonly EditGate _gate;

    /// <summary>A command waits for <see cref="ResolvePaintUvPrompt"/>. The argument is the name of its type.</summary>
    public event Action<string>? PaintUvPromptRequested
    {
        add => _gate.PaintUvPromptRequested += value;
        remove => _gate.PaintUvPromptRequested -= value;
    }

    SceneRoot? IEditGateHost.Scene => _sceneRoot;

    public static bool AffectsUv(IUndoCommand cmd) => CommandKinds.AffectsUvOf(cmd);

    /// <summary>False while painting, and says so in a toast.</summary>
    public bool EnsureModelEditingAllowed() => _gate.EnsureModelEditingAllowed();

    public void RunCommand(IUndoCommand? cmd) => TryRunCommand(cmd);

    /// <summary>
    /// True when the command ran and was recorded. One that would shift an object's paint waits for the user instead.
    /// </summary>
    public bool TryRunCommand(IUndoCommand? cmd) => _gate.TryRunCommand(cmd);

    /// <summary>Whether the history kept the last step that ran, so that undo takes it back.</summary>
    public bool LastStepUndoable => _gate.LastStepUndoable;

    /// <summary>
    /// Runs the command on the current object without asking about its paint. A refusal becomes an error toast.
    /// </summary>
    public bool ExecuteAndPush(IUndoCommand cmd) => _gate.ExecuteAndPush(cmd);

    public void ResolvePaintUvPrompt(UvPaintChoice choice) => _gate.ResolvePaintUvPrompt(choice);

    public void CancelPaintUvPrompt() => _gate.CancelPaintUvPrompt();

    void IWorkspaceFeedback.ShowError(string message) => Toast.ShowError(message);

    void IWorkspaceFeedback.ShowResult(string message) => Toast.Show(message);

    void IEditGateHost.ShowStepResult(string message, bool faulted) => ShowStepResult(message, faulted, undoButton: false);

    void IEditGateHost.ForgetExactValue(string reason) => InvalidateExactValue(reason);

    /// <summary>
    /// Previews and drags write into the mesh or the transform, so they must end before anything else changes either, and
    /// before a caller reads the state that its step will undo to.
    /// </summary>
    public void SettleLiveEdits()
    {
        CancelDrags();
        OpenUvEditor?.SettleLiveEdits();
        if (_topologyEdit is not null || _openExact is not null)
            CancelParamCard();
    }
}
