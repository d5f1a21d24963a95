/*
 * Connects the panel's brush controls with the canvas's BrushSettings in both directions. The
 * slider tables pair a control name with functions that read, write and perhaps format a setting;
 * BindBrush hooks them up and ShowSliders fills them. A change by the user goes through EditBrush,
 * which writes the setting and then refreshes the controls. Pressure changes go through
 * EditPressure, which also rewrites the curve from the brush's spec and marks the pressure profile
 * as changed.
 */
using Velk.App.Paint;
using Velk.Core.Paint;
using Velk.Platform.UI;
using static Velk.App.UI.PaintPanelLogic;

namespace Velk.App.UI;

public sealed partial class PaintPanelController
{
    private const string SizeSlider = "paint-brush-size";
    private const string HardnessSlider = "paint-brush-hardness";
    private const string OpacitySlider = "paint-brush-opacity";
    private const string MetallicSlider = "paint-pbr-metallic";
    private const string RoughnessSlider = "paint-pbr-roughness";
    private const string BumpSlider = "paint-pbr-bump";
    private const string SizePressureToggle = "paint-brush-pressure";
    private const string OpacityPressureToggle = "paint-pressure-opacity";
    /// <summary>
    /// Added to a slider's name to find its label, as in paint-brush-size-val.
    /// </summary>
    private const string ValueLabelSuffix = "-val";

    /// <summary>
    /// BindBrush and RefreshBrush both walk this table, so a slider added here is hooked up and
    /// shown without further code.
    /// </summary>
    private static readonly BrushSlider[] BrushSliders =
    [
        new(SizeSlider, b => PixelSizeToSlider(b.pixelSize), (b, v) => b.pixelSize = SliderToPixelSize(v),
            b => FormatPixelSize(b.pixelSize)),
        PercentSlider(HardnessSlider, b => b.hardness, (b, v) => b.hardness = v),
        PercentSlider(OpacitySlider, b => b.opacity, (b, v) => b.opacity = v),
        PercentSlider(MetallicSlider, b => b.metallicValue, (b, v) => b.metallicValue = v),
        PercentSlider(RoughnessSlider, b => b.roughnessValue, (b, v) => b.roughnessValue = v),
        PercentSlider(BumpSlider, b => b.bumpValue, (b, v) => b.bumpValue = v),
        new("paint-brush-stabilize", b => b.stabilizationPixels,
            (b, v) => b.stabilizationPixels = Math.Clamp(v, 0, PaintCanvas.MaxStabilizationPixels),
            b => $"{b.stabilizationPixels:F0}"),
    ];

    /// <summary>
    /// Kept apart from BrushSliders because these writes must go through EditPressure. They have no
    /// Format, so no value label is written.
    /// </summary>
    private static readonly BrushSlider[] PressureSliders =
    [
        new("paint-pressure-exponent", b => b.pressureExponent, (b, v) => b.pressureExponent = v),
        new("paint-pressure-min-size", b => b.pressureMinimumSize, (b, v) => b.pressureMinimumSize = v),
        new("paint-pressure-low", b => b.pressureLow, (b, v) => b.pressureLow = v),
        new("paint-pressure-high", b => b.pressureHigh, (b, v) => b.pressureHigh = v),
    ];

    /// <summary>
    /// Empty until BindBrush fills it.
    /// </summary>
    private Dictionary<PaintBrushKind, Button> _kindButtons = [];

    /// <summary>
    /// Reads the toggle, not the brush, and is false when the panel has no such toggle.
    /// </summary>
    public bool PressureEnabled => Find<Toggle>(SizePressureToggle)?.Value ?? false;

    public void SetPressureEnabled(bool on)
    {
        // The brush is written directly, so the setting holds even where the toggle is missing.
        _canvas?.Brush.pressureEnabled = on;
        Find<Toggle>(SizePressureToggle)?.Value = on;
    }

