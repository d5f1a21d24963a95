/*
 * Checks the radial pie menu in three layers: the pure geometry of PieSectorHit, the inner ring,
 * and the outer ring that OpenSubRing adds. The ring tests attach a menu to a StudioRig, open it
 * at a press point, move the pointer with TrackMove and end with a release, which returns the
 * choice and closes the menu. Screen offsets have y pointing up and angles run clockwise from the
 * top.
 */
namespace Velk.App.UI.Tests;

public class RadialPieMenuTests
{
    /// <summary>
    /// Four entries give sectors of 90 degrees centred on top, right, bottom and left. "delete" at
    /// the bottom is disabled, so pointing down can light nothing.
    /// </summary>
    private static readonly MenuItemDef[] Items =
        [new("move", "移动", IsCurrent: true), new("scale", "缩放"), new("delete", "删除", Enabled: false), new("model-more", "更多")];

    /// <summary>
    /// Three modes lie 120 degrees apart on the outer ring, so with the parent at 90 degrees they
    /// sit at 90, 210 and 330.
    /// </summary>
    private static readonly SubModeDef[] Modes = [new("one", "一", true), new("two", "二"), new("three", "三")];

    /// <summary>
    /// A border belongs to the next sector clockwise: (60, 60) is at exactly 45 degrees and gives
    /// 1, while (-60, 61) is just inside the top sector and gives 0. Radii 50 and 121 fall outside
    /// the ring, and a NaN coordinate gives -1 too.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(90, 0, 1)]
    [InlineData(60, 60, 1)]
    [InlineData(-60, 61, 0)]
    [InlineData(0, -56, 2)]
    [InlineData(-120, 0, 3)]
    [InlineData(0, 50, -1)]
    [InlineData(0, 121, -1)]
    [InlineData(float.NaN, 90, -1)]
    public void SectorsRunClockwiseFromTheTop(float x, float y, int sector) =>
        Assert.Equal(sector, PieSectorHit.SectorAt(new Vector2(x, y), 4, RadialPieMenu.RIn, RadialPieMenu.ROut));

    [Fact]
    public void ReleaseGivesOnlyAnEnabledEntryThatThePointerTravelledTo()
    {
        using var rig = new StudioRig();
        var pie = Attach(rig);
        var press = new Vector2(600, 400);
        foreach (var (offset, id) in (ValueTuple<Vector2, string?>[])[(new(90, 0), "scale"), (new(0, -90), null),
            (new(0, 30), null)])
        {
            pie.Open(press, Items);
            Assert.Equal(id, pie.Release(press + offset));
            Assert.False(pie.IsActive);
        }

        // Pushed inward from the edge, the ring lies under a finger that has not moved, which lights nothing there.
        var edge = new Vector2(100, 400);
        // The menu is moved inward to x = 196, so the pointer at x = 120 is 76 left of the centre,
        // over an enabled entry. Having travelled only 20, it still chooses nothing.
        pie.Open(edge, Items);
        pie.TrackMove(edge + new Vector2(20, 0));
        Assert.Equal((new Vector2(196, 400), -1), (pie.CenterScreenForTest, pie.HoverIndex));
        Assert.Equal(RadialPieMenu.UnmovedText, pie.WhyNothingAt(edge + new Vector2(20, 0)));
        Assert.Null(pie.Release(edge + new Vector2(20, 0)));
    }

    [Fact]
    public void TheOuterRingStartsAtItsParentAndIsLeftByComingBack()
    {
        using var rig = new StudioRig();
        var pie = Attach(rig);
        var center = new Vector2(600, 400);
        pie.Open(center, Items);
        pie.OpenSubRing(Modes, 0, 90);
        // The same point gives false here and true further down: coming back counts only after the
        // pointer has been out on the outer ring.
        Assert.False(pie.PointerBackInInnerRing(center + new Vector2(100, 0)));
        foreach (var (index, deg) in ((float[])[90, 210, 330]).Index())
        {
            pie.TrackMove(center + 150 * PieSectorHit.DirOfDeg(deg));
            Assert.Equal(index, pie.SubHoverIndex);
        }
        Assert.True(pie.PointerBackInInnerRing(center + new Vector2(100, 0)));
        Assert.Equal(1, pie.ReleaseSubRing(center + 150 * PieSectorHit.DirOfDeg(210)));
        Assert.False(pie.IsActive || pie.SubRingActive);
    }

