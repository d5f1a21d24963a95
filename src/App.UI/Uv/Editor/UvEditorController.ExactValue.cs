using Velk.App.Render;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;

namespace Velk.App.UI;

// After a handle drag the value bubble stays; a tap on it opens a card whose value replaces the dragged one.
public sealed partial class UvEditorController
{
    private XformContext? _lastXform;

    public void InvalidateXformContext()
    {
        _lastXform = null;
        _uvBubble.Hide();
        // With no context left, closing the card only takes its preview back.
        _uvCard.Apply();
    }

    private void RunHandleTransform(XformContext transform, bool exact)
    {
        var (drag, kind, value, pivot) = transform;
        var command = new UvTransformCommand(
            drag.TargetGuid, drag.Islands, drag.IslandIds, kind, pivot, value, UvAxis.U, exact ? drag.Map(transform.Map) : null);
        string change = kind == UvTransformKind.Scale ? $"缩放 {value * 100:0.#}%" : $"旋转 {value:0.#;-0.#;0}°";
        // A typed amount that the card took at a bound of its range is named, since it is not what was typed.
        string done = $"已{(exact ? "精确" : "")}{change}（{drag.IslandIds.Length} 个块）";
        string? clamped = exact ? _uvCard.ClampNote : null;
        if (!Run(command, () => clamped is null ? done : null))
            return;
        if (clamped is not null)
            Viewport?.ShowUndoWarning($"{done}；{clamped}");
        ShowBubble(_lastXform = transform);
    }

    private void ShowBubble(XformContext transform)
    {
        bool scales = transform.Kind == UvTransformKind.Scale;
        _uvBubble.ShowFor(scales ? TransformCommandKind.Scale : TransformCommandKind.Rotate);
        if (scales)
            _uvBubble.UpdatePercent(transform.Value);
        else
            _uvBubble.UpdateAngle(transform.Value);
    }

    private void OpenXformValueCard(XformContext context)
    {
        context.Drag.KeepPresentUvs();
        _uvBubble.Hide();
        _uvCard.OpenLive(
            context.Kind == UvTransformKind.Scale
                ? UvXformValueLogic.ScaleSpec(context.Value)
                : UvXformValueLogic.AngleSpec(context.Value),
            [context.Value],
            values => context.Drag.Show((context with { Value = values[0] }).Map),
            values => CommitXformValue(context, values[0]));
    }

    private void CommitXformValue(XformContext context, float value)
    {
        context.Drag.Restore();
        if (_lastXform != context)
            return;
        ShowBubble(context);
        if (!UvXformValueLogic.IsUnchanged(value, context.Value))
            RunHandleTransform(context with { Value = value }, exact: true);
    }

    /// <summary>
    /// A turn by <paramref name="Value"/> degrees, or a scaling by that factor, of the islands as a drag found them.
    /// </summary>
    private sealed record XformContext(UvPreview Drag, UvTransformKind Kind, float Value, Vector2 Pivot)
    {
        public Vector2 Map(Vector2 uv) => UvTransformMath.Apply(Kind, uv, Pivot, Value, UvAxis.U);
    }
}
