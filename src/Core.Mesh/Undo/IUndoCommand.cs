namespace Velk.Core.Mesh.Undo;

/// <summary>An undoable edit of one scene object's mesh.</summary>
public interface IUndoCommand
{
    UndoCommandType CommandType { get; }
    Guid TargetGuid { get; }

    /// <summary>Applies the edit, the first time and on every redo.</summary>
    void Execute(EditablePoly poly);

    void Revert(EditablePoly poly);
}