    [Fact]
    public void AShortWindowShowsTheModesAsAStripThatStaysOnScreen()
    {
        using var rig = new StudioRig(736, 360);
        var pie = Attach(rig);
        // Attach has just added the overlay as the root's last child, so it is taken before
        // anything else can be added.
        var overlay = rig.Root.Children[^1];
        pie.Open(new Vector2(8, 8), Items);
        pie.Cancel();
        // Opening right after Cancel checks that a hide still pending from the cancel does not
        // take the new menu away during the 0.3 seconds below.
        pie.Open(new Vector2(8, 8), Items);
        pie.OpenSubRing(Modes, 0, 0);
        rig.Test.StepSeconds(0.3);

        Assert.True(pie.CompactForTest && overlay.Displayed);
        var strip = overlay.Get("korvane-ring-submodes");
        // The strip's far edge coincides with the window height of 360, although the press was at
        // (8, 8).
        Assert.Equal(360, strip.WorldBounds.YMax, 0.01f);
        Assert.Equal(2, pie.ReleaseSubRing(rig.ScreenPoint(strip.Children[2])));
        rig.Test.StepSeconds(0.2);
        Assert.False(overlay.Displayed);
    }

    /// <summary>
    /// Each place a release can land, with and without the variants of entry 1 (at 90 degrees) showing: what the pointer
    /// lights there is what the release gives, and a release that gives nothing away from the centre says why.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 30, null, false)]
    [InlineData(false, 90, 20, null, false)]
    [InlineData(false, 90, 88, "scale", false)]
    [InlineData(false, 90, 130, "scale", false)]
    [InlineData(false, 90, 400, "scale", false)]
    [InlineData(false, 180, 88, null, true)]
    [InlineData(false, 180, 250, null, true)]
    [InlineData(true, 90, 88, "0", false)]
    [InlineData(true, 210, 150, "1", false)]
    [InlineData(true, 330, 250, "2", false)]
    [InlineData(true, 45, 30, null, false)]
    [InlineData(true, 270, 88, null, true)]
    public void AReleaseGivesWhatThePointerLights(bool variants, float deg, float radius, string? chosen, bool says)
    {
        using var rig = new StudioRig();
        var pie = Attach(rig);
        var press = new Vector2(600, 400);
        pie.Open(press, Items);
        // Travels out to entry 1 first, so that the unmoved-finger rule does not decide the rows.
        pie.TrackMove(press + 88 * PieSectorHit.DirOfDeg(90));
        if (variants)
            pie.OpenSubRing(Modes, 0, 90);

        var at = press + radius * PieSectorHit.DirOfDeg(deg);
        pie.TrackMove(at);
        // A disabled entry counts as unlit, so at 180 degrees both the light and the release give
        // null.
        string? lit = variants ? pie.SubHoverIndex is >= 0 and var sub ? $"{sub}" : null
            : pie.ItemForTest(pie.HoverIndex) is { Enabled: true } item ? item.Id : null;
        // Asked before the release, which closes the menu.
        string? why = pie.WhyNothingAt(at);
        string? released = variants ? pie.ReleaseSubRing(at) is >= 0 and var index ? $"{index}" : null : pie.Release(at);

        Assert.Equal((chosen, chosen, says), (lit, released, why is not null));
        Assert.False(pie.IsActive);
    }

    private static RadialPieMenu Attach(StudioRig rig)
    {
        var pie = new RadialPieMenu();
        pie.Attach(rig.Root);
        return pie;
    }
}
