/*
 * Moves one object in or out of the document, with a single flag giving the direction: Apply
 * brings about the presence that presentAfter states, and Revert the opposite.
 */
using Velk.Core.Mesh.Undo;

namespace Velk.App.Scene;

/// <summary>Records that an object entered or left the document at an index.</summary>
public sealed class SceneObjectPresenceCommand(SceneObject obj, int index, bool presentAfter, UndoCommandType type)
    : ISceneCommand, IUndoMemoryCost
{
    private readonly SceneObject _obj = obj ?? throw new ArgumentNullException(nameof(obj));

    public UndoCommandType CommandType => type;
    public Guid TargetGuid => _obj.Guid;
    public long EstimatedRetainedBytes => 256 + _obj.EstimatedRetainedBytes;

    public SceneObject Apply(SceneDocument doc)
    {
        SetPresence(doc, presentAfter);
        return _obj;
    }

    public void Revert(SceneDocument doc) => SetPresence(doc, !presentAfter);

    /// <summary>
    /// With presentAfter false, Apply removes the object and Revert restores it at index; removal
    /// goes by the object and ignores index.
    /// </summary>
    private void SetPresence(SceneDocument doc, bool present)
    {
        if (present)
            doc.Restore(_obj, index);
        else
            doc.Remove(_obj);
    }
}
