/*
 * Binds the general command history to mesh edits: undo calls a command's Revert and redo its
 * Execute, both on the mesh passed in. Depth and estimated bytes are limited through the base
 * class.
 */
namespace Velk.Core.Mesh.Undo;

/// <summary>The edit history of one scene object's mesh.</summary>
public sealed class UndoStack(
    int maxDepth = UndoStack.DefaultMaxDepth, long maxEstimatedBytes = UndoStack.DefaultMaxEstimatedBytes)
    : CommandHistory<IUndoCommand>(maxDepth, maxEstimatedBytes)
{
    public const int DefaultMaxDepth = 50;
    /// <summary>
    /// 64 shifted left by 20 is 67,108,864 bytes, or 64 MiB.
    /// </summary>
    public const long DefaultMaxEstimatedBytes = 64L << 20;

    public IReadOnlyList<UndoCommandType> UndoTypesForTest => [.. UndoCommands.Select(command => command.CommandType)];
    public IReadOnlyList<UndoCommandType> RedoTypesForTest => [.. RedoCommands.Select(command => command.CommandType)];

    public IUndoCommand? PopUndo(EditablePoly poly) => Undo(command => command.Revert(poly));

    public IUndoCommand? PopRedo(EditablePoly poly) => Redo(command => command.Execute(poly));

    public int RemoveByType(UndoCommandType type) => RemoveAll(command => command.CommandType == type);

    public int RemoveByTarget(Guid targetGuid) => RemoveAll(command => command.TargetGuid == targetGuid);
}
