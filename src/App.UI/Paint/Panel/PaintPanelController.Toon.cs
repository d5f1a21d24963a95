/*
 * Builds the toon parameter rows in code below the style buttons and keeps them in step with the
 * canvas. A control derives new ToonParams from Current and hands them to SetToon, which stores
 * them, runs the callbacks in _toonViews and raises StyleParamsChanged. The Add helpers register
 * one such callback beside the control they create, which is how a row learns of changes made
 * elsewhere. BindToon needs the style buttons to be in the panel, and UnbindToon has to run before
 * the next BindToon, or the old rows and callbacks would remain.
 */
using Velk.Core.Paint;
using Velk.Platform.UI;
using static Velk.App.UI.PaintPanelLogic;

namespace Velk.App.UI;

// The toon style's controls. Each one replaces the canvas's parameters, and all of them then show the new ones.
public sealed partial class PaintPanelController
{
    /// <summary>
    /// Must match both the enum and the ToonColors table, as targets are cast to and from indexes.
    /// </summary>
    public const int ToonColorTargetCount = 3;

    private const string ToonPrefix = "paint-toon-";
    private const int PercentDecimals = 3;

    /// <summary>In the order of <see cref="ToonColorTarget"/>.</summary>
    private static readonly (string Title, Func<ToonParams, Vector3> Read, Func<ToonParams, Vector3, ToonParams> With)[]
        ToonColors =
    [
        ("阴影色", p => p.ShadowColor, (p, color) => p.WithShadow(color)),
        ("高光颜色", p => p.SpecColor, (p, color) => p.WithSpecColor(color)),
        ("描边颜色", p => p.OutlineColor, (p, color) => p.WithOutlineColor(color)),
    ];

    /// <summary>
    /// Callbacks that bring one control up to date with the given parameters. They capture elements
    /// of the current binding, so they are cleared along with it.
    /// </summary>
    private readonly List<Action<ToonParams>> _toonViews = [];
    private Element? _toonGroup;
    private ToonColorCard? _toonCard;

    public enum ToonColorTarget { Shadow, Spec, Outline }

    /// <summary>
    /// Falls back to the default parameters without a canvas, so the views have something to show.
    /// </summary>
    public ToonParams Current => _canvas?.CurrentToon ?? ToonParams.Default;

    public void RefreshToon()
    {
        foreach (var show in _toonViews)
            show(Current);
        SetVisible(_toonGroup, ShowToonParams(CurrentStyle));
        // Leaving the toon style also hides an open colour dialog, which drops its unconfirmed
        // draft.
        if (!ShowToonParams(CurrentStyle))
            CloseToonPalette();
    }

    public void SetToon(ToonParams toon)
    {
        if (_canvas is null)
            return;
        // Stored before the refresh, which reads Current back from the canvas. The event comes
        // last, so its listeners find canvas and controls in agreement.
        _canvas.CurrentToon = toon;
        RefreshToon();
        StyleParamsChanged?.Invoke();
    }

    /// <summary>
    /// Pressing the active flavour again hands on the same parameters, so WithFlavor runs only for
    /// a real switch. StyleParamsChanged is raised either way.
    /// </summary>
    public void SelectToonFlavor(ToonFlavor flavor) => SetToon(flavor == Current.Flavor ? Current : Current.WithFlavor(flavor));

    public void OpenToonPalette(ToonColorTarget target)
    {
        var (title, read, with) = ToonColors[(int)target];
        // The callback reads Current when the colour is confirmed, not when the dialog opens, so
        // it replaces one colour and keeps any other parameter changed in between.
        _toonCard?.Open(title, read(Current), color => SetToon(with(Current, color)));
    }

    public void ConfirmToonColor() => _toonCard?.Confirm();

    public void CloseToonPalette() => _toonCard?.Close();

    private void BindToon(Element root, Element panel)
    {
        // Without the style buttons no group and no card are built; both fields stay null and the
        // calls on them do nothing.
        if (panel.Find("paint-style-seg") is not { Parent: { } parent } styles)
            return;
        _toonGroup = parent.Insert(parent.IndexOf(styles) + 1, new Element(ToonPrefix + "params"));
        _toonGroup.Add(new Label("卡通参数", "paint-section-title") { Name = ToonPrefix + "title" });
        var flavors = _toonGroup.Add(new Element(ToonPrefix + "flavor", "paint-seg k-seg"));
        foreach (var (flavor, text) in (ReadOnlySpan<(ToonFlavor, string)>)[(ToonFlavor.Anime, "二次元"), (ToonFlavor.Cel, "三渲二")])
            AddSegButton(flavors, ToonFlavorId(flavor), text, () => SelectToonFlavor(flavor), p => p.Flavor == flavor);
        AddAnimeRows(AddFlavorRows(_toonGroup, "anime", ShowAnimeRows));
        AddCelRows(AddFlavorRows(_toonGroup, "cel", ShowCelRows));
        _toonGroup.Add(new Button("恢复默认", ResetToon, "k-btn") { Name = ToonPrefix + "reset" });
        // The card hangs its overlay under the root, outside the group, so UnbindToon has to
        // dispose of it separately.
        _toonCard = new ToonColorCard(root);
    }

