/*
 * Plays mouse and touch gestures on the UV canvas through UvRig and checks the resulting UVs,
 * selection, undo depth and value bubble. A drag first changes the UVs as a preview; a release
 * commits it as one undo step, while the share pie, a second finger or an undo drops it. Most
 * tests therefore keep the UVs from before the gesture and compare against them at several
 * moments. Corners 0 to 3 belong to chart 0 and corners 4 to 7 to chart 1.
 */
using Velk.Core.Mesh;
using Velk.Platform.Input;
using static Velk.App.UI.Tests.UvRig;

namespace Velk.App.UI.Tests;

public class UvGestureTests
{
    /// <summary>
    /// One snap is 1/64 along u, so the eight snaps used below make 0.125.
    /// </summary>
    private static readonly Vector2 OneSnap = new(1f / 64, 0);

    /// <summary>
    /// Each entry makes the UVs behind an open value bubble stale in its own way. The theory
    /// receives just the key and looks the action up here, so a new entry becomes a new test case
    /// by itself.
    /// </summary>
    private static readonly Dictionary<string, Action<UvRig>> ContextEnders = new()
    {
        ["another object"] = rig => rig.AddStrip(),
        ["topology"] = rig => rig.Viewport.RunCommand(new DeleteFaceCommand(rig.Object.Guid, [2])),
        ["selection"] = rig => rig.Studio.Click("uv-sel-all"),
        ["quarter turn"] = rig => rig.Studio.Click("uv-tool-rot90"),
        ["mirror"] = rig => rig.Studio.Click("uv-tool-mirror"),
        ["pack"] = rig => rig.Studio.Click("uv-pack-run"),
        ["unwrap"] = rig => rig.Studio.Click("uv-unwrap"),
    };

    public static TheoryData<string> ContextEnderNames => [.. ContextEnders.Keys];

    [Fact]
    public void ChartsThatMeetInADragStayApartUntilTheRelease()
    {
        using var rig = new UvRig();
        var before = rig.Uvs;
        rig.Press(Center(1));
        rig.MoveTo(Center(1) - 8 * OneSnap);
        // Chart 1 now touches chart 0 corner to corner, yet the model must still count three
        // islands, or the rest of the drag would carry both.
        Assert.Equal(before[3], rig.Uvs[4]);
        Assert.Equal(3, rig.Canvas.ModelForTest!.IslandCount);

        rig.Release(Center(1) - 8 * OneSnap);
        Assert.Equal([.. before[..4], .. before[4..8].Select(uv => uv - 8 * OneSnap), .. before[8..]], rig.Uvs);
        Assert.Equal(("已移动 1 个 UV 块（Δ -0.125, 0）", 1), (rig.ToastText, rig.UndoDepth));
        // The release joins the touching charts, so three islands become two and the moved one is
        // selected under index 0.
        Assert.Equal(2, rig.Canvas.ModelForTest!.IslandCount);
        Assert.Equal([0], rig.Selected);
    }

    [Fact]
    public void TheSharePieDropsThePreviewAndItsShareOutlivesAWorkspaceSwitch()
    {
        using var rig = new UvRig();
        var before = rig.Uvs;
        rig.Press(Center(0));
        rig.MoveTo(Center(0) + OneSnap);
        Assert.NotEqual(before, rig.Uvs);
        // Holding for 0.45 seconds opens the pie, and opening it must put back both the stored UVs
        // and the polygons that the canvas draws.
        rig.Test.StepSeconds(0.45);
        Assert.True(rig.Editor.ShareMenuActiveForTest);
        Assert.Equal(before, rig.Uvs);
        Assert.Equal(before[..4], rig.Canvas.ModelForTest!.IslandPolys[0]);

        // Releasing upwards by 0.15 in v picks a share, which moves the chart by one whole unit in
        // u.
        rig.Release(Center(0) + new Vector2(0, 0.15f));
        rig.Studio.Click("uv-back");
        rig.Studio.Click("workspace-save-apply");
        Assert.False(rig.Viewport.UvEditorOpen);
        Assert.Equal((before[0] + Vector2.UnitX, 1), (rig.Uvs[0], rig.UndoDepth));
    }

