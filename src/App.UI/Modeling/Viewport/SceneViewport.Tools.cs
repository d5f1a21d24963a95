using Velk.App.Interaction;
using Velk.App.Render;
using Velk.Platform.UI;

namespace Velk.App.UI;

// The switches that the toolbar and the snapping settings operate, and the lasso.
public sealed partial class SceneViewport
{
    public event Action<bool>? LassoToolChanged;
    public event Action<TransformCommandKind>? TransformCommandChanged;

    public bool LassoToolActive => _arbiter.LassoActive;
    public TransformCommandKind CurrentTransformCommand => TransformCommands.Current;
    public TransformSnapSettings SnapSettings => _dragController.SnapSettings;

    /// <summary>The lasso selects on the modeling canvas, so it is not armed while something else holds that.</summary>
    public void ToggleLassoTool()
    {
        if (LassoToolActive || IsFreeToModel)
            _arbiter.SetLassoActive(!LassoToolActive);
    }

    public void SetTool(ToolKind tool) => _arbiter.SetTool(tool);

    public void SetTransformCommand(TransformCommandKind kind)
    {
        TransformCommands.Set(kind);
        InvalidateExactValue("transform-command");
    }

    /// <summary>Takes effect with the next drag.</summary>
    public void ConfigureSnapping(TransformSnapSettings settings) =>
        _dragController.SnapSettings = _scaleRotate.SnapSettings = settings;

    /// <summary>
    /// Another workspace has no way to dismiss the bubble, a pie whose items act on the model, or a lasso that keeps the
    /// camera from orbiting.
    /// </summary>
    private void HandOverCanvas()
    {
        FreeCanvas();
        InvalidateExactValue("workspace");
    }

    /// <summary>Ends whatever holds the modeling canvas: a drag, a card, the pie and an armed lasso.</summary>
    private void FreeCanvas()
    {
        CancelPendingInteraction();
        CancelPieMenu();
        _arbiter.SetLassoActive(false);
    }

    private void OnTransformCommandChanged(TransformCommandKind kind)
    {
        RefreshCommandBadge();
        TransformCommandChanged?.Invoke(kind);
    }

    private void RefreshCommandBadge()
    {
        if (_root?.Find<Label>("cmd-badge") is not { } badge)
            return;
        var kind = CurrentTransformCommand;
        badge.Text = TransformCommandState.Label(kind);
        badge.SetClass("cmd-badge--move", kind == TransformCommandKind.Move);
        badge.SetClass("cmd-badge--scale", kind == TransformCommandKind.Scale);
        badge.SetClass("cmd-badge--rotate", kind == TransformCommandKind.Rotate);
    }

    private void OnLassoActiveChanged(bool active)
    {
        if (active)
            CancelPieMenu();
        CancelDrags();
        CancelLassoStroke();
        LassoToolChanged?.Invoke(active);
    }

    private void ExtendLassoStroke(Vector2 screenPos)
    {
        _lasso.ExtendStroke(screenPos);
        _lassoOverlay.SetStroke(_lasso.Stroke);
    }

    // The tool is good for one stroke.
    private void EndLassoStroke()
    {
        _lasso.ApplyMode = Interaction.StickyMode;
        _lasso.EndStroke();
        _arbiter.SetLassoActive(false);
    }

    private void CancelLassoStroke()
    {
        _lasso.CancelStroke();
        _lassoOverlay.ClearStroke();
    }
}
