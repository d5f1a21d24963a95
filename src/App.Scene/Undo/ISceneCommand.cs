using Velk.Core.Mesh.Undo;

namespace Velk.App.Scene;

/// <summary>An undoable step that concerns the scene as a whole. Its creator applies it once and then pushes it.</summary>
public interface ISceneCommand
{
    UndoCommandType CommandType { get; }

    /// <summary>Empty for a step that concerns only the document.</summary>
    Guid TargetGuid { get; }

    /// <summary>Performs or redoes the step and returns the object it produced or focused.</summary>
    SceneObject? Apply(SceneDocument doc);

    void Revert(SceneDocument doc);
}
