using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Platform.Graphics;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>
/// The controller of the modeling workspace: it turns the pointer into selections, drags and pie actions, runs every mesh edit
/// through one gate and merges all undo histories. Where a press goes is <see cref="GestureRouter"/>'s to decide, whether an
/// edit runs <see cref="EditGate"/>'s, and entering and leaving paint mode <see cref="PaintModeSwitch"/>'s. This file holds
/// what it owns and how it is wired.
/// </summary>
public sealed partial class SceneViewport : Component, IViewportContext, IPointerTarget
{
    private readonly InputArbiter _arbiter;
    private readonly SelectionProjection _pickContext;
    private readonly LassoSelector _lasso;
    private readonly LassoOverlayElement _lassoOverlay = new("lasso-overlay");
    private readonly ValueBubble _valueBubble = new();
    private readonly RadialPieMenu _pieMenu = new();
    private readonly DragTransformController _dragController;
    private readonly ScaleRotateController _scaleRotate;
    private readonly SceneSurfacePicker _surfacePicker;
    private SceneRoot? _sceneRoot;
    private SceneModelBinder? _modelBinder;
    private Element? _root;
    private bool _focusView;

    public SceneViewport()
    {
        _arbiter = new InputArbiter(this);
        _pickContext = new SelectionProjection(this);
        Interaction = new SelectionInteraction(Selection, _pickContext);
        _lasso = new LassoSelector(Selection, _pickContext);
        _dragController = new DragTransformController(Selection, _pickContext, _pickContext.LocalTransformCamera);
        _scaleRotate = new ScaleRotateController(Selection, _pickContext, _pickContext.LocalTransformCamera);
        _surfacePicker = new SceneSurfacePicker(this, Selection);
        TargetSnap = new TargetSnapper(this, _dragController);
        _gate = new EditGate(this, () => EstimatedPaintIncrementBytes);
        _gestures = new GestureRouter(this);
        _paint = new PaintModeSwitch(this);
        _canvasGestures = CreateCanvasGestures();
        SubscribeToOwnParts();
    }

    /// <summary>The main camera, unless another was set before the start.</summary>
    public Camera? ViewportCamera { get; set; }

    public SelectionSet Selection { get; } = new();
    public SelectionInteraction Interaction { get; }
    public TransformCommandState TransformCommands { get; } = new();
    public Toast Toast { get; } = new();
    public ParamCard ParamCard { get; } = new();

    /// <summary>Snapping of moves onto other geometry, with its settings.</summary>
    public TargetSnapper TargetSnap { get; }

    public SceneDocument? Document => _sceneRoot?.Doc;
    public SceneObject? CurrentObject => Document?.Current;
    public SceneObject? CurrentSceneObject => CurrentObject;
    public Guid CurrentObjectGuid => CurrentObject?.Guid ?? Guid.Empty;

    /// <summary>The mesh that the selection refers to.</summary>
    public EditablePoly? CurrentPoly { get; private set; }

    public bool IsObjectMode => Selection.ActiveLevel == SubObjectLevel.Object;
    public bool ParamCardIsOpen => ParamCard.IsOpen;

    /// <summary>Neither paint mode, the UV editor nor a parameter card has the model.</summary>
    public bool IsFreeToModel => !PaintModeOpen && !UvEditorOpen && !ParamCardIsOpen;

    /// <summary>Whether a tap at object level makes the tapped object current.</summary>
    public bool ObjectSurfacePickingEnabled
    {
        get => _surfacePicker.ObjectSurfacePickingEnabled;
        set => _surfacePicker.ObjectSurfacePickingEnabled = value;
    }

    /// <summary>While taps pick objects, begins making aside what taps on these new objects will need.</summary>
    public void PrepareObjectTaps(IEnumerable<SceneObject> objects)
    {
        if (ObjectSurfacePickingEnabled)
            _surfacePicker.Prepare(objects);
    }

    /// <summary>Whether an object tap waits for what it needs to be made aside.</summary>
    public bool ObjectTapWaitingForTest => _surfacePicker.TapWaitingForTest;

    // Ahead of the camera, which yields to whatever gesture a press starts here.
    protected override int UpdateOrder => -10;

    public void ShowToast(string message, bool error)
    {
        if (error)
            Toast.ShowError(message);
        else
            Toast.Show(message);
    }

    /// <summary>
    /// What a budget left out of the display is told once, as an error toast; one toast holds a frame's notices, and those of
    /// objects landing over frames wait until all have landed.
    /// </summary>
    private void TellBudgetNotices()
    {
        if (_modelBinder is { LandingCount: > 0 })
            return;
        var notices = Host.Shared<BudgetNotices>();
        if (!notices.TryTake(out string text))
            return;
        while (notices.TryTake(out string more))
            text += "；" + more;
        Toast.ShowError(text);
    }

    /// <summary>Said of a step that is done but too large for the history to keep.</summary>
    public const string NotUndoableText = "此步超出撤销内存预算，无法撤销，此前的步骤也已不能撤销";

    // The closing clause by which a result promises its undo, after either kind of comma.
    private const string UndoablePromise = "可撤销";

    /// <summary>
    /// Confirms an edit, with a button that undoes it; an edit that the history could not keep is told so, with no button,
    /// since the button would take back an older step.
    /// </summary>
    public void ShowUndoToast(string message) => ShowStepResult(message, warning: false, undoButton: true);

    /// <summary>
    /// Tells how a recorded step went, as a warning when it carries faults. A step that the history could not keep loses its
    /// promise and its undo button, since the button would take back an older step.
    /// </summary>
    private void ShowStepResult(string message, bool warning, bool undoButton)
    {
        if (!_gate.LastStepUndoable)
            Toast.ShowWarning($"{WithoutUndoPromise(message)}；{NotUndoableText}");
        else
            Toast.Show(message, undoButton ? () => Undo() : null, warning ? Toast.ToastKind.Warning : Toast.ToastKind.Success);
    }

