/*
 * Squeezes the running studio's root to 736 by 360 units, gives it the phone class, and checks the
 * inspector, the tool rail, the radial menu and a parameter card there. SimulatePhone drives it:
 * it turns the shell off, changes the root, waits two frames for layout, runs the checks in turn
 * and puts the root and shell back. Bounds are in panel units but the radial menu takes screen
 * positions, so offsets for it are scaled by PixelsPerUnit.
 */
using System.Collections;
using Velk.App.UI;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

// The layout at a phone's size, inside the window as it is.
public sealed partial class KorvaneStudioSmoke
{
    private const float PhoneWidth = 736;
    private const float PhoneHeight = 360;
    private const float TouchTarget = 44;
    private const string PhoneClass = "korvane-layout-phone";

    private static readonly MenuItemDef[] PieItems =
    [
        new("move", "移动", IsCurrent: true), new("scale", "缩放"), new("rotate", "旋转"),
        new("copy", "复制"), new("delete", "删除", Enabled: false), new("more", "更多"),
    ];

    private static readonly SubModeDef[] PieSubModes = [new("one", "模式一"), new("two", "模式二"), new("three", "模式三")];

    /// <summary>
    /// Screen pixels for one panel unit, worked out on each use because the root's width changes
    /// during the phone check; 1472 pixels over a width of 736 would give 2.
    /// </summary>
    private static float PixelsPerUnit => ScreenSize.X / Root.WorldBounds.Width;

    private IEnumerator SimulatePhone()
    {
        UIRoot shell = Shell;
        var (width, height) = (Root.Style.Width, Root.Style.Height);
        // Or it would take the class away again.
        shell.Enabled = false;
        // The finally block restores the size, class and shell when the iterator ends, throws or
        // is disposed, so that later checks see the normal layout.
        try
        {
            (Root.Style.Width, Root.Style.Height) = (PhoneWidth, PhoneHeight);
            Root.AddClass(PhoneClass);
            yield return Frames(2);
            CheckPhoneInspector();
            CheckPhoneRail();
            yield return CheckPhonePie();
            yield return WithCard(TopologyParamCards.Inset(), CheckPhoneCard);
        }
        finally
        {
            (Root.Style.Width, Root.Style.Height) = (width, height);
            Root.RemoveClass(PhoneClass);
            shell.Enabled = true;
        }
    }

    private void CheckPhoneInspector()
    {
        Rect inspector = BoundsOf(Inspector);
        Check(inspector is { X: >= 0, XMax: <= PhoneWidth + 1 }, "phone sheet stays in viewport");
        Check(BoundsOf("korvane-inspector-content").Height > 20 && BoundsOf("inspector-scene").Height > 40,
            "phone inspector retains scrollable content");
        Check(!Root.Get("korvane-sheet-toggle").Displayed && !inspector.Overlaps(BoundsOf(Canvas)),
            "landscape inspector docks beside canvas");
    }

    private void CheckPhoneRail()
    {
        string[] wrappers = ["korvane-rail-toggle", "rail-caption", "korvane-tool-items"];
        Check(AllExist("selection-rail") && wrappers.All(name => Root.Find(name) is null),
            "rail is flat (no tool parent / no caption / no scroll parent)");
        float[] heights = [.. Root.Get("selection-rail").FindAll<Button>().Select(button => button.WorldBounds.Height)];
        float first = heights.FirstOrDefault();
        // The first button must reach 44 units and the others lie within 2 of it, so 44 and 42
        // pass together while 44 and 41 do not. An empty rail gives a first height of 0 and fails
        // here instead of throwing.
        Check(heights.Length == 7 && first >= TouchTarget && heights.All(height => Math.Abs(height - first) <= 2),
            $"rail buttons share the rail height ({heights.Length} buttons, h={first:0.#})");
    }

    private IEnumerator CheckPhonePie()
    {
        var pie = new RadialPieMenu();
        pie.Attach(Root);
        // Read straight after Attach, because it counts on the menu's overlay being the last child
        // of the root; the finally block needs it to remove the menu.
        Element overlay = Root.Children[^1];
        try
        {
            Vector2 press = new Vector2(60, 200) * PixelsPerUnit;
            pie.Open(press, PieItems);
            pie.TrackMove(press);
            // The ring moved in lies under the still pointer, which lights nothing there.
            bool underRing = Vector2.Distance(pie.CenterScreenForTest, press) >= RadialPieMenu.RIn * pie.PanelScale();
            Check(underRing && pie.HoverIndex < 0 && pie.Release(press) is null,
                "edge-clamped menu never executes on stationary release");
            for (int round = 0; round < Rounds; round++)
                yield return PickSubModeInCorner(pie);
        }
        finally
        {
            overlay.RemoveFromParent();
        }
    }

    private IEnumerator PickSubModeInCorner(RadialPieMenu pie)
    {
        pie.Open(new Vector2(8, 8), PieItems);
        yield return null;
        Check(pie.CompactForTest, "short viewport selects compact menu");
        // Measured from the menu's own centre and not from the press at (8, 8), so a hit on item 0
        // shows that the shifted centre is also the one used for hit tests.
        pie.TrackMove(pie.CenterScreenForTest + new Vector2(0, 88 * PixelsPerUnit));
        Check(pie.HoverIndex == 0, "edge-clamped drawing and hit center agree");
        pie.OpenSubRing(PieSubModes, defaultIndex: 0, parentCenterDeg: 0);
        // 150 units the other way lies on the middle of the three modes. The default is index 0,
        // so an answer of 1 must come from the pointer.
        Vector2 onStrip = pie.CenterScreenForTest - new Vector2(0, 150 * PixelsPerUnit);
        pie.TrackMove(onStrip);
        Check(pie.SubHoverIndex == 1 && !pie.PointerBackInInnerRing(onStrip), "compact strip uses pointer pipeline");
        Check(pie.ReleaseSubRing(onStrip) == 1, "compact submode release selects expected mode");
    }

    private IEnumerator CheckPhoneCard(Element overlay)
    {
        yield return Frames(4);
        Rect card = overlay.Get("param-card").WorldBounds, canvas = BoundsOf("korvane-viewport");
        // One unit is added to the canvas size, so that a card touching its far edge passes
        // despite rounding.
        Check(card.Width is > 0 and <= 281 && Encloses(new Rect(canvas.Position, canvas.Size + Vector2.One), card),
            "parameter float stays compact and inside short canvas");
        Check(overlay.Get("param-card-apply").WorldBounds.Height >= TouchTarget,
            "compact parameter float preserves apply touch target");
    }
}
