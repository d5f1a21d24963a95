/*
 * Tests what is drawn over the viewport: the value bubble, the lasso's outline and the snap
 * marker. Screen points count y up from the bottom while panel points count it down from the top,
 * so positions are compared only after mapping one to the other. Bounds and pixels follow a change
 * only once the host has stepped, which is why the tests that read them step it first.
 */
using Velk.App.Render;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.App.Interaction.Tests;

public class OverlayTests
{
    /// <summary>
    /// Rounding comes before the sign: -0.01 to one decimal could print as -0 and -0.004 to two as
    /// -0.00, yet both are expected without a minus.
    /// </summary>
    [Fact]
    public void TheBubbleShowsOnlyItsModesValuesAndNeverANegativeZero()
    {
        var root = new Element();
        var bubble = new ValueBubble();
        bubble.UpdateAngle(3);
        bubble.Attach(root, "value-bubble", "bubble");
        (Action Update, string Text)[] cases =
        [
            (() => bubble.UpdatePercent(1.5f), "150%"),
            (() => bubble.UpdatePercent(0.75f), "75%"),
            (() => bubble.UpdatePercent(1.11799f), "111.8%"),
            (() => bubble.UpdateAngle(-12.34f), "-12.3°"),
            (() => bubble.UpdateAngle(-0.01f), "0°"),
            (() => bubble.UpdateValues(new Vector3(0.126f, -0.004f, -2)), "ΔX: +0.13|ΔY: 0.00|ΔZ: -2.00"),
            (() => bubble.ShowFor(TransformCommandKind.Scale), "100%"),
        ];
        foreach (var (update, text) in cases)
        {
            // Checked before each update, so it covers the calls already made: neither the early
            // UpdateAngle, nor Attach, nor the updates may show the bubble. ShowFor stands last,
            // with no check after it.
            Assert.False(bubble.IsVisible);
            update();
            var shown = root.FindAll<Label>().Where(label => label.Style.Display != Display.None);
            Assert.Equal(text, string.Join('|', shown.Select(label => label.Text)));
        }
    }

    [Fact]
    public void OnlyTheVisibleBubbleIsHitAtAnyPanelScale()
    {
        using var host = new TestHost();
        var panel = host.Host.Ui;
        panel.Scale = 2;
        var bubble = new ValueBubble();
        bubble.Attach(panel.Root);
        bubble.ShowFor(TransformCommandKind.Move);
        host.Step(2);
        var onBubble = panel.PanelToScreen(bubble.BoundsForTest.Center);

        Assert.True(bubble.HitTestScreen(onBubble));
        // One panel unit past the far corner, which is two pixels at this scale.
        Assert.False(bubble.HitTestScreen(panel.PanelToScreen(bubble.BoundsForTest.Max + Vector2.One)));
        bubble.Hide();
        Assert.False(bubble.HitTestScreen(onBubble));
    }

    [Fact]
    public void AtAFractionalScaleTheRootAndWhatFillsItAreTheWindowExactly()
    {
        using var host = new TestHost();
        host.Host.Screen.Resize(1600, 800);
        var panel = host.Host.Ui;
        // 1600 × 800 at 1.5 gives 1066.67 × 533.33 panel units, so a layout rounded to whole units
        // would miss the panel's size and shift the outline off the pointer.
        panel.Scale = 1.5f;
        var overlay = panel.Root.Add(new LassoOverlayElement("lasso-overlay"));
        Vector2 corner = new(1600, 0);
        overlay.SetStroke([corner, new(800, 400)]);
        host.Step(2);

        Assert.Equal(panel.Size, panel.Root.Layout.Size);
        Assert.Equal(panel.Size, overlay.Layout.Size);
        var throughSize = ScreenSpaceMap.ScreenToPanel(corner, 1600, 800, overlay.Resolved.Width, overlay.Resolved.Height);
        Assert.True(Vector2.Distance(throughSize, overlay.LastPanelPointForTest) < 1e-3f, $"{throughSize} {overlay.LastPanelPointForTest}");
    }

    [Fact]
    public void TheLassoIsDrawnUnderThePointerInsideAnOffsetParent()
    {
        using var host = new TestHost();
        var parent = host.Host.Ui.Root.Add(new Element());
        parent.Style.Set("position: absolute; left: 100px; top: 50px; width: 600px; height: 600px");
        var overlay = parent.Add(new LassoOverlayElement("lasso-overlay"));
        overlay.SetStroke([new(200, 300), new(400, 300), new(400, 600)]);
        host.Step(2);

        // The last point drawn is the stroke's first, which closes the outline. Its x is 200 -
        // 100; its y, 300 from the bottom of an 800-high window, is 500 from the top, less the
        // parent's 50.
        Assert.Equal(new Vector2(100, 450), overlay.LastPanelPointForTest);
        // Halfway along the stroke's first side, from (200, 300) to (400, 300).
        Assert.True(host.Screenshot()[300, 300] is { B: > 150, R: < 120 });
        overlay.ClearStroke();
        host.Step(2);
        Assert.True(host.Screenshot()[300, 300].B < 150);
    }

    [Fact]
    public void TheSnapMarkerNamesItsTargetWhileOneIsHeld()
    {
        using var rig = new Rig();
        var root = rig.Host.Host.Ui.Root;
        rig.Host.Step();
        rig.Add(Shapes.Sheet(1)).Name = "板";
        var snapper = new TargetSnapper(rig, rig.Drag, root) { VertexTargetSnapEnabled = true, SnapToEdges = true };
        snapper.BeginVertexTargetSnap(objectMove: false);

        // A move of 0.95 up ends just short of the top edge at y = 1, which joins vertices 2 and
        // 3.
        snapper.ResolveVertexTargetSnap(default, Vector3.UnitY, 0.95f, 0);
        var marker = root.Get<Label>("vertex-target-snap-marker");
        Assert.Equal("⊕ 板 · 边 2-3 · Y 对齐", marker.Text);
        // (0.95, 1) lies on edge 2-3 itself, yet corner 3, 0.05 away, is preferred.
        snapper.ResolveFreeTargetSnap(default, new Vector3(0.95f, 1, 0), default);
        Assert.Equal("⊕ 板 · 点 3 · 自由对齐", marker.Text);
        rig.Host.Step(2);
        var target = root.Panel!.ScreenToPanel(rig.Screen(1, 1));
        Assert.True(marker.WorldBounds.Contains(target), $"{marker.WorldBounds} misses {target}.");

        snapper.ResolveFreeTargetSnap(default, default, default);
        Assert.False(marker.Displayed);
        snapper.Dispose();
        Assert.Null(marker.Parent);
    }
}