    public void RefreshBrush()
    {
        if (_canvas?.Brush is not { } brush)
            return;
        Highlight(_kindButtons, brush.kind);
        // Read again on each refresh, so an edit that changes UsesHardness also enables or
        // disables the slider.
        Find<Slider>(HardnessSlider)?.Enabled = brush.UsesHardness;
        Find<Toggle>(SizePressureToggle)?.SetValueWithoutNotify(brush.pressureEnabled);
        ShowSliders(BrushSliders, brush);
        RefreshPressureControls(brush);
    }

    public void RefreshPressureControls(BrushSettings brush)
    {
        Find<Toggle>(OpacityPressureToggle)?.SetValueWithoutNotify(brush.pressureOpacityEnabled);
        ShowSliders(PressureSliders, brush);
    }

    /// <summary>
    /// The setting keeps its own scale while the slider uses another, so both directions convert.
    /// The label is formatted from the setting, not from the slider's position.
    /// </summary>
    private static BrushSlider PercentSlider(string name, Func<BrushSettings, float> read, Action<BrushSettings, float> write) =>
        new(name, b => Unit01ToSlider(read(b)), (b, v) => write(b, SliderToUnit01(v)), b => FormatPercent(read(b)));

    /// <summary>
    /// Copies the four curve values only; the pressure toggles are left alone.
    /// </summary>
    private static void SetPressureCurve(BrushSettings brush, PaintBrushSpec from) =>
        (brush.pressureExponent, brush.pressureLow, brush.pressureHigh, brush.pressureMinimumSize) =
        (from.PressureExponent, from.PressureLow, from.PressureHigh, from.MinimumSize);

    private void BindBrush(ControlBindings controls)
    {
        _kindButtons = controls.Choice<PaintBrushKind>(BrushKindId, kind => EditBrush(brush => brush.kind = kind));
        // The handlers reach the brush through EditBrush when they run, so they act on the canvas
        // current at that moment and not on the one at binding.
        foreach (var slider in BrushSliders)
            controls.Slide(slider.Name, value => EditBrush(brush => slider.Write(brush, value)));
        foreach (var slider in PressureSliders)
            controls.Slide(slider.Name, value => EditPressure(brush => slider.Write(brush, value)));
        controls.Switch(SizePressureToggle, on => EditPressure(brush => brush.pressureEnabled = on));
        controls.Switch(OpacityPressureToggle, on => EditPressure(brush => brush.pressureOpacityEnabled = on));
        // The defaults come from the spec of a new BrushSettings, so they are defined in one
        // place. Whether pressure drives size or opacity stays as the user set it.
        controls.Click("paint-pressure-reset",
            () => EditPressure(brush => SetPressureCurve(brush, new BrushSettings().ToSpec())));
    }

    private void EditBrush(Action<BrushSettings> edit)
    {
        if (_canvas is null)
            return;
        edit(_canvas.Brush);
        // Everything is shown again after an edit, because a write may store something other than
        // the slider's value: stabilization, for one, is clamped.
        RefreshBrush();
    }

    private void EditPressure(Action<BrushSettings> edit) => EditBrush(brush =>
    {
        edit(brush);
        // Reads the curve back from the spec, so that the brush and the sliders hold the values
        // the spec gives and not the raw input. It must follow the edit, and it runs before
        // EditBrush refreshes the controls.
        SetPressureCurve(brush, brush.ToSpec());
        MarkPressureProfileChanged();
    });

    private void ShowSliders(BrushSlider[] sliders, BrushSettings brush)
    {
        foreach (var slider in sliders)
        {
            // Set without notifying, or showing a value would call its handler, which edits the
            // brush and refreshes again.
            Find<Slider>(slider.Name)?.SetValueWithoutNotify(slider.Read(brush));
            if (slider.Format is not null)
                SetText(slider.Name + ValueLabelSuffix, slider.Format(brush));
        }
    }

    /// <summary>
    /// Read returns and Write takes the slider's own units, while Format makes the label's text
    /// from the brush. A null Format means that there is no label.
    /// </summary>
    private sealed record BrushSlider(
        string Name, Func<BrushSettings, float> Read, Action<BrushSettings, float> Write,
        Func<BrushSettings, string>? Format = null);
}
