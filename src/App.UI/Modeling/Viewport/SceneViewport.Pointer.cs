using Velk.App.Interaction;
using Velk.Platform.Input;

namespace Velk.App.UI;

// The modeling gestures of the single pointer. Which owner an event goes to, the router decides.
public sealed partial class SceneViewport : IGestureHost
{
    /// <summary>A pointer that stays within this distance of its press has not dragged.</summary>
    public const float TapMaxMovePx = DragThreshold.TouchPx;

    public const float TapMaxDurationSec = 0.5f;

    private readonly GestureRouter _gestures;

    // Set while a press lost to focus ends: it chooses nothing, so it taps nothing.
    private bool _pressLost;
    private readonly (CanvasGesture Pie, CanvasGesture UvEditor, CanvasGesture Paint, CanvasGesture Modeling) _canvasGestures;

    private double HeldSeconds => _gestures.HeldSeconds;
    private float TravelPx => _gestures.TravelPx;
    private bool LassoOwnsPointer => _arbiter.ResolveSinglePointer() == GestureOwner.Lasso;

    // The weld tool's vertex drag shows its change as a gizmo drag does, so it keeps the same threshold and ends.
    private bool GizmoDragHeld =>
        _dragController.IsDragging || _scaleRotate.IsDragging || _objectDrag is not null || _magnet is not null;

    /// <summary>
    /// The held gizmo drag has gone past the threshold of the device that pressed. Short of it the drag shows nothing and
    /// its release leaves nothing; past it, what the drag shows at its end is what it leaves, even back at the press.
    /// </summary>
    private bool GizmoDragStarted => GizmoDragHeld && _gestures.FarthestPx >= DragThreshold.For(_gestures.Device);

    /// <param name="screenPos">Screen pixels, y up.</param>
    public void ProcessPointerDown(Vector2 screenPos, float pressure = GestureRouter.FullPressure) => _gestures.Down(screenPos, pressure);

    public void ProcessPointerMove(Vector2 screenPos, float pressure = GestureRouter.FullPressure) => _gestures.Move(screenPos, pressure);

    public void ProcessPointerUp(Vector2 screenPos) => _gestures.Up(screenPos);

    /// <summary>The press was lost, not let go (the focus went to another window): whatever it would choose does not run.</summary>
    public void ProcessPointerCancel(Vector2 screenPos) => _gestures.Cancel(screenPos);

    /// <summary>Finishes whatever is held or open as the user would, before a save or a change of workspace.</summary>
    public void ApplyPendingWorkspaceEdits()
    {
        if (ParamCardIsOpen)
            ParamCard.Apply();
        ProcessPointerUp(_gestures.CurrentPos);
        OpenUvEditor?.ApplyPendingWorkspaceEdits();
        PaintEntry?.Canvas?.EndStroke();
    }

    bool IGestureHost.FocusView => _focusView;
    // A press that the pie's Escape ended stays the pie's until it lifts, so that it turns no view.
    bool ICanvasState.PieOpen => _pieMenu.IsActive || _gestures.IsSpent;

    // Whose the press is, the router decided when it came; whether it took it, only paint mode says.
    bool ICanvasState.PaintHoldsPress => _gestures.IsDown && PaintHost is { IsOpen: true, HoldsPress: true };

    bool ICanvasState.TransformDragActive => GizmoDragHeld;

    bool IGestureHost.IsOnUi(Vector2 screenPos) => IsOnUi(screenPos);

    // A second device may press while the first still drags.
    void IGestureHost.OnPress()
    {
        CancelDrags();
        _longPressFired = false;
    }

    CanvasGesture IGestureHost.GestureOf(CanvasOwner owner) => owner switch
    {
        CanvasOwner.Pie => _canvasGestures.Pie,
        CanvasOwner.UvEditor => _canvasGestures.UvEditor,
        CanvasOwner.Paint => _canvasGestures.Paint,
        _ => _canvasGestures.Modeling,
    };

    // A press on an open pie only belongs to it; what it chooses runs at the release.
    // A lost press runs no entry of the pie or the UV editor's pie; a stroke or a drag keeps what it showed.
    private (CanvasGesture, CanvasGesture, CanvasGesture, CanvasGesture) CreateCanvasGestures() =>
    (
        new((_, _) => { }, (at, _) => HandleMenuPointerMove(at), at => HandleMenuPointerUp(at), _ => CancelPieMenu()),
        new((at, _) => UvEditor?.HandlePointerDown(at), (at, _) => UvEditor?.HandlePointerMove(at),
            at => UvEditor?.HandlePointerUp(at), at => UvEditor?.HandlePointerCancel(at)),
        new((at, pressure) => PaintHost!.HandlePointerDown(at, pressure),
            (at, pressure) => PaintHost!.HandlePointerMove(at, pressure), at => PaintHost!.HandlePointerUp(at),
            at => PaintHost!.HandlePointerUp(at)),
        new((at, _) => BeginModelingGesture(at), (at, _) => ContinueModelingGesture(at), EndModelingGesture,
            LoseModelingGesture)
    );

