using Velk.App.Scene;

namespace Velk.App.UI;

// The cards of the topology operations that take a number.
public sealed partial class SceneViewport
{
    private TopologyEdit? _topologyEdit;

    /// <summary>Opens the card of "extrude", "inset", "chamfer" or "push-pull", if the selection suits it.</summary>
    public bool OpenParamCardFor(string actionId)
    {
        if (ParamCardIsOpen)
            return false;
        CancelPendingInteraction();
        if (CurrentObject is not { } target || TopologyEdit.For(actionId, target.Poly, Selection) is not { } edit)
            return false;

        bool opened = OpenParamCard(
            edit.Card, null,
            values => OnParamCardPreview(edit, target, values[0]),
            values => OnParamCardApply(edit, target, values[0]),
            () => EndTopologyPreview(edit, target));
        _topologyEdit = opened ? edit : null;
        return opened;
    }

    /// <summary>Opens the workspace's card modally. False without a mesh, or while it is open already.</summary>
    public bool OpenParamCard(
        ParamCardSpec? spec, float[]? initialValues, Action<float[]>? onPreview, Action<float[]>? onApply, Action? onCancel)
    {
        if (spec is null || CurrentPoly is null || !IsFreeToModel)
            return false;
        // A card is modal, and while one is open no other gesture holds the canvas.
        FreeCanvas();
        ParamCard.Open(spec, initialValues, onPreview, onApply, onCancel);
        return ParamCardIsOpen;
    }

    public void CancelParamCard()
    {
        if (ParamCardIsOpen)
            ParamCard.Cancel();
    }

    private void OnParamCardPreview(TopologyEdit edit, SceneObject target, float value)
    {
        _ghostPoints = edit.Preview(value);
        if (edit.PreviewMovesVertices)
            RefreshDragPreview(target);
    }

    private void OnParamCardApply(TopologyEdit edit, SceneObject target, float value)
    {
        EndTopologyPreview(edit, target);
        var cmd = edit.BuildCommand(target.Guid, value);
        if (TryRunCommand(cmd))
            ShowCardResult(CommandKinds.CardMessage(cmd, edit.Level, edit.Count));
    }

    private void EndTopologyPreview(TopologyEdit edit, SceneObject target)
    {
        (_topologyEdit, _ghostPoints) = (null, null);
        if (edit.UndoPreview())
            target.MarkRenderDirty();
    }
}