    private void UnbindToon()
    {
        _toonCard?.Dispose();
        _toonGroup?.RemoveFromParent();
        _toonViews.Clear();
        (_toonCard, _toonGroup) = (null, null);
    }

    private void ResetToon() => SetToon(ToonParams.DefaultFor(Current.Flavor));

    /// <summary>
    /// Both flavours get their own shadow and threshold controls, for example
    /// paint-toon-anime-threshold and paint-toon-cel-threshold. They edit the same parameters, so a
    /// change in one shows in the other, and the registered callback decides which set is visible.
    /// </summary>
    private Element AddFlavorRows(Element group, string name, Func<ToonFlavor, bool> isShown)
    {
        var rows = group.Add(new Element(ToonPrefix + name, "paint-toon-rows"));
        _toonViews.Add(p => SetVisible(rows, isShown(p.Flavor)));
        AddToonColorRow(rows, "shadow", ToonColorTarget.Shadow);
        AddToonSliderRow(rows, "threshold", new("明暗分界"), p => p.Threshold, (p, v) => p.WithThreshold(v));
        return rows;
    }

    private void AddAnimeRows(Element rows) =>
        AddToonPercentRow(rows, "shadow-opacity", "阴影不透明度", p => p.ShadowOpacity, (p, v) => p.WithShadowOpacity(v));

    private void AddCelRows(Element rows)
    {
        AddToonSliderRow(rows, "smooth", new("过渡宽度", 0.01f, 0.5f), p => p.Smooth, (p, v) => p.WithSmooth(v));
        rows.Add(new Label("色阶数", "k-dim"));
        var tones = rows.Add(new Element(ToonPrefix + "tones", "paint-seg k-seg"));
        // The exact float comparison works because 2, 3 and 4 have exact float values. A tone
        // count between them would leave no button marked.
        foreach (float n in ToonTonesOptions)
            AddSegButton(tones, ToonTonesId(n), $"{(int)n} 阶", () => SetToon(Current.WithTones(n)), p => p.Tones == n);
        AddToonPercentRow(rows, "spec-intensity", "高光强度", p => p.SpecIntensity, (p, v) => p.WithSpecIntensity(v));
        AddToonPercentRow(rows, "spec-range", "高光范围", p => p.SpecRange, (p, v) => p.WithSpecRange(v));
        AddToonColorRow(rows, "spec-color", ToonColorTarget.Spec);
        AddToonSliderRow(rows, "outline-width", new("描边宽度", 0, ToonParams.OutlineWidthMax), p => p.OutlineWidth,
            (p, v) => p.WithOutlineWidth(v));
        AddToonColorRow(rows, "outline-color", ToonColorTarget.Outline);
    }

    private void AddSegButton(Element segment, string name, string text, Action select, Func<ToonParams, bool> isActive)
    {
        var button = segment.Add(new Button(text, select, "k-btn paint-seg-btn") { Name = name });
        _toonViews.Add(p => button.MarkActive(isActive(p)));
    }

    private void AddToonColorRow(Element rows, string name, ToonColorTarget target)
    {
        var (title, read, _) = ToonColors[(int)target];
        var button = rows.Add(new Button("", () => OpenToonPalette(target), "k-btn paint-color-row"));
        button.Name = $"{rows.Name}-{name}";
        // Label and swatch ignore picking so that a press on them goes to the button they sit in.
        button.Add(new Label(title, KorvaneStudioIcon.CaptionClass) { IgnoresPicking = true });
        var swatch = button.Add(new Element("", "paint-toon-swatch") { IgnoresPicking = true });
        _toonViews.Add(p => swatch.Style.BackgroundColor = new Vector4(read(p), 1));
    }

    /// <summary>
    /// Shows a 0 to 1 parameter as 0 to 100: 0.25 appears as 25, and moving the slider to 40 stores
    /// 0.4. Rounding to three decimals keeps float noise out of the input box.
    /// </summary>
    private void AddToonPercentRow(
        Element rows, string name, string label, Func<ToonParams, float> read, Func<ToonParams, float, ToonParams> with) =>
        AddToonSliderRow(rows, name, new(label, 0, 100),
            p => MathF.Round(Unit01ToSlider(read(p)), PercentDecimals), (p, v) => with(p, SliderToUnit01(v)));

    private void AddToonSliderRow(
        Element rows, string name, Slider slider, Func<ToonParams, float> read, Func<ToonParams, float, ToonParams> with)
    {
        (slider.Name, slider.ShowInput) = ($"{rows.Name}-{name}", true);
        rows.Add(slider).AddClass("paint-slider");
        slider.Changed += value => SetToon(with(Current, value));
        // Set without notifying, because Changed would call SetToon again and start another
        // refresh from within this one.
        _toonViews.Add(p => slider.SetValueWithoutNotify(read(p)));
    }
}
