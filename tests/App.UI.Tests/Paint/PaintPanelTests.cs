/*
 * Tests the paint panel from its text and parsing helpers up to clicks, drags and keys on the real
 * controls. A control is worked, and then the brush or toon parameters it should have written are
 * compared with the label or swatch that shows them. Colour choices have a preview and a final
 * step, so several tests look at both moments.
 */
using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI.Tests;

public class PaintPanelTests
{
    [Fact]
    public void TextsRoundHalvesToEvenAndNamesParseExactly()
    {
        // 2.5 goes down to 2 and 3.5 up to 4, while 0.2 and 150 are brought into the range 1 to
        // 100.
        Assert.Equal([2, 4, 1, 100], new[] { 2.5f, 3.5f, 0.2f, 150 }.Select(PaintPanelLogic.SliderToPixelSize));
        Assert.Equal(["12%", "100%"], new[] { 0.125f, 1.7f }.Select(PaintPanelLogic.FormatPercent));
        // 0.5 × 255 is 127.5, which rounds to 128, or 80 in hex; 0.2 gives 51, or 33. Channels
        // outside 0 to 1 are clamped.
        Assert.Equal(("#FF8000", "#00FF33"), (PaintPanelLogic.FormatHex(1, 0.5f, 0), PaintPanelLogic.FormatHex(-1, 2, 0.2f)));
        Assert.Equal((true, PaintToolKind.Fill), (PaintPanelLogic.TryParseToolId("paint-tool-fill", out var tool), tool));
        Assert.False(PaintPanelLogic.TryParseToolId("paint-tool-Brush", out _));
        // An unknown tone count fails and still sets the out value to 3.
        Assert.Equal((false, 3f), (PaintPanelLogic.TryParseToonTonesId("paint-toon-tones-5", out float tones), tones));
    }

    [Fact]
    public void ControlsWriteTheBrushAndActOnceAfterReentering()
    {
        using var studio = new PaintedCard();
        studio.Enter();
        // Closing and opening again would show handlers or controls added twice: the counts below
        // would grow, and a click would act more than once.
        studio.Workspace.SetOpen(false);
        studio.Enter();
        var (rig, panel, brush) = (studio.Rig, studio.Workspace.PanelController, studio.Canvas.Brush);
        int styleChanges = 0;
        panel.StyleChanged += () => styleChanges++;
        Assert.Equal((5, 3, 6, 6, 16), (panel.ToolButtonCountForTest, panel.StyleButtonCountForTest, panel.SliderCountForTest,
            panel.ColorElementCountForTest, panel.ToonControlCountForTest));

        panel.SizeSliderForTest!.Value = 37.5f;
        panel.OpacitySliderForTest!.Value = 40;
        Assert.Equal((38, "38", 0.4f, "40%"),
            (brush.pixelSize, panel.SizeLabelForTest!.Text, brush.opacity, panel.OpacityLabelForTest!.Text));
        foreach (var kind in Enum.GetValues<PaintBrushKind>().Reverse())
        {
            rig.Click(PaintPanelLogic.BrushKindId(kind));
            // Hardness can be set for the round brush only, so the slider's state must follow each
            // change of kind.
            Assert.Equal((kind, kind == PaintBrushKind.Round), (brush.kind, panel.HardnessSliderForTest!.Enabled));
        }

        rig.Click("paint-style-pbr");
        // Clicking the style already chosen must raise no second change.
        rig.Click("paint-style-pbr");
        Assert.True(styleChanges == 1 && brush.metallicEnabled && StudioRig.IsVisible(panel.PbrChannelsForTest!));
        Assert.EndsWith(" · 写实", panel.StatText);
        rig.Click("paint-style-white");
        Assert.False(brush.bumpEnabled || StudioRig.IsVisible(panel.PbrChannelsForTest!));
        rig.Click("paint-hue-bar");
        Assert.Single(panel.HistoryContainerForTest!.Children);
    }

