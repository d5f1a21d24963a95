/*
 * Keeps the brush ring and the sync capsule in step with the state given to RefreshCanvasOverlay.
 * BindOverlay has to find the elements first; before that, and after UnbindOverlay, a refresh does
 * nothing. The placement last written to the ring is remembered, so its style is touched only when
 * it changes noticeably.
 */
using Velk.Platform.UI;

namespace Velk.App.UI;

// What floats over the stage: the brush ring, and the notice that a pick landed on a repeated tile of the texture.
public sealed partial class PaintPanelController
{
    private const float RingTolerance = 0.01f;

    private Element? _overlay;
    private Element? _radiusRing;
    private Element? _syncCapsule;
    /// <summary>
    /// X and Y are the top left corner and Z is the diameter. Null means that no placement is in
    /// force, as while the ring is hidden.
    /// </summary>
    private Vector3? _ringApplied;

    /// <param name="unitsPerTexel">How large a texture pixel appears under the ring.</param>
    public void RefreshCanvasOverlay(
        bool hasPaintPos, Vector2 paintScreenPos, int pixelSize, bool tileShared, float unitsPerTexel = 1)
    {
        if (_overlay is null)
            return;
        SetVisible(_syncCapsule, PaintPanelLogic.ShowShareCapsule(tileShared));
        SetVisible(_radiusRing, hasPaintPos);
        if (!hasPaintPos)
            _ringApplied = null;
        else if (_overlay is { Panel: { } panel, WorldBounds: { IsEmpty: false } bounds })
        {
            // The position goes from screen to panel and then relative to the overlay's corner,
            // which is why an overlay without a panel or with empty bounds leaves the ring as it
            // was.
            float diameter = PaintPanelLogic.RingSizeDp(pixelSize) * unitsPerTexel;
            PlaceRing(PaintPanelLogic.OverlayTopLeft(panel.ScreenToPanel(paintScreenPos), bounds.Position, diameter), diameter);
        }
    }

    public bool TryGetAppliedRing(out float x, out float y, out float diameter)
    {
        // With no ring applied the three values are zero and the result is false.
        var ring = _ringApplied.GetValueOrDefault();
        (x, y, diameter) = (ring.X, ring.Y, ring.Z);
        return _ringApplied is not null;
    }

    private void BindOverlay(Element panel)
    {
        (_overlay, _radiusRing) = (panel.Find("paint-overlay"), panel.Find("paint-radius-ring"));
        _syncCapsule = panel.Find("paint-sync-capsule");
        SetVisible(_radiusRing, false);
        SetVisible(_syncCapsule, false);
    }

    /// <summary>
    /// The remembered placement must go too, or a newly bound ring could count as already in place
    /// and never be styled.
    /// </summary>
    private void UnbindOverlay() => (_overlay, _radiusRing, _syncCapsule, _ringApplied) = (null, null, null, null);

    private void PlaceRing(Vector2 topLeft, float diameter)
    {
        var ring = new Vector3(topLeft, diameter);
        // Compared with the placement last written, not last requested, so slow movement adds up:
        // with steps of 0.004 the third one, at 0.012, is written.
        bool isInPlace = _ringApplied is { } applied
            && Vector3.LessThanAll(Vector3.Abs(ring - applied), new Vector3(RingTolerance));
        if (isInPlace || _radiusRing?.Style is not { } style)
            return;
        _ringApplied = ring;
        (style.Left, style.Top, style.Width, style.Height) = (topLeft.X, topLeft.Y, diameter, diameter);
        // Half the side as radius turns the square element into a circle.
        style.BorderRadius = diameter / 2;
    }
}