    private bool IsOnUi(Vector2 screenPos) => Node.Get<UIRoot>()?.BlocksCanvasInput(screenPos, allowValueBubble: true) == true;

    private void BeginModelingGesture(Vector2 screenPos)
    {
        if (_lastExact is not null && !_valueBubble.HitTestScreen(screenPos))
            InvalidateExactValue("pointer-down");

        if (LassoOwnsPointer)
            _lasso.BeginStroke(screenPos);
        else if (_arbiter.Tool == ToolKind.Weld)
            BeginMagnet(screenPos);
        else if (_arbiter.Tool == ToolKind.Select && IsObjectMode)
            BeginObjectDrag(screenPos);
        else if (_arbiter.Tool == ToolKind.Select && Selection.HasSelection)
            BeginSubObjectDrag(screenPos);
    }

    private void ContinueModelingGesture(Vector2 screenPos)
    {
        if (GizmoDragHeld && !GizmoDragStarted)
            return;
        if (_objectDrag is not null)
            UpdateObjectDrag(_objectDrag, screenPos);
        else if (LassoOwnsPointer)
            ExtendLassoStroke(screenPos);
        else if (_dragController.IsDragging)
            _dragController.Move(screenPos, Host.Clock.Time);
        else if (_scaleRotate.IsDragging)
            _scaleRotate.Move(screenPos);
        else if (_magnet is not null)
            MoveMagnet(_magnet, screenPos);
    }

    private void EndModelingGesture(Vector2 screenPos)
    {
        if (_objectDrag is not null)
            CommitObjectDrag(_objectDrag);
        else if (LassoOwnsPointer)
            EndLassoStroke();
        else if (_scaleRotate.IsDragging)
            EndScaleRotate(GizmoDragStarted);
        else if (_magnet is not null)
            ReleaseMagnet(_magnet, GizmoDragStarted);
        else if (GizmoDragStarted)
            CommitMove();
        else
            EndTap(screenPos);
    }

    /// <summary>A press lost to focus ends as its release would, except that it taps nothing.</summary>
    private void LoseModelingGesture(Vector2 screenPos)
    {
        _pressLost = true;
        try
        {
            EndModelingGesture(screenPos);
        }
        finally
        {
            _pressLost = false;
        }
    }

    /// <summary>Escape or a second mouse button: the desktop's way to take back what a held press is doing.</summary>
    private bool CancelAsked
    {
        get
        {
            var mouse = Host.Input.Mouse;
            return Host.Input.Keyboard.WasPressed(Key.Escape) || mouse.WasPressed(PointerDevice.RightButton)
                || mouse.WasPressed(PointerDevice.MiddleButton);
        }
    }

    /// <summary>
    /// Escape or a second button takes a gizmo drag back: the model returns to where it was, nothing is recorded, and the
    /// press is over, so that moving on changes nothing until a new press.
    /// </summary>
    private void CancelGizmoDragOnRequest()
    {
        if (!GizmoDragHeld || !CancelAsked)
            return;
        CancelDrags();
        EndHeldPress();
    }

    /// <summary>Ends the held press for the user: moving it changes nothing and its release does nothing, until a new press.</summary>
    private void EndHeldPress()
    {
        _gestures.Spend();
        Host.Input.EndHeldPresses();
    }

    /// <summary>A press that never dragged taps; so does a move grabbed on an arm but never started.</summary>
    private void EndTap(Vector2 screenPos)
    {
        _dragController.Cancel();
        if (_pressLost || _longPressFired || HeldSeconds >= TapMaxDurationSec || TravelPx >= TapMaxMovePx)
            return;
        if (!(_valueBubble.HitTestScreen(screenPos) && OpenExactValueCard()))
            PickAt(screenPos);
    }

    private void PickAt(Vector2 screenPos)
    {
        if (_pressLost)
            return;
        if (IsObjectMode && ObjectSurfacePickingEnabled && _arbiter.Tool == ToolKind.Select)
            _surfacePicker.PickSceneObjectSurface(screenPos);
        else
            Interaction.OnTap(screenPos, Host.Clock.Time, ReadKeyboardModifier());
    }
}
