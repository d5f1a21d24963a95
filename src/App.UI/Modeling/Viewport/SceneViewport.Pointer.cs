using Velk.App.Interaction;
using Velk.Core.Paint;

namespace Velk.App.UI;

// The state machine of the single pointer. Who owns a gesture is decided at its press.
public sealed partial class SceneViewport
{
    /// <summary>A pointer that stays within this distance of its press has not dragged.</summary>
    public const float TapMaxMovePx = 24;

    public const float TapMaxDurationSec = 0.5f;

    private bool _pointerDown;
    private Vector2 _pointerCurPos;
    private double _pointerDownTime;
    private PressTravel _pointerTravel;
    private float _pointerPressure = FullPressure;

    private double HeldSeconds => Host.Clock.Now - _pointerDownTime;
    private Vector2 PointerDownPos => _pointerTravel.PressAt(Host.Screen.Height);
    private float TravelPx => Vector2.Distance(_pointerCurPos, PointerDownPos);
    private bool LassoOwnsPointer => _arbiter.ResolveSinglePointer() == GestureOwner.Lasso;

    /// <param name="screenPos">Screen pixels, y up.</param>
    public void ProcessPointerDown(Vector2 screenPos, float pressure = FullPressure)
    {
        _pointerPressure = NormalizePressure(pressure);
        if (_focusView || IsOnUi(screenPos))
            return;

        // A second device may press while the first still drags.
        CancelDrags();
        _pointerCurPos = screenPos;
        _pointerTravel.Begin(screenPos, Host.Screen.Height);
        _pointerDownTime = Host.Clock.Now;
        _pointerDown = true;
        _longPressFired = false;
        if (_pieMenu.IsActive)
            return;
        if (UvEditorOpen)
            UvEditor?.HandlePointerDown(screenPos);
        else if (PaintModeOpen)
            _arbiter.SetPaintActive(_paintMode.HandlePointerDown(screenPos, _pointerPressure));
        else if (!ParamCardIsOpen)
            BeginModelingGesture(screenPos);
    }

    public void ProcessPointerMove(Vector2 screenPos, float pressure = FullPressure)
    {
        _pointerPressure = NormalizePressure(pressure);
        if (_focusView || !_pointerDown)
            return;
        _pointerCurPos = screenPos;
        _pointerTravel.Track(screenPos, Host.Screen.Height);
        if (UvEditorOpen)
            UvEditor?.HandlePointerMove(screenPos);
        else if (PaintModeOpen)
            _paintMode.HandlePointerMove(screenPos, _pointerPressure);
        else if (!ParamCardIsOpen && !HandleMenuPointerMove(screenPos))
            ContinueModelingGesture(screenPos);
    }

    public void ProcessPointerUp(Vector2 screenPos)
    {
        if (_focusView || !_pointerDown)
            return;
        _pointerDown = false;
        _pointerCurPos = screenPos;
        if (HandleMenuPointerUp(screenPos))
            return;
        if (UvEditorOpen)
            UvEditor?.HandlePointerUp(screenPos);
        else if (PaintModeOpen)
            ReleasePaintPointer(_paintMode, screenPos);
        else if (!ParamCardIsOpen)
            EndModelingGesture(screenPos);
    }

    /// <summary>Finishes whatever is held or open as the user would, before a save or a change of workspace.</summary>
    public void ApplyPendingWorkspaceEdits()
    {
        if (ParamCardIsOpen)
            ParamCard.Apply();
        ProcessPointerUp(_pointerCurPos);
        OpenUvEditor?.ApplyPendingWorkspaceEdits();
        PaintEntry?.Canvas?.EndStroke();
    }

    private static float NormalizePressure(float pressure) => float.IsFinite(pressure) ? PaintMath.Unit(pressure) : FullPressure;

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
        bool dragged = TravelPx >= TapMaxMovePx;
        if (_objectDrag is not null)
            CommitObjectDrag(_objectDrag);
        else if (LassoOwnsPointer)
            EndLassoStroke();
        else if (_scaleRotate.IsDragging)
            EndScaleRotate(dragged);
        else if (_magnet is not null)
            ReleaseMagnet(_magnet, dragged);
        else if (dragged)
            CommitMove();
        else
            EndTap(screenPos);
    }

    private void EndTap(Vector2 screenPos)
    {
        _dragController.Cancel();
        if (_longPressFired || HeldSeconds >= TapMaxDurationSec)
            return;
        if (!(_valueBubble.HitTestScreen(screenPos) && OpenExactValueCard()))
            PickAt(screenPos);
    }

    private void PickAt(Vector2 screenPos)
    {
        if (IsObjectMode && ObjectSurfacePickingEnabled && _arbiter.Tool == ToolKind.Select)
            _surfacePicker.PickSceneObjectSurface(screenPos);
        else
            Interaction.OnTap(screenPos, Host.Clock.Time, ReadKeyboardModifier());
    }
}
