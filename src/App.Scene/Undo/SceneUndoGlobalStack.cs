using Velk.Core.Mesh.Undo;

namespace Velk.App.Scene;

/// <summary>
/// The history of scene-level steps. Its entries are numbered from the same sequence as those of the objects' own stacks, so
/// the workspace can merge all of them into one history.
/// </summary>
public sealed class SceneUndoGlobalStack(long maxEstimatedBytes) : CommandHistory<ISceneCommand>(MaxDepth, maxEstimatedBytes)
{
    public const int MaxDepth = 50;

    /// <summary>
    /// Finds an object's own history. A detach renumbers its source's mesh, so once the detach step is dropped, the source's
    /// steps that lie beyond it can never run again and are dropped with it.
    /// </summary>
    public Func<Guid, UndoStack?>? FindObjectHistory { get; set; }

    // Scene commands hold live objects, whose size changes after the push.
    protected override bool CostsChangeAfterPush => true;

    public override void Push(ISceneCommand cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        // Before the listeners run, because they release whatever the history no longer refers to.
        if (Count >= MaxDepth)
            TryEvictHistory(redo: false, out _);
        base.Push(cmd);
    }

    public ISceneCommand? PopUndo(SceneDocument doc) => Undo(command => command.Revert(doc));

    public ISceneCommand? PopRedo(SceneDocument doc) => Redo(command => command.Apply(doc));

    public bool ContainsTarget(Guid guid) => UndoCommands.Concat(RedoCommands).Any(command =>
        command.TargetGuid == guid || (command is ISceneMultiTargetCommand multi && multi.ReferencesTarget(guid)));

    protected override void OnEvicted(ISceneCommand command, long order, bool redo)
    {
        if (command is not SceneDetachFacesCommand || FindObjectHistory?.Invoke(command.TargetGuid) is not { } history)
            return;
        while ((redo ? history.FarthestRedoOrder : history.OldestUndoOrder) is > 0 and var farthest && farthest < order)
            history.TryEvictHistory(redo, out _);
    }
}
