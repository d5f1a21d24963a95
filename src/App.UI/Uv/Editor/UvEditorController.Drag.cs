/*
 * Turns a press, its moves and its release into a live preview and at most one command. BeginDrag
 * decides whether a handle or an island is held and creates the UvPreview, ContinueDrag shows the
 * changed UVs through it, and CommitDrag takes the preview back before running the command. The
 * handle fields outlive EndDrag, which clears only the drag and the held kind, so the commit can
 * still read the final value and pivot.
 */
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;

namespace Velk.App.UI;

// Dragging the selected islands, their rotate ring and their scale handle.
public sealed partial class UvEditorController
{
    /// <summary>
    /// Least change of the handle's value that refreshes the preview; it is applied to degrees as
    /// well as to scale factors.
    /// </summary>
    private const float LeastScaleStep = 0.001f;

    private UvPreview? _drag;
    private Vector2 _dragStartUv;
    private Vector2 _dragDelta;

    /// <summary>Which handle is held; null while the islands themselves are.</summary>
    private UvTransformKind? _handleDrag;

    /// <summary>The pointer's angle about the pivot at the press, or its distance from it.</summary>
    private float _handleStart;

    /// <summary>
    /// The scale factor or the angle in degrees last previewed, starting from the kind's resting
    /// value.
    /// </summary>
    private float _handleValue;
    private Vector2 _handlePivotUv;

    public bool TryComputeHandles(out Vector2 pivot, out Vector2 bboxMax)
    {
        // The result is ignored because the centre lookup below alone decides whether there are
        // handles.
        UvIslandBounds.TrySelectionBounds(_model, _sel.Ids, out _, out bboxMax);
        return UvIslandBounds.TrySelectionCenter(_model, _sel.Ids, out pivot);
    }

    private static string Signed(float value) => $"{value:+0.####;-0.####;0}";

    private static float RestingValue(UvTransformKind kind) => kind == UvTransformKind.Scale ? 1 : 0;

    private static float Measure(UvTransformKind kind, Vector2 pivot, Vector2 point) => kind == UvTransformKind.Scale
        ? UvHandleGeometry.RadialDistance(point, pivot)
        : UvTransformMath.AngleDeg(pivot, point);

    /// <summary>
    /// While a handle is held, the ring stays at the pivot of the press, not at a centre recomputed
    /// from the moving islands.
    /// </summary>
    private void RefreshHandles()
    {
        bool visible = TryComputeHandles(out var pivot, out var bboxMax);
        _canvas.SetHandles(
            _handleDrag is null ? pivot : _handlePivotUv, bboxMax, visible,
            _handleDrag == UvTransformKind.Rotate, _handleDrag == UvTransformKind.Scale);
    }

    private void BeginDrag(Vector2 screen)
    {
        if (!_canvas.TryScreenToCanvas(screen, out var point) || !_canvas.TryScreenToUv(screen, out _dragStartUv))
            return;
        _dragDelta = default;
        // Handles are tried first, so a handle lying over an island wins the press and leaves the
        // selection alone.
        if ((TryGrabHandle(point) || TryGrabIsland()) && _shown is { Object: { } target, Poly: { } poly }
            && _model?.Islands is { } islands)
            _drag = new UvPreview(target, poly, islands, _sel.ToSortedArray());
    }

    private bool TryGrabHandle(Vector2 point)
    {
        if (!TryComputeHandles(out _handlePivotUv, out var bboxMax))
            return false;
        var pivot = _canvas.UvToCanvas(_handlePivotUv);
        // The scale handle is tested before the ring and takes the press where the two overlap.
        // Both tests are in canvas units, matching the handles' fixed size.
        _handleDrag = UvHandleGeometry.ScaleHandleHit(point, UvHandleGeometry.ScaleHandleCenter(_canvas.UvToCanvas(bboxMax)))
            ? UvTransformKind.Scale
            : UvHandleGeometry.RingHit(point, pivot) ? UvTransformKind.Rotate : null;
        if (_handleDrag is not { } kind)
            return false;
        (_handleStart, _handleValue) = (Measure(kind, pivot, point), RestingValue(kind));
        RefreshHandles();
        return true;
    }

    /// <summary>
    /// The press changes the selection before the drag starts. It may have taken the last island
    /// out of the selection, hence the count check; a press on empty space starts no drag either.
    /// </summary>
    private bool TryGrabIsland()
    {
        int island = UvCanvasHit.PickIsland(_model, _dragStartUv);
        if (_sel.Apply(island))
            OnSelectionChanged();
        return island >= 0 && _sel.Count > 0;
    }

    private void ContinueDrag(UvPreview drag, Vector2 screen)
    {
        // The delta runs from the press, not from the previous move, so snapping applies to the
        // whole distance and rounding does not add up.
        if (_handleDrag is null && _canvas.TryScreenToUv(screen, out var uv))
            PreviewMove(drag, UvMoveMath.SnapDelta(uv - _dragStartUv, UvMoveMath.SnapStep));
        else if (_handleDrag is { } kind && _canvas.TryScreenToCanvas(screen, out var point))
            PreviewHandle(drag, kind, Measure(kind, _canvas.UvToCanvas(_handlePivotUv), point) - _handleStart);
    }

    private void PreviewMove(UvPreview drag, Vector2 delta)
    {
        if (delta == _dragDelta)
            return;
        _dragDelta = delta;
        drag.Show(uv => uv + _dragDelta);
    }

    /// <summary>
    /// Travel is the change since the press: an angle of 10° then and 55° now gives 45. Angles are
    /// snapped, and scale travel becomes a factor clamped to the allowed range.
    /// </summary>
    private void PreviewHandle(UvPreview drag, UvTransformKind kind, float travel)
    {
        float value = kind == UvTransformKind.Scale
            ? UvTransformMath.ClampScale(
                UvTransformMath.ScreenDeltaToScale(travel), UvXformValueLogic.ScaleMin, UvXformValueLogic.ScaleMax)
            : UvTransformMath.SnapAngle(travel, UvTransformMath.AngleSnapStep);
        if (MathF.Abs(value - _handleValue) < LeastScaleStep)
            return;
        _handleValue = value;
        var transform = new XformContext(drag, kind, value, _handlePivotUv);
        drag.Show(transform.Map);
        ShowBubble(transform);
    }

    private void CommitDrag(UvPreview drag)
    {
        // Copied first, because EndDrag clears the held kind. EndDrag must still precede the
        // command, which has to start from the UVs as they were before the preview.
        var (handle, delta) = (_handleDrag, _dragDelta);
        EndDrag();
        if (handle is { } kind)
        {
            // A handle brought back to where it started leaves no command behind.
            if (!UvXformValueLogic.IsUnchanged(_handleValue, RestingValue(kind)))
                RunHandleTransform(new XformContext(drag, kind, _handleValue, _handlePivotUv), exact: false);
        }
        else if (!UvMoveMath.IsZero(delta))
        {
            Run(
                new UvMoveCommand(drag.TargetGuid, drag.Islands, drag.IslandIds, delta),
                () => $"已移动 {drag.IslandIds.Length} 个 UV 块（Δ {Signed(delta.X)}, {Signed(delta.Y)}）");
        }
    }

    private void EndDrag()
    {
        if (_drag is null)
            return;
        // The held kind is cleared before RefreshHandles, so the handles are redrawn at rest
        // around the live centre.
        _drag.Restore();
        (_drag, _handleDrag) = (null, null);
        _uvBubble.Hide();
        RefreshHandles();
    }
}
