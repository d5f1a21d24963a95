using Velk.App.Interaction;
using Velk.Core.Mesh;

namespace Velk.App.UI;

// The long press that opens the pie menu, its sub-mode ring and its release.
public sealed partial class SceneViewport
{
    public const float LongPressSec = 0.4f;
    public const float PieSubRingHoverSec = 0.25f;

    private bool _longPressFired;
    private PieContext _pieContext;
    private Vector2 _pieAnchor;
    private int _pieHoverSector = -1;
    private double _pieHoverSince;
    private double? _pieLeftVariantsSince;
    private PointerRest _pieRest;

    private string? HoveredPieFeature => _pieMenu.Items.ElementAtOrDefault(_pieHoverSector)?.Id;

    /// <summary>
    /// Opens the pie for what lies at the point: a selected sub-object, the current model or empty space. Not while the UV
    /// editor or paint mode holds the canvas or the lasso is armed: the camera would then yield the pointer to those instead.
    /// </summary>
    public void OpenPieMenuAt(Vector2 screenPos)
    {
        if (UvEditorOpen || PaintModeOpen || LassoToolActive)
            return;
        CancelPendingInteraction();
        _pieContext =
            HitsSelection(screenPos) ? PieContext.SubObject : HitsCurrentModel(screenPos) ? PieContext.Model : PieContext.Space;
        _pieAnchor = screenPos;
        (_pieHoverSector, _pieLeftVariantsSince) = (-1, null);
        _pieRest.Begin(screenPos, Host.Clock.Now);
        _longPressFired = true;
        _pieMenu.Open(screenPos, _pieContext switch
        {
            PieContext.SubObject => PieActions.BuildSubObject(
                Selection.ActiveLevel, Selection, CurrentPoly, CurrentTransformCommand, CurrentObject?.Seams),
            PieContext.Model => PieActions.BuildModel(CurrentTransformCommand),
            _ => PieActions.BuildSpace(),
        });
    }

    /// <summary>Closes the pie without running anything.</summary>
    public void CancelPieMenu() => _pieMenu.Cancel();

    private bool HitsSelection(Vector2 screenPos) =>
        Selection.HasSelection
        && _pickContext.Pick(screenPos, Selection.ActiveLevel, Selection.IgnoreBackface) is { IsValid: true } hit
        && Selection.IsSelected(Selection.ActiveLevel, hit.Index);

    private bool HitsCurrentModel(Vector2 screenPos) =>
        _pickContext.Pick(screenPos, SubObjectLevel.Face, ignoreBackface: false).IsValid;

    private void CheckLongPress()
    {
        bool mayOpen = _gestures.IsDown && !_longPressFired && !_pieMenu.IsActive && !PaintModeOpen && !LassoToolActive
            && _arbiter.Tool != ToolKind.Lock && !GizmoDragStarted;
        if (mayOpen && HeldSeconds >= LongPressSec && _gestures.FarthestPx < TapMaxMovePx)
            OpenPieMenuAt(_gestures.DownPos);
    }

    /// <summary>
    /// Resting on an entry that has variants opens them; resting in the centre or on another entry closes them, and the
    /// timer for the entry under the pointer starts again. A pointer that only passes on its way changes nothing.
    /// </summary>
    private void CheckPieSubRingHover()
    {
        if (!_pieMenu.IsActive)
            return;
        var pointer = _gestures.CurrentPos;
        _pieRest.Track(pointer, Host.Clock.Now, DragThreshold.For(_gestures.Device));
        if (_pieMenu.SubRingActive)
            CheckPieVariantsLeft(pointer);
        else
            CheckPieVariantsWanted();
    }

    private void CheckPieVariantsWanted()
    {
        if (_pieMenu.HoverIndex != _pieHoverSector)
        {
            (_pieHoverSector, _pieHoverSince) = (_pieMenu.HoverIndex, Host.Clock.Now);
        }
        else if (RestedSince(_pieHoverSince) && HoveredPieFeature is { } id && PieSubModes.HasSubModes(id))
        {
            float centerDeg = PieSectorHit.SectorCenterDeg(_pieHoverSector, _pieMenu.Items.Count);
            _pieMenu.OpenSubRing(PieSubModes.For(id), PieSubModeStore.CurrentIndex(id), centerDeg);
        }
    }

    private void CheckPieVariantsLeft(Vector2 pointer)
    {
        if (!_pieMenu.PointerLeftVariants(pointer))
        {
            _pieLeftVariantsSince = null;
            return;
        }
        _pieLeftVariantsSince ??= Host.Clock.Now;
        if (!RestedSince(_pieLeftVariantsSince.Value))
            return;
        _pieMenu.CloseSubRing();
        (_pieHoverSector, _pieLeftVariantsSince) = (-1, null);
        _pieMenu.TrackMove(pointer);
    }

    /// <summary>The pointer has been where it is, and at rest, since the time for as long as it takes to open the variants.</summary>
    private bool RestedSince(double since) =>
        Host.Clock.Now - Math.Max(since, _pieRest.Since) >= PieSubRingHoverSec;

    private bool HandleMenuPointerMove(Vector2 screenPos)
    {
        if (!_pieMenu.IsActive)
            return false;
        _pieMenu.TrackMove(screenPos);
        return true;
    }

    /// <summary>
    /// Runs what is lit where the pointer lets go. A release that runs nothing away from the centre, where the ring offers
    /// to cancel, says why.
    /// </summary>
    private bool HandleMenuPointerUp(Vector2 screenPos)
    {
        if (!_pieMenu.IsActive)
            return false;
        string? why = _pieMenu.WhyNothingAt(screenPos);
        string? id = _pieMenu.SubRingActive ? ReleaseSubRing(screenPos) : _pieMenu.Release(screenPos);
        _pieLeftVariantsSince = null;
        if (id is null && why is not null)
            Toast.ShowError(why);
        if (PieActions.Execute(this, _pieContext, id, _pieAnchor) is { } message)
            ShowUndoToast(message);
        return true;
    }

    /// <summary>
    /// Escape or a second mouse button closes the pie, or the UV editor's, without running anything. The held press ends
    /// with it: moving it turns no view and its release does nothing, until a new press.
    /// </summary>
    private void CancelPieOnRequest()
    {
        if (!CancelAsked || !(_pieMenu.IsActive || OpenUvEditor?.SharePieOpen == true))
            return;
        CancelPieMenu();
        OpenUvEditor?.CancelGesture();
        EndHeldPress();
    }

    /// <summary>Stores the sub-mode under the pointer and returns its feature; null when there is none.</summary>
    private string? ReleaseSubRing(Vector2 screenPos)
    {
        string? feature = HoveredPieFeature;
        int index = _pieMenu.ReleaseSubRing(screenPos);
        if (feature is null || index < 0)
            return null;
        PieSubModeStore.SetIndex(feature, index);
        return feature;
    }
}