    /// <summary>
    /// The reach is in screen pixels and the limit is inclusive: 24 still opens the pie, 24.5 does
    /// not. A press that strayed 40 and came back stays disqualified, so the farthest reach counts
    /// and not the final position.
    /// </summary>
    [Theory]
    [InlineData(24f, false, true)]
    [InlineData(24.5f, false, false)]
    [InlineData(40f, true, false)]
    public void TheSharePieNeedsAPressThatStays(float reach, bool comesBack, bool opens)
    {
        using var rig = new UvRig();
        var press = rig.Screen(Center(0));
        rig.Press(Center(0));
        rig.Test.Mouse(InputEventKind.PointerMove, press + new Vector2(0, reach));
        if (comesBack)
            rig.Test.Mouse(InputEventKind.PointerMove, press);
        rig.Test.StepSeconds(0.45);
        Assert.Equal(opens, rig.Editor.ShareMenuActiveForTest);
    }

    [Fact]
    public void ASecondFingerDropsThePreviewAndPinches()
    {
        using var rig = new UvRig();
        var (before, scale) = (rig.Uvs, rig.Canvas.ScaleForTest);
        Vector2 first = rig.Screen(Center(0)), moved = first + new Vector2(0, 50), apart = new(100, 0);
        rig.Touch(InputEventKind.PointerDown, 0, first);
        rig.Touch(InputEventKind.PointerMove, 0, moved);
        Assert.NotEqual(before, rig.Uvs);

        rig.Touch(InputEventKind.PointerDown, 1, moved + apart);
        // The fingers go from 100 to 200 pixels apart, so the scale must double.
        rig.Touch(InputEventKind.PointerMove, 1, moved + 2 * apart);
        rig.Touch(InputEventKind.PointerUp, 1, moved + 2 * apart);
        rig.Touch(InputEventKind.PointerUp, 0, moved);
        Assert.Equal(2 * scale, rig.Canvas.ScaleForTest, 0.1f);
        Assert.Equal(before, rig.Uvs);
        // The UVs are back at once, but the canvas model is read after one more frame.
        rig.Test.Step();
        Assert.Equal(before[..4], rig.Canvas.ModelForTest!.IslandPolys[0]);
        Assert.Equal(0, rig.UndoDepth);
    }

    [Fact]
    public void TheQuarterTurnGoesTheWayItsTooltipSays()
    {
        using var rig = new UvRig();
        var before = rig.Uvs;
        rig.Tap(Center(1));
        Assert.StartsWith("逆时针", rig.Studio["uv-tool-rot90"].Tooltip);
        rig.Studio.Click("uv-tool-rot90");

        // Counter-clockwise with v up: the lower left corner goes to the lower right.
        Assert.Equal(0, Vector2.Distance(before[7], rig.Uvs[4]), 1e-5f);
        Assert.Equal(0, Vector2.Distance(before[4], rig.Uvs[5]), 1e-5f);
    }

    [Fact]
    public void AnUndoInMidDragEndsTheDragFirst()
    {
        using var rig = new UvRig();
        var before = rig.Uvs;
        rig.Tap(Center(2));
        // The mirror is the step that the undo has to take back. If the drag were committed first,
        // the undo would remove that instead and the mirror would remain; the late release must
        // not commit anything either.
        rig.Editor.MirrorSelectedU();
        rig.Press(Center(0));
        rig.MoveTo(Center(0) + 4 * OneSnap);
        rig.Viewport.Undo();
        rig.Release(Center(0) + 5 * OneSnap);
        Assert.Equal(before, rig.Uvs);
    }