    /// <summary>
    /// Confirms the edit of a card that has just closed; a value the card took at a bound of its range in place of what was
    /// typed is named, as a warning, since the result is not what was asked for.
    /// </summary>
    private void ShowCardResult(string message)
    {
        if (ParamCard.ClampNote is { } note)
            ShowStepResult($"{WithoutUndoPromise(message)}；{note}", warning: true, undoButton: true);
        else
            ShowUndoToast(message);
    }

    /// <summary>Confirms an edit that took a value other than the one asked for, as a warning with an undo button.</summary>
    public void ShowUndoWarning(string message) => ShowStepResult(message, warning: true, undoButton: true);

    private static string WithoutUndoPromise(string message) =>
        message.EndsWith(UndoablePromise, StringComparison.Ordinal) && message.Length > UndoablePromise.Length
            && message[^(UndoablePromise.Length + 1)] is '；' or '，'
            ? message[..^(UndoablePromise.Length + 1)]
            : message;

    /// <summary>Ends every half-done gesture and card without recording it. Only a live card keeps its values.</summary>
    public void CancelPendingInteraction()
    {
        CancelDrags();
        CancelParamCard();
    }

    /// <summary>In focus view the canvas only navigates: the pointer edits nothing and no gizmo or highlight is drawn.</summary>
    public void SetFocusView(bool focus)
    {
        if (focus == _focusView)
            return;
        _focusView = focus;
        if (!focus)
            return;
        CancelPendingInteraction();
        CancelPieMenu();
        CancelLassoStroke();
        PaintHost?.ResetPress();
        PaintHost?.EndStroke();
        _gestures.Drop();
        InvalidateExactValue("focus-view");
    }

    protected override void OnStart()
    {
        ViewportCamera ??= Camera.Main;
        CreateOverlays();
        AttachWidgets(Node.Get<UiDocument>()?.Root);
        World.Find<ViewportCameraController>()?.SetArbiter(_arbiter);
        Node.Add<TouchPointerRouter>();
        _modelBinder = World.Find<SceneModelBinder>();
        AttachScene(World.Find<SceneRoot>());
        World.Find<ViewportPanelController>()?.Bind(this);
        World.Find<SelectionActionBar>()?.Bind(this);
    }

    protected override void OnUpdate()
    {
        TellBudgetNotices();
        if (OpenUvEditor is { } editor)
            NavigateUvCanvas(editor);
        if (_focusView || ViewportCamera is null)
            return;
        CancelPieOnRequest();
        CancelGizmoDragOnRequest();
        PollDevices();
        if (UvEditorOpen)
            return;
        CheckLongPress();
        CheckPieSubRingHover();
    }

    protected override void OnDestroy()
    {
        PaintEntry?.Exit();
        _surfacePicker.ClearSceneSurfaceCache();
        _pickContext.ClearAlphaCache();
        TargetSnap.Dispose();
        DisposeOverlays();
        History.Detach();
        if (Document is not { } document)
            return;
        document.ObjectsChanged -= OnObjectsChanged;
        document.CurrentChanged -= OnCurrentChanged;
        document.ObjectRemoved -= OnObjectRemoved;
    }

    private void SubscribeToOwnParts()
    {
        Selection.OnLevelChanged += _ => InvalidateExactValue("level");
        Selection.OnSelectionChanged += () => InvalidateExactValue("selection");
        _arbiter.LassoActiveChanged += OnLassoActiveChanged;
        _dragController.DeltaChanged += OnDragDeltaChanged;
        _dragController.Committed += OnDragCommitted;
        _dragController.Cancelled += OnDragCancelled;
        _scaleRotate.FactorChanged += OnScalePreview;
        _scaleRotate.AngleChanged += OnRotatePreview;
        _scaleRotate.Cancelled += OnScaleRotateCancelled;
        TransformCommands.Changed += OnTransformCommandChanged;
    }

    private void AttachWidgets(Element? root)
    {
        _root = root;
        _valueBubble.Attach(root, "value-bubble", "bubble");
        Toast.Attach(root);
        _pieMenu.Attach(root);
        ParamCard.Attach(root);
        TargetSnap.AttachMarker(root);
        root?.Add(_lassoOverlay);
        RefreshCommandBadge();
    }

    private void AttachScene(SceneRoot? sceneRoot)
    {
        if (sceneRoot is null)
            return;
        _sceneRoot = sceneRoot;
        CurrentPoly = CurrentObject?.Poly;
        sceneRoot.Doc.ObjectsChanged += OnObjectsChanged;
        sceneRoot.Doc.CurrentChanged += OnCurrentChanged;
        sceneRoot.Doc.ObjectRemoved += OnObjectRemoved;
        History.Attach(sceneRoot);
    }

    private void OnObjectsChanged(SceneObject? changed)
    {
        if (CurrentObject?.Poly == CurrentPoly)
            return;
        CancelDrags();
        CancelParamCard();
        CurrentPoly = CurrentObject?.Poly;
        Selection.Clear();
    }

    private void OnCurrentChanged(SceneObject? current)
    {
        _pickContext.ClearAlphaCache();
        TargetSnap.ClearVertexTargetSnap();
        _paint.FollowCurrent();
        ObjectPanelController.FollowFocus(current);
    }

    private void OnObjectRemoved(SceneObject removed)
    {
        _surfacePicker.ClearSceneSurfaceCache();
        PickingSystem.ReleaseCache(removed.Poly);
    }
}
