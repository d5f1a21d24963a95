/*
 * A press on a gizmo handle starts one of two controllers, _dragController for moves or
 * _scaleRotate for rotation and scale, and StartVertexDrag then notes the object being edited.
 * Previews start from the positions at the press, write them changed into the mesh and refresh the
 * view and the bubble. A drag ends in RecordDrag, which pushes a command, or in AbandonDrag, which
 * puts the positions back; both go through FinishDrag, which clears the state shared with object
 * drags and the weld magnet.
 */
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.App.UI;

// Gizmo drags of the selected vertices. They write the mesh live, so their commands are recorded without being run.
public sealed partial class SceneViewport
{
    /// <summary>
    /// Set from the start of a vertex drag until FinishDrag. Previews and endings write to this
    /// object and not to the current one, so a drag stays with the mesh whose vertex ids it holds.
    /// </summary>
    private SceneObject? _dragTargetObject;

    /// <summary>The current object while its gizmo shows: a hidden object is neither drawn with one nor dragged.</summary>
    internal SceneObject? GizmoTarget => CurrentObject is { IsVisible: true, Poly: not null } target ? target : null;

    private void BeginSubObjectDrag(Vector2 screenPos)
    {
        // GrabHandle also starts the controller, so the target has to be checked before it:
        // without one, no gesture may begin.
        if (GizmoTarget is not { } target || !GrabHandle(screenPos, SelectionCentroid()))
            return;
        StartVertexDrag(target, CurrentTransformCommand);
        _ghostPoints = _dragController.IsDragging ? _dragController.OriginalPositions : _scaleRotate.OriginalPositions;
        // Rotation and scale are complete here; only a move snaps to other vertices.
        if (!_dragController.IsDragging)
            return;
        TargetSnap.BeginVertexTargetSnap(objectMove: false, _dragController.VertexIds);
        _dragController.Move(screenPos, Host.Clock.Time);
    }

    private bool GrabHandle(Vector2 screenPos, Vector3 center)
    {
        var handle = SubObjectHandleAt(screenPos, center);
        // Rotation needs a ring and scale any handle, its centre meaning uniform. A move hands
        // over the axis it was given, and Begin decides whether it starts.
        return CurrentTransformCommand switch
        {
            TransformCommandKind.Rotate => handle.Ring != GizmoRing.None && _scaleRotate.BeginRotate(screenPos, handle.Ring, center),
            TransformCommandKind.Scale => !handle.IsNone
                && _scaleRotate.BeginScale(screenPos, handle.Axis, uniform: handle.Center, center),
            _ => _dragController.Begin(screenPos, Host.Clock.Time, handle.Axis),
        };
    }

    /// <summary>The handle of the object's gizmo under the point, as a press grabs it and hover lights it.</summary>
    internal GizmoHandle ObjectHandleAt(Vector2 screenPos)
    {
        // Centre and pixel size are in world space here, whereas the selection's gizmo is tested
        // in the object's own space with the matching local camera.
        var center = ObjectCenterWorld();
        return TransformGizmoHit.HitHandle(CurrentTransformCommand, screenPos, _pickContext, center, PxToWorldAt(center),
            TargetSnap.FreeMoveEnabled, includeScreenRing: false);
    }

    /// <summary>The handle of the selection's gizmo under the point, as a press grabs it and hover lights it.</summary>
    private GizmoHandle SubObjectHandleAt(Vector2 screenPos, Vector3 center) =>
        TransformGizmoHit.HitHandle(CurrentTransformCommand, screenPos, _pickContext.LocalTransformCamera, center,
            LocalGizmoPixelSize(center), _dragController.FreeMoveEnabled, includeScreenRing: true, _dragController.AxisSnapPx);

    private void StartVertexDrag(SceneObject target, TransformCommandKind kind)
    {
        // SelectionCentroid goes on using this list while the drag target is set and the selection
        // unchanged, so it must be filled before the mesh starts to move.
        Selection.CollectCorners(target.Poly!, _selectedCorners);
        _dragTargetObject = target;
        _modelBinder?.SuppressRebuild = !SceneModelBinder.IsRealtimeDragEligible(target);
        StartDrag(kind);
    }

    private void StartDrag(TransformCommandKind kind)
    {
        // These are the neutral amounts: a scale starts at factor 1, a rotation or an offset at 0.
        ShowBubble(kind, Vector3.Zero, kind == TransformCommandKind.Scale ? 1 : 0);
    }

    /// <param name="amount">The factor of a scale or the angle of a rotation.</param>
    private void ShowBubble(TransformCommandKind kind, Vector3 delta, float amount)
    {
        _valueBubble.ShowFor(kind);
        if (kind == TransformCommandKind.Scale)
            _valueBubble.UpdatePercent(amount);
        else if (kind == TransformCommandKind.Rotate)
            _valueBubble.UpdateAngle(amount);
        else
            _valueBubble.UpdateValues(delta);
    }

