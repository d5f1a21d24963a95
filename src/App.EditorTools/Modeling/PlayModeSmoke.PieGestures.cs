/*
 * Plays long-press gestures on the pie menu by sending pointer events to the viewport and waiting
 * between them. HoldForPie presses, waits and starts a new sighting in _pie; the gesture then
 * slides to a sector or sub-mode and always ends by lifting the pointer. What is seen on the way
 * is written to _pie, so callers must read it before the next gesture replaces it. Sector points
 * are measured from the centre stored there and make sense only after the hold.
 */
using System.Collections;
using Velk.App.UI;
using Velk.Platform.Scenes;

namespace Velk.App.EditorTools;

public sealed partial class PlayModeSmoke
{
    private const double LongPressSeconds = 0.55;
    /// <summary>
    /// Used both for resting on a sector until the second ring opens and for resting at the centre
    /// until it closes.
    /// </summary>
    private const double SubRingHoverSeconds = 0.35;
    private const int SubRingRestFrames = 8;
    /// <summary>
    /// Stands for no choice, for sectors as well as sub-modes, and is also what SubHover holds
    /// until a sub-mode is reached.
    /// </summary>
    private const int NoSector = -1;
    private const float SectorRadius = 90;
    private const float SubSectorRadius = 150;
    /// <summary>
    /// The strip is shared evenly and centred on the pie: three items are about 85.3 wide, with
    /// middles at -85.3, 0 and 85.3 before scaling.
    /// </summary>
    private const float StripWidth = 256;
    /// <summary>
    /// Takes over once an even share would be narrower: six items would get about 42.7 each and are
    /// given 44.
    /// </summary>
    private const float StripMinItemWidth = 44;

    private PieSighting _pie = new();

    private float PanelScale => Host.Ui.Scale;

    /// <summary>A long press, then a release on a sector, or at the centre to cancel.</summary>
    private IEnumerator PieGesture(Vector2 anchor, int sector = NoSector, int sectorCount = 0)
    {
        yield return HoldForPie(anchor);
        // If no pie opened this is the anchor, so the pointer is still lifted where it went down.
        Vector2 release = _pie.Center;
        if (_pie.Opened && sector != NoSector)
            yield return SlideTo(release = SectorPoint(sector, sectorCount));
        yield return ReleaseAt(release);
    }

    /// <summary>A long press and a rest on a sector, then a release on a sub-mode, on the sector or back at the centre.</summary>
    private IEnumerator PieSubGesture(
        Vector2 anchor, int sector, int sectorCount, int subIndex = NoSector, int subCount = 0,
        bool quick = false, bool backToCenter = false)
    {
        yield return HoldForPie(anchor);
        // Without a pie there is no sector to aim at, but the pointer must come up, or it would
        // stay pressed for the next step.
        if (!_pie.Opened)
        {
            yield return ReleaseAt(anchor);
            yield break;
        }

        Vector2 release = SectorPoint(sector, sectorCount);
        yield return SlideTo(release);
        if (quick)
            _pie.SubRing = Viewport.PieSubRingActiveForTest;
        else
            yield return RestOnSector(release);

        if (backToCenter)
        {
            // Passing the centre keeps the variants; resting there closes them.
            yield return SlideTo(release = _pie.Center);
            yield return Wait.Seconds(SubRingHoverSeconds);
            _pie.SubRingAfterBack = Viewport.PieSubRingActiveForTest;
        }
        else if (_pie.SubRing && subIndex != NoSector)
        {
            // Only reached when the second ring stayed open; otherwise the release falls on the
            // sector itself.
            yield return SlideTo(release = SubModePoint(subIndex, subCount, PieSectorHit.SectorCenterDeg(sector, sectorCount)));
            _pie.SubHover = Viewport.PieSubHoverForTest;
        }

        yield return ReleaseAt(release);
    }

    private IEnumerator HoldForPie(Vector2 anchor)
    {
        Viewport.ProcessPointerDown(anchor);
        yield return Wait.Seconds(LongPressSeconds);
        // Filled in while the pointer is still down. A new object each time keeps second-ring
        // results of an earlier gesture from leaking into this one.
        _pie = new PieSighting
        {
            Opened = Viewport.PieMenuIsActiveForTest,
            Center = Viewport.PieMenuIsActiveForTest ? Viewport.PieMenuForTest.CenterScreenForTest : anchor,
            Sectors = Viewport.PieSectorCountForTest,
            Context = Viewport.CurrentPieContextForTest,
            Diag = Viewport.PieGateDiagForTest,
        };
    }

    private IEnumerator RestOnSector(Vector2 point)
    {
        yield return Wait.Seconds(SubRingHoverSeconds);
        bool keptOpen = Viewport.PieSubRingActiveForTest;
        // Repeats the move to the same point on each frame, as a resting finger may do. If the
        // ring is closed at even one look, it counts as not open.
        for (int i = 0; i < SubRingRestFrames; i++)
        {
            Viewport.ProcessPointerMove(point);
            keptOpen &= Viewport.PieSubRingActiveForTest;
            yield return null;
        }

        _pie.SubRing = keptOpen && Viewport.PieSubRingActiveForTest;
        _pie.SubCount = Viewport.PieSubCountForTest;
        _pie.InnerDimmed = Viewport.PieInnerDimmedForTest;
    }

    private static IEnumerator SlideTo(Vector2 point)
    {
        Viewport.ProcessPointerMove(point);
        yield return null;
    }

    private static IEnumerator ReleaseAt(Vector2 point)
    {
        Viewport.ProcessPointerUp(point);
        yield return null;
    }

    /// <summary>
    /// Sector 0 and the rest lie 90 panel units from the centre, so at a panel scale of 2 the
    /// pointer goes 180 pixels out.
    /// </summary>
    private Vector2 SectorPoint(int sector, int sectorCount) =>
        _pie.Center + PieSectorHit.DirOfDeg(PieSectorHit.SectorCenterDeg(sector, sectorCount)) * SectorRadius * PanelScale;

    // A compact pie lays its sub-modes out in a strip below it.
    private Vector2 SubModePoint(int index, int count, float parentDeg) =>
        _pie.Center + PanelScale * (Viewport.PieMenuForTest.CompactForTest
            ? new Vector2((index + 0.5f) * Math.Max(StripWidth / count, StripMinItemWidth) - StripWidth / 2, -SubSectorRadius)
            : PieSectorHit.DirOfDeg(PieSectorHit.SubSectorCenterDeg(index, count, parentDeg)) * SubSectorRadius);

    /// <summary>What the last pie gesture saw while the pointer was held.</summary>
    private sealed class PieSighting
    {
        public bool Opened { get; init; }
        public Vector2 Center { get; init; }
        public int Sectors { get; init; }
        public PieContext Context { get; init; }
        public string Diag { get; init; } = "";
        public bool SubRing { get; set; }
        public int SubCount { get; set; }
        public int SubHover { get; set; } = NoSector;
        public bool InnerDimmed { get; set; }
        /// <summary>
        /// Says something only after a gesture that went back to the centre; otherwise it stays
        /// false.
        /// </summary>
        public bool SubRingAfterBack { get; set; }
    }
}
