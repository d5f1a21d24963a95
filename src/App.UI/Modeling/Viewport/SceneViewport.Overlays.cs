/*
 * Draws the overlays from OnLateUpdate, where the mode decides how far a frame gets. The reference
 * image and the paint tick come first; focus view and paint mode then stop, and otherwise the
 * grid, ghost points, gizmo and highlight follow in that order. CreateOverlays makes three of the
 * renderers, while those of the reference image and grid wait until they are first needed;
 * DisposeOverlays releases them all. The parameter cards steer the ghosts only by setting
 * _ghostPoints, which the next frame picks up.
 */
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh.Subdivide;

namespace Velk.App.UI;

// What is drawn over the scene, anew in every frame: reference image, snap grid, ghost points, gizmo and selection highlight.
public sealed partial class SceneViewport
{
    private const int LastGridPlane = 2;

    private SelectionHighlight? _highlight;
    private TransformAxisRenderer? _axisRenderer;
    private GhostRenderer? _ghostRenderer;
    private ReferenceImageRenderer? _referenceRenderer;
    private SnapGridRenderer? _snapGridRenderer;
    private string? _referenceRenderError;
    private string? _snapGridError;

    // In the current object's space: where dragged vertices came from, or where a card's result would lie.
    private Vector3[]? _ghostPoints;

    public bool GridPreviewEnabled { get; private set; }

    /// <summary>0 XY, 1 XZ, 2 YZ.</summary>
    public int GridPreviewPlane { get; private set; } = 1;

    private bool ModelingOwnsCanvas => !PaintModeOpen && !UvEditorOpen;

    /// <exception cref="ArgumentOutOfRangeException">There is no such plane.</exception>
    public void ConfigureGridPreview(bool enabled, int plane)
    {
        // A plane outside 0 to 2 throws before either property is assigned, so a refused call
        // leaves the preview as it was.
        GridPreviewPlane = plane is >= 0 and <= LastGridPlane ? plane : throw new ArgumentOutOfRangeException(nameof(plane));
        GridPreviewEnabled = enabled;
        if (enabled)
            return;
        // Forgetting the error along with the renderer lets the same error be shown again once the
        // grid is switched back on.
        _snapGridRenderer?.Dispose();
        (_snapGridRenderer, _snapGridError) = (null, null);
    }

    protected override void OnLateUpdate()
    {
        RenderReferenceImage();
        // Ticks before the focus view returns, so an open paint session goes on there too.
        PaintHost?.Tick();
        if (_focusView)
        {
            LastHighlightCountsForTest = default;
            return;
        }
        if (PaintModeOpen)
            return;

        RenderSnapGrid();
        // Clearing in each frame without points means that setting _ghostPoints to null is enough
        // to end a preview.
        if (_ghostPoints is not null)
            _ghostRenderer?.Render(_ghostPoints, CurrentObjectMatrix());
        else
            _ghostRenderer?.Clear();
        RenderGizmo();
        RenderHighlight();
    }

    private void CreateOverlays()
    {
        _highlight = new SelectionHighlight(Selection, PxToWorldAt);
        _axisRenderer = new TransformAxisRenderer();
        _ghostRenderer = new GhostRenderer();
    }

    private void DisposeOverlays()
    {
        IDisposable?[] renderers = [_highlight, _axisRenderer, _ghostRenderer, _referenceRenderer, _snapGridRenderer];
        foreach (var renderer in renderers)
            renderer?.Dispose();
    }

    private void RenderReferenceImage()
    {
        var image = Document?.ReferenceImage;
        if (image is not null)
            _referenceRenderer ??= new ReferenceImageRenderer();
        // Once made, the renderer is called even with a null image or with draw false, so it hears
        // of a removed or hidden image.
        _referenceRenderer?.Render(image, ViewportCamera, draw: ModelingOwnsCanvas);
        ReportOnce(_referenceRenderer?.Error, ref _referenceRenderError);
    }

    private void RenderSnapGrid()
    {
        var snap = _dragController.DisplaySnapSettings;
        if (!GridPreviewEnabled || !ModelingOwnsCanvas || CurrentPoly is null
            || snap is not { MoveEnabled: true, MoveMode: MoveSnapMode.Grid })
            return;
        // In object mode the grid follows the world axes around the object's centre; otherwise
        // centre and axes are in the object's space, which the matrix takes to the world.
        var (matrix, center) =
            IsObjectMode ? (Matrix4x4.Identity, ObjectCenterWorld()) : (CurrentObjectMatrix(), SelectionCentroid());
        _snapGridRenderer ??= new SnapGridRenderer();
        _snapGridRenderer.Render(ViewportCamera, matrix, center, snap.MoveStep, GridPreviewPlane);
        ReportOnce(_snapGridRenderer.Error, ref _snapGridError);
    }

