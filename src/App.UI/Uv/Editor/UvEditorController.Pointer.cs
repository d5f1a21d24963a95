/*
 * Routes pointer, two-finger and wheel input in the UV workspace to the tool that owns it.
 * HandlePointerDown clears the last gesture, then gives the press to one owner: space painting, an
 * armed lasso, the value bubble or a drag. HandlePointerMove and HandlePointerUp find that owner
 * again from shared state such as _lassoing, _drag and the pie's IsActive. While the button is
 * held, OnUpdate calls CheckUvLongPress, which can turn the press into the share pie.
 * CancelGesture is the common way out and records nothing.
 */
using Velk.App.Interaction;
using Velk.Core.Mesh.UV;

namespace Velk.App.UI;

// Who owns the pointer, the long press, the lasso and the view's gestures. Positions are screen pixels.
public sealed partial class UvEditorController
{
    public const string IdShareU = "uv-share-u";
    public const string IdShareV = "uv-share-v";
    public const string IdShareMirrorU = "uv-share-mirror-u";
    public const float UvLongPressSec = SceneViewport.LongPressSec;
    public const float UvLongPressMovePx = SceneViewport.TapMaxMovePx;

    /// <summary>
    /// Both finger distances must exceed this before they are divided, so fingers that nearly touch
    /// cannot give a huge or undefined zoom factor.
    /// </summary>
    private const float LeastPinchPx = 1;
    private const float LeastPanPx = 0.1f;

    private readonly Vector2[] _lassoStroke = new Vector2[UvLassoMath.MaxStrokePoints];
    private int _lassoCount;
    private bool _lassoing;
    /// <summary>
    /// Set when a press goes to BeginDrag, and null for paint, lasso and bubble presses. The long
    /// press and ApplyPendingWorkspaceEdits take a value here to mean that such a press is still
    /// held.
    /// </summary>
    private double? _pressTime;
    private PressTravel _pressTravel;
    private Vector2 _uvPointerCur;
    /// <summary>
    /// The previous two-finger sample, from which the next one is measured. Null makes the next
    /// sample a start.
    /// </summary>
    private (Vector2 Middle, float Distance)? _fingers;

    public bool LassoArmed { get; private set; }

    private bool IsBusy => _drag is not null || _lassoing || _uvCard.IsOpen;

    public static IReadOnlyList<MenuItemDef> BuildShareItems() =>
        [new(IdShareU, "+U共用"), new(IdShareV, "+V共用"), new(IdShareMirrorU, "镜像后共用")];

    public void HandlePointerDown(Vector2 screen)
    {
        if (!IsOpen || _uvPie.IsActive || _uvCard.IsOpen)
            return;
        // Cancel comes before Refresh, so that an old preview has left the mesh when the model is
        // compared and rebuilt. The hit tests below then see the present layout.
        CancelGesture();
        Refresh(force: false);
        _uvPointerCur = screen;
        if (UvSpacePaintTakeover)
        {
            HandleUvSpacePaint(screen);
        }
        else if (LassoArmed)
        {
            _lassoing = true;
            ExtendLasso(screen);
        }
        else if (_lastXform is { } context && _uvBubble.HitTestScreen(screen))
        {
            OpenXformValueCard(context);
        }
        else
        {
            _pressTime = Host.Clock.Now;
            _pressTravel.Begin(screen, Host.Screen.Height);
            InvalidateXformContext();
            BeginDrag(screen);
        }
    }

    public void HandlePointerMove(Vector2 screen)
    {
        if (!IsOpen)
            return;
        _uvPointerCur = screen;
        if (_pressTime is not null)
            _pressTravel.Track(screen, Host.Screen.Height);
        if (UvSpacePaintTakeover)
            HandleUvSpacePaint(screen);
        else if (_uvPie.IsActive)
            _uvPie.TrackMove(screen);
        else if (_lassoing)
            ExtendLasso(screen);
        else if (_drag is not null)
            ContinueDrag(_drag, screen);
    }

    public void HandlePointerUp(Vector2 screen)
    {
        if (!IsOpen)
            return;
        // Cleared before any branch runs, so a press that has been released can no longer ripen
        // into a long press.
        _pressTime = null;
        if (UvSpacePaintTakeover)
            EndPaintStroke?.Invoke();
        else if (_lassoing)
            FinishLasso();
        else if (_uvPie.Release(screen) is { } actionId)
            RunShare(actionId);
        else if (_drag is not null)
            CommitDrag(_drag);
    }

    /// <summary>A press lost to focus runs no entry of the pie; a stroke or a drag keeps what it showed.</summary>
    public void HandlePointerCancel(Vector2 screen)
    {
        _uvPie.Cancel();
        HandlePointerUp(screen);
    }

