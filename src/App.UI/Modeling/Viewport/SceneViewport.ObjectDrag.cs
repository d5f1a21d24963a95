/*
 * Carries one drag of the whole object from press to release: the modeling gesture begins it,
 * feeds it moves once they pass the drag threshold, and at the release turns it into a single
 * command on its target's stack.
 */
using Velk.App.Render;

namespace Velk.App.UI;

// Gizmo drags of the whole current object.
public sealed partial class SceneViewport
{
    private ObjectDrag? _objectDrag;

    private void BeginObjectDrag(Vector2 screenPos)
    {
        _objectDrag = ObjectDrag.TryBegin(this, _pickContext, screenPos);
        if (_objectDrag is null)
            return;
        if (_objectDrag.Kind == TransformCommandKind.Move)
            TargetSnap.BeginVertexTargetSnap(objectMove: true);
        StartDrag(_objectDrag.Kind);
    }

    private void UpdateObjectDrag(ObjectDrag drag, Vector2 screenPos)
    {
        drag.Update(screenPos);
        ShowBubble(drag.Kind, drag.Delta, drag.Amount);
        TargetSnap.TrackTargetPreview();
    }

    private void CommitObjectDrag(ObjectDrag drag)
    {
        FinishDrag();
        if (drag.ToCommand() is not { } cmd)
        {
            // Without a command there is nothing to undo, so the object is put back and no toast
            // appears.
            drag.Restore();
            return;
        }

        ShowUndoToast(drag.ResultMessage);
        StackFor(cmd.TargetGuid).Push(cmd);
    }
}