    [Fact]
    public void AColourReachesTheBrushOnReleaseFromASwatchAndFromTheModel()
    {
        using var studio = new PaintedCard();
        studio.Enter();
        var (rig, panel, brush) = (studio.Rig, studio.Workspace.PanelController, studio.Canvas.Brush);
        // The middle of the hue bar is hue 180°, which is cyan.
        Vector2 middle = rig.ScreenPoint(panel.HueBarForTest!);

        rig.Test.Mouse(InputEventKind.PointerDown, middle);
        // While the press lasts, only the label shows the new colour; the brush keeps its red
        // until the release.
        Assert.Equal(("#00FFFF", new Color(1, 0, 0)), (panel.HexLabelForTest!.Text, brush.color));
        rig.Test.Mouse(InputEventKind.PointerUp, middle);
        Assert.Equal(new Color(0, 1, 1), brush.color);
        // Puts cyan on texel (192, 192), the place the long press at the end picks from.
        studio.Dab(192f / PaintedCard.Size, 192f / PaintedCard.Size);

        Vector2 area = rig.ScreenPoint(panel.SvAreaForTest!);
        rig.Test.Drag(area, area - new Vector2(0, 300));
        Assert.Equal(Color.Black, brush.color);
        rig.Click(panel.HistoryContainerForTest!.Children[1]);
        // Choosing an older swatch changes the brush but not the order of the history, where black
        // stays first.
        Assert.Equal((new Color(0, 1, 1), Color.Black), (brush.color, studio.Entry.Session!.ColorHistory[0]));

        rig.Click("paint-tool-eyedropper");
        // The right island has no paint, so the eyedropper must read white there.
        rig.Test.Click(studio.At(0.5f));
        Assert.Equal("#FFFFFF", panel.HexLabelForTest.Text);
        rig.Click("paint-tool-brush");
        rig.Test.Mouse(InputEventKind.PointerDown, studio.At(-0.5f));
        rig.Test.StepSeconds(0.6);
        Assert.Equal("#00FFFF", panel.HexLabelForTest.Text);
    }

    [Fact]
    public void ToonControlsReplaceTheParametersAndTheCardOnlyConfirmsAValidColour()
    {
        using var studio = new PaintedCard();
        studio.Enter();
        var (rig, panel) = (studio.Rig, studio.Workspace.PanelController);
        var (hex, card) = (rig.Root.Get<TextField>("toon-color-hex"), panel.ToonColorOverlayForTest!);
        rig.Click("paint-style-toon");
        rig.Root.Get<Slider>("paint-toon-anime-shadow-opacity").Value = 40;
        Assert.Equal(0.4f, panel.Current.ShadowOpacity);

        rig.Click("paint-toon-anime-shadow");
        // Five digits are not a colour, so confirming must keep the card open.
        hex.Value = "#12345";
        rig.Click("toon-color-confirm");
        Assert.True(StudioRig.IsVisible(card));
        // Neither the # nor capitals are required; 33 in hex is 51, and 51 / 255 is 0.2.
        hex.Value = "ff0033";
        rig.Click("toon-color-confirm");
        Assert.Equal((new Vector3(1, 0, 0.2f), false), (panel.Current.ShadowColor, StudioRig.IsVisible(card)));
        Assert.Equal(2,
            rig.Root.FindAll("paint-toon-swatch").Count(swatch => swatch.Style.BackgroundColor == new Color(1, 0, 0.2f)));

        rig.Click("paint-toon-flavor-cel");
        rig.Click("paint-toon-tones-4");
        Assert.Equal([false, false, true],
            PaintPanelLogic.ToonTonesOptions.Select(n => panel.ToonTonesButtonForTest(n)!.HasClass("k-btn--active")));
        rig.Click("paint-toon-reset");
        rig.Click("paint-toon-cel-outline-color");
        rig.Click("toon-color-sv");
        // Escape must also take back the colour just clicked, so the parameters equal the defaults
        // that the reset restored.
        rig.Test.Press(Key.Escape);
        Assert.Equal((ToonParams.DefaultFor(ToonFlavor.Cel), true), (panel.Current, card.HasClass("ui-hidden")));

        Assert.Equal("高光颜色", panel.OpenToonPaletteForTest(1));
        // Leaving the toon style has to close a colour card that is still open.
        panel.SelectStyle(PaintStyle.WhiteModel);
        Assert.True(card.HasClass("ui-hidden"));
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(736, 360)]
    public void NothingIsCutOffAtTheSides(int width, int height)
    {
        using var rig = StudioRig.WithRobot(width, height);
        rig.Host.Input.Pen = new Pen();
        rig.Find<PaintEntryController>().SetOpen(true);
        foreach (string name in (string[])["paint-uv-toggle", "paint-style-toon", "paint-toon-flavor-cel", "btn-object-panel"])
            rig.Click(name);

        foreach (string name in (string[])["paint-tools", "paint-3d-stage", "paint-uv-pane", "paint-palette", "paint-props"])
        {
            // Half a pixel of slack keeps rounding in the layout from counting as a cut.
            Rect bounds = rig[name].WorldBounds.Inflate(0.5f);
            // The sides are checked in each area, but the bottom edge only where the area does not
            // scroll, since controls in a scroll view may lie below the visible part.
            Assert.All(rig[name].FindAll().Where(e => e is Button or Field && StudioRig.IsVisible(e)), control =>
                Assert.True(control.WorldBounds.X >= bounds.X && control.WorldBounds.XMax <= bounds.XMax
                    && (rig[name] is ScrollView || control.WorldBounds.YMax <= bounds.YMax), control.ToString()));
        }
    }
}
