/*
 * Lets tests look at the panel's elements, pictures and counts without knowing their names. Named
 * elements are looked up through the current binding, so they are null, and the counts over names
 * zero, while the controller is unbound. OpenToonPaletteForTest differs from the rest in that it
 * acts: it opens the colour dialog.
 */
using Velk.Core.Paint;
using Velk.Platform.Imaging;
using Velk.Platform.UI;

namespace Velk.App.UI;

public sealed partial class PaintPanelController
{
    public Slider? SizeSliderForTest => Find<Slider>(SizeSlider);
    public Slider? HardnessSliderForTest => Find<Slider>(HardnessSlider);
    public Slider? OpacitySliderForTest => Find<Slider>(OpacitySlider);
    public Slider? MetallicSliderForTest => Find<Slider>(MetallicSlider);
    public Label? SizeLabelForTest => Find<Label>(SizeSlider + ValueLabelSuffix);
    public Label? HardnessLabelForTest => Find<Label>(HardnessSlider + ValueLabelSuffix);
    public Label? OpacityLabelForTest => Find<Label>(OpacitySlider + ValueLabelSuffix);
    /// <summary>
    /// Ranges from 0 to 6; a slider missing from the layout lowers it.
    /// </summary>
    public int SliderCountForTest =>
        CountFound(SizeSlider, HardnessSlider, OpacitySlider, MetallicSlider, RoughnessSlider, BumpSlider);
    public int ToolButtonCountForTest => _toolButtons.Count;
    public int StyleButtonCountForTest => _styleButtons.Count;
    public Element? PbrChannelsForTest => Find<Element>("paint-pbr-channels");

    public Label? HexLabelForTest => Find<Label>(HexLabel);
    public Element? SvAreaForTest => Find<Element>(SvArea);
    public Element? HueBarForTest => Find<Element>(HueBar);
    public Element? HistoryContainerForTest => Find<Element>(ColorHistory);
    public int ColorElementCountForTest => CountFound(HexLabel, SvArea, SvCursor, HueBar, HueCursor, ColorHistory);
    public PixelImage? SvTextureForTest => _svPicture?.Image;
    public PixelImage? HueTextureForTest => HueBarForTest?.Style.BackgroundImage?.Pixels;
    /// <summary>
    /// NaN both without a picture and before the first gradient is drawn, so compare with
    /// float.IsNaN.
    /// </summary>
    public float SvBuiltHueForTest => _svPicture?.BuiltHue ?? float.NaN;

    public Element? RadiusRingForTest => _radiusRing;
    public Element? SyncCapsuleForTest => _syncCapsule;

    public Element? ToonGroupForTest => _toonGroup;
    public Element? ToonAnimeRowsForTest => Find<Element>(ToonPrefix + "anime");
    public Element? ToonCelRowsForTest => Find<Element>(ToonPrefix + "cel");
    public Element? ToonColorOverlayForTest => _toonCard?.Overlay;
    public Label? ToonColorTitleForTest => _toonCard?.Title;

    /// <summary>
    /// BindToon adds 7 sliders, 4 colour rows and 5 segment buttons, 16 in all. The reset button
    /// has neither class and is not counted.
    /// </summary>
    public int ToonControlCountForTest =>
        _toonGroup?.FindAll().Count(e => e is Slider || e.HasClass("paint-color-row") || e.HasClass("paint-seg-btn")) ?? 0;

    public Button? ToolButtonForTest(PaintToolKind kind) => _toolButtons.GetValueOrDefault(kind);

    public Button? StyleButtonForTest(PaintStyle style) => _styleButtons.GetValueOrDefault(style);

    public Button? ToonFlavorButtonForTest(ToonFlavor flavor) => Find<Button>(PaintPanelLogic.ToonFlavorId(flavor));

    /// <summary>
    /// ToonTonesId passes its argument through SnapTones, so an unlisted value could still name an
    /// existing button; the check makes it null instead.
    /// </summary>
    public Button? ToonTonesButtonForTest(float tones) =>
        PaintPanelLogic.ToonTonesOptions.Contains(tones) ? Find<Button>(PaintPanelLogic.ToonTonesId(tones)) : null;

    /// <summary>
    /// An index outside 0 to 2 gives null, since it would run past the ToonColors table. Null also
    /// comes back when no card was built.
    /// </summary>
    public string? OpenToonPaletteForTest(int targetIndex)
    {
        if (targetIndex is < 0 or >= ToonColorTargetCount)
            return null;
        OpenToonPalette((ToonColorTarget)targetIndex);
        return _toonCard?.Title.Text;
    }

    private int CountFound(params string[] names) => names.Count(name => Find<Element>(name) is not null);
}