    /// <summary>Finishes an open card or a held drag as the user would, before a save or a change of workspace.</summary>
    public void ApplyPendingWorkspaceEdits()
    {
        _uvCard.Apply();
        // No release event exists here, so the last known pointer position stands in for it.
        if (_pressTime is not null)
            HandlePointerUp(_uvPointerCur);
    }

    /// <summary>Ends whatever the pointer is doing without recording it, and takes its preview out of the mesh.</summary>
    public void CancelGesture()
    {
        _pressTime = null;
        _uvPie.Cancel();
        DropLassoStroke();
        EndDrag();
    }

    /// <summary>Leaves no preview in the mesh, before something else changes it. The card keeps its value.</summary>
    public void SettleLiveEdits()
    {
        CancelGesture();
        _uvCard.Apply();
    }

    public void HandleTwoFinger(Vector2 first, Vector2 second, bool began)
    {
        var now = (Middle: (first + second) / 2, Distance: Vector2.Distance(first, second));
        if (began || _fingers is not { } before)
        {
            // The first finger may already have begun a drag, a lasso or a paint stroke. All of
            // these end here, and this first sample moves nothing.
            CancelGesture();
            EndPaintStroke?.Invoke();
        }
        else
        {
            // Panned first, so that the zoom is about the UV that stays between the fingers.
            if (Vector2.Distance(now.Middle, before.Middle) > LeastPanPx)
                _canvas.PanByScreen(now.Middle - before.Middle);
            // The factor is the ratio of the distances: fingers going from 100 px to 150 px apart
            // zoom by 1.5.
            if (now.Distance > LeastPinchPx && before.Distance > LeastPinchPx && now.Distance != before.Distance)
                _canvas.ZoomAtScreen(now.Middle, now.Distance / before.Distance);
        }
        _fingers = now;
    }

    public void EndTwoFinger() => _fingers = null;

    public void WheelZoom(Vector2 screen, float factor) => _canvas.ZoomAtScreen(screen, factor);

    public void Pan(Vector2 screenDelta) => _canvas.PanByScreen(screenDelta);

    public void ToggleLasso() => SetLassoArmed(!LassoArmed);

    /// <summary>An armed lasso takes the next stroke and then disarms.</summary>
    public void SetLassoArmed(bool armed)
    {
        if (armed == LassoArmed)
            return;
        LassoArmed = armed;
        // Any real change of the armed state empties the stroke, including disarming halfway
        // through one.
        DropLassoStroke();
        ApplyPanelLogic();
    }

    private void CheckUvLongPress()
    {
        if (_pressTime is not { } pressedAt || _uvPie.IsActive || Host.Clock.Now - pressedAt < UvLongPressSec)
            return;
        // The farthest travel counts, not the present distance, so a pointer that wandered off and
        // came back opens no pie. The press must also lie on an island.
        if (_pressTravel.FarthestPx > UvLongPressMovePx
            || !_canvas.TryScreenToUv(_uvPointerCur, out var uv) || !UvCanvasHit.TryPick(_model, uv, out int island))
            return;
        // An island outside the selection is applied first. One already selected leaves the whole
        // selection as it is for the menu to act on.
        if (!_sel.Contains(island) && _sel.Apply(island))
            OnSelectionChanged();
        // Without this, a release that picks no entry would go on to commit the drag begun by the
        // same press.
        EndDrag();
        _uvPie.Open(_uvPointerCur, BuildShareItems());
    }

    private void ExtendLasso(Vector2 screen)
    {
        // Points off the canvas are skipped without ending the stroke. An unchanged count means
        // that nothing was added, so the overlay is left alone.
        int count = _canvas.TryScreenToCanvas(screen, out _)
            ? UvLassoMath.Append(_lassoStroke, _lassoCount, screen)
            : _lassoCount;
        if (count != _lassoCount)
            _uvLassoOverlay.SetStroke(new ArraySegment<Vector2>(_lassoStroke, 0, _lassoCount = count));
    }

    private void FinishLasso()
    {
        // The points are copied out as UVs before SetLassoArmed, which sets _lassoCount to zero.
        List<Vector2> outline = [];
        foreach (var screen in _lassoStroke.AsSpan(0, _lassoCount))
        {
            if (_canvas.TryScreenToUv(screen, out var uv))
                outline.Add(uv);
        }
        SetLassoArmed(false);
        List<int> hits = [];
        if (UvLassoMath.CollectIslands(_model, [.. outline], outline.Count, hits) > 0 && _sel.ApplyMany(hits))
            OnSelectionChanged();
    }

    /// <summary>
    /// The array keeps its old points. The count alone says how many are valid, and the next stroke
    /// writes over them.
    /// </summary>
    private void DropLassoStroke()
    {
        (_lassoing, _lassoCount) = (false, 0);
        _uvLassoOverlay.ClearStroke();
    }
}