    /// <summary>
    /// The end of every drag. The preview moved only positions, so one full rebuild now puts the normals right.
    /// </summary>
    private void FinishDrag()
    {
        // Comes before the next line, which clears the target that has to be marked.
        _dragTargetObject?.MarkRenderDirty();
        (_dragTargetObject, _objectDrag, _magnet, _ghostPoints) = (null, null, null, null);
        _modelBinder?.SuppressRebuild = false;
        _valueBubble.Hide();
        TargetSnap.ClearVertexTargetSnap();
    }

    private void CancelDrags()
    {
        OpenUvEditor?.CancelGesture();
        _dragController.Cancel();
        _scaleRotate.Cancel();
        // What follows concerns only object drags and the weld magnet, which keep their start
        // state in these records instead of a controller.
        if (_objectDrag is null && _magnet is null)
            return;
        // FinishDrag drops both records, and with them the start state, so restoring must come
        // first.
        _objectDrag?.Restore();
        _magnet?.Restore();
        FinishDrag();
    }

    /// <summary>Shows moved vertices at once, with the normals they had.</summary>
    private void RefreshDragPreview(SceneObject target) => _modelBinder?.RebuildPositionsOnly(target);

    private void OnDragDeltaChanged(Vector3 delta)
    {
        if (_dragTargetObject is not { Poly: { } poly } target)
            return;
        // The delta counts from the press, not from the last frame. Deltas of 1 and then 3 leave a
        // vertex 3 from its start, not 4.
        poly.SetPositions(_dragController.VertexIds, _dragController.OriginalPositions, delta);
        RefreshDragPreview(target);
        _valueBubble.UpdateValues(delta);
        TargetSnap.TrackTargetPreview();
    }

    private void CommitMove()
    {
        // Without a command from End there is nothing to record, so the drag closes as a cancelled
        // one and the vertices return.
        if (_dragController.IsDragging && _dragController.End() is null)
            OnDragCancelled();
    }

    private void OnDragCommitted(VertexDragCommand cmd) => RecordDrag(cmd, _dragController.OriginalPositions);

    private void OnDragCancelled() => AbandonDrag(_dragController.VertexIds, _dragController.OriginalPositions);

    private void OnScalePreview(float factor)
    {
        if (RewindScaleRotate() is not { } target)
            return;
        TransformOps.ScaleVertices(target.Poly!, _scaleRotate.VertexIds, _scaleRotate.Pivot, _scaleRotate.AxisDir, factor);
        RefreshDragPreview(target);
        _valueBubble.UpdatePercent(factor);
    }

    private void OnRotatePreview(float angleDeg)
    {
        if (RewindScaleRotate() is not { } target)
            return;
        TransformOps.RotateVertices(target.Poly!, _scaleRotate.VertexIds, _scaleRotate.Pivot, _scaleRotate.AxisDir, angleDeg);
        RefreshDragPreview(target);
        _valueBubble.UpdateAngle(angleDeg);
    }

    private SceneObject? RewindScaleRotate()
    {
        // Factor and angle are totals since the press, so each preview starts again from the
        // original positions. Factors of 1.5 and then 2 give twice the size, not three times.
        _dragTargetObject?.Poly!.SetPositions(_scaleRotate.VertexIds, _scaleRotate.OriginalPositions);
        return _dragTargetObject;
    }

    private void EndScaleRotate(bool dragged)
    {
        if (!dragged)
        {
            _scaleRotate.Cancel();
            return;
        }

        // Mode, angle and factor are read while the gesture is still open, before EndRotate or
        // EndScale closes it.
        bool rotates = _scaleRotate.Current == ScaleRotateController.Mode.RotateRing;
        string message = rotates
            ? $"已旋转 {AmountText.Tenths(_scaleRotate.AngleDeg)}°"
            : $"已缩放 {AmountText.Percent(_scaleRotate.Factor)}%";
        VertexTransformCommand? cmd = rotates ? _scaleRotate.EndRotate() : _scaleRotate.EndScale();
        if (cmd is null)
        {
            OnScaleRotateCancelled();
            return;
        }

        ExactCaptureCountForTest++;
        ShowUndoToast(message);
        RecordDrag(cmd, _scaleRotate.OriginalPositions);
    }

    private void OnScaleRotateCancelled() => AbandonDrag(_scaleRotate.VertexIds, _scaleRotate.OriginalPositions);

    private void AbandonDrag(int[] vertexIds, Vector3[] originals)
    {
        // Positions go back before FinishDrag, which forgets the target and asks for the rebuild
        // that shows them.
        _dragTargetObject?.Poly!.SetPositions(vertexIds, originals);
        FinishDrag();
    }

    private void RecordDrag(VertexTransformCommand cmd, Vector3[] originals)
    {
        // Kept in a local because FinishDrag clears the field, while the exact value record still
        // needs the object.
        var target = _dragTargetObject!;
        FinishDrag();
        cmd.Origins = originals;
        // Pushed, not executed: the mesh already holds the result, and a vertex dragged by 2 would
        // otherwise end up at 4.
        StackFor(cmd.TargetGuid).Push(cmd);
        // Must follow FinishDrag, which hides the bubble that this shows again for correcting the
        // amount.
        ArmExactValue(new LastExact(target, cmd, originals));
    }
}