    [Fact]
    public void TheMousePansAndZoomsOnlyOverTheCanvasAndAnIdleCanvasCostsNothing()
    {
        using var rig = new UvRig();
        Vector2 start = rig.Screen(Center(1)), shift = new(40, -30);
        rig.Test.Drag(start, start + shift, PointerDevice.RightButton);
        rig.Test.Drag(start, start + shift, PointerDevice.MiddleButton);
        float scale = rig.Canvas.ScaleForTest;
        // This notch lies outside the canvas and must not zoom. If it did, the two notches would
        // give 1.5625 times the scale instead of 1.25.
        rig.Test.Input.QueueWheel(rig.Studio.ScreenPoint(rig.Studio["uv-stat-rows"]), Vector2.UnitY);
        rig.Test.FlushInput();
        rig.Test.Input.QueueWheel(start + 2 * shift, Vector2.UnitY);
        rig.Test.FlushInput();
        Assert.Equal(1.25f * scale, rig.Canvas.ScaleForTest, 0.01f);
        // Two drags have moved the chart by twice the shift, and zooming keeps the point under the
        // pointer in place.
        Assert.Equal(0, Vector2.Distance(start + 2 * shift, rig.Screen(Center(1))), 0.01f);
        Assert.Empty(rig.Selected);

        rig.Test.StepSeconds(5);
        var draws = (rig.Canvas.DrawCountForTest, rig.Canvas.LayerDrawCountForTest(0));
        // A worker of the studio's start may still land its result on a loaded machine; anything every frame or every
        // second shows in each try.
        long allocated = 0;
        // Up to five tries of 120 frames run, with a growing pause before each, and the first one
        // without an allocation ends the loop.
        for (int attempt = 0; attempt < 5 && (attempt == 0 || allocated != 0); attempt++)
        {
            Thread.Sleep(attempt * 100);
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Test.Step(120);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        Assert.Equal(draws, (rig.Canvas.DrawCountForTest, rig.Canvas.LayerDrawCountForTest(0)));
    }

    [Theory]
    [MemberData(nameof(ContextEnderNames))]
    public void TheValueBubbleGoesWhenItsUvsAreStale(string change)
    {
        using var rig = new UvRig();
        rig.TurnByRing();
        // The bubble is valid and holds 90 before the change, so its absence afterwards is due to
        // the change.
        Assert.Equal(90, rig.Editor.XformValueForTest);
        ContextEnders[change](rig);
        rig.Studio.Settle();
        Assert.False(rig.Editor.XformContextValidForTest || rig.Editor.XformBubbleVisibleForTest);
    }

    [Fact]
    public void TheValueBubbleOutlivesAnUndoAndItsCardLeavesNoPreviewOnAnotherObject()
    {
        using var rig = new UvRig();
        var before = rig.Uvs;
        rig.TurnByRing();
        rig.Viewport.Undo();
        rig.Studio.Click("uv-value-bubble");
        rig.Editor.XformCardForTest.SetFieldTextForTest(0, "180");
        // After the undo the typed 180 turns the chart from its first state, so corner 0 previews
        // where corner 2 was.
        Assert.Equal(before[2], rig.Uvs[0]);

        var other = rig.AddStrip();
        rig.Studio.Settle();
        Assert.False(rig.Editor.XformValueCardOpenForTest);
        // The card's preview was not committed, so it must be gone from the first object and must
        // not have reached the new strip.
        Assert.Equal(before, rig.Uvs);
        Assert.Equal(before, other.Poly!.CornerUvs.ToArray());
    }

    [Fact]
    public void InPaintModeTheCanvasPaintsAndTheToolsAreLocked()
    {
        using var rig = new UvRig();
        // The tooltip is saved first because the lock replaces it with the reason and has to
        // restore it on leaving.
        var (unwrap, ownTooltip) = (rig.Studio["uv-unwrap"], rig.Studio["uv-unwrap"].Tooltip);
        Assert.True(rig.Viewport.EnterPaintMode());
        rig.Studio.Settle();
        // This drag would move a chart outside paint mode; here it paints, so nothing is selected
        // and the object has paint afterwards.
        rig.Test.Drag(rig.Screen(Center(0)), rig.Screen(Center(1)));
        Assert.Empty(rig.Selected);
        Assert.Equal((false, "绘画态禁用 UV 操作（退出绘画后解锁）"), (unwrap.Enabled, unwrap.Tooltip));

        rig.Viewport.ExitPaintMode();
        Assert.True(rig.Object.HasPaint);
        rig.Studio.Settle();
        rig.Tap(Center(1));
        Assert.Equal([1], rig.Selected);
        Assert.Equal((true, ownTooltip), (unwrap.Enabled, unwrap.Tooltip));
    }
}