    private void ReportOnce(string? error, ref string? reported)
    {
        // A lasting error shows one toast, not one per frame. A frame without error resets the
        // memory: the same error in frames 1, 2 and 4, with none in 3, shows twice.
        if (error is not null && error != reported)
            Toast.ShowError(error);
        reported = error;
    }

    /// <summary>The handle lit under the resting mouse in the frame last drawn.</summary>
    private GizmoHandle _hoveredHandle;

    private void RenderGizmo()
    {
        // Reset first, so that a frame that draws no gizmo leaves no handle lit from the one
        // before.
        _hoveredHandle = GizmoHandle.None;
        if (GizmoTarget?.Poly is not { } poly || LassoToolActive)
            return;
        if (IsObjectMode && poly.FaceCount > 0)
            RenderObjectGizmo();
        else if (Selection.HasSelection)
            RenderSubObjectGizmo();
    }

    private void RenderObjectGizmo()
    {
        var center = ObjectCenterWorld();
        // The object gizmo is laid out in world space with an identity matrix, so this one size
        // serves as both the local and the world size below.
        float pixel = PxToWorldAt(center);
        _axisRenderer?.Render(
            center, CurrentTransformCommand, _pickContext.Forward, _objectDrag?.Axis ?? DragAxis.None,
            _objectDrag?.Ring ?? GizmoRing.None,
            dragging: _objectDrag is not null, pixel, includeScreenRing: false, Matrix4x4.Identity, _pickContext, pixel,
            TargetSnap.FreeMoveEnabled, _hoveredHandle = RestingPointer() is { } at ? ObjectHandleAt(at) : GizmoHandle.None);
    }

    private void RenderSubObjectGizmo()
    {
        var camera = _pickContext.LocalTransformCamera;
        // A scale or rotation holds the gizmo at its pivot, since the centroid may shift as the
        // vertices move.
        var center = _scaleRotate.IsDragging ? _scaleRotate.Pivot : SelectionCentroid();
        var axis = _dragController.IsDragging ? _dragController.Constraint : _scaleRotate.Axis;
        // Centre, camera and first pixel size are in the object's space; the second size is
        // measured at the same centre taken to the world.
        _axisRenderer?.Render(
            center, CurrentTransformCommand, camera.Forward, axis, _scaleRotate.Ring,
            dragging: _dragController.IsDragging || _scaleRotate.IsDragging, LocalGizmoPixelSize(center), includeScreenRing: true,
            CurrentObjectMatrix(), camera, PxToWorldAt(ToWorldTrs(center)), TargetSnap.FreeMoveEnabled,
            _hoveredHandle = RestingPointer() is { } at ? SubObjectHandleAt(at, center) : GizmoHandle.None);
    }

    /// <summary>
    /// Where the mouse rests on the canvas, so that the gizmo lights the handle a press there would grab; null while a press
    /// is held, over the UI, or where a press would not reach the gizmo.
    /// </summary>
    private Vector2? RestingPointer()
    {
        var pointer = Host.Input.Mouse.Position;
        // Select is the tool with which BeginModelingGesture starts gizmo drags, so no handle
        // lights under another.
        bool reachesGizmo = _arbiter.Tool == ToolKind.Select && !_gestures.IsDown && !_pieMenu.IsActive && !ParamCardIsOpen
            && Host.Screen.SafeArea.Contains(pointer) && !IsOnUi(pointer);
        return reachesGizmo ? pointer : null;
    }

    private void RenderHighlight() =>
        LastHighlightCountsForTest = _highlight is not null && Selection.HasSelection && CurrentObject is { Poly: not null } obj
            ? _highlight.Render(obj, ActiveSubdivMesh(obj), SelectionCentroid())
            : default;

    // Reading the cache would subdivide again, which is what a heavy drag has to avoid.
    private SubdivMesh? ActiveSubdivMesh(SceneObject obj) => _modelBinder is { SuppressRebuild: true } ? null : obj.Subdiv?.Mesh;
}
