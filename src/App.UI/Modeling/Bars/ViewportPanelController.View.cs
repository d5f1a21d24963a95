/*
 * Offers the camera presets and display modes both as buttons and as dropdowns, and keeps the two
 * in step. Either way in ends in ShowPreset or SetRenderMode, which applies the choice and then
 * sets the dropdown without notifying, so the update does not return as a new choice. Dropdown
 * positions are cast straight to ViewPreset and RenderMode, so the label tables must follow the
 * order of those enums.
 */
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.Platform.UI;
using static Velk.App.Interaction.ViewportCameraController;
using static Velk.App.Render.SceneModelBinder;

namespace Velk.App.UI;

// View presets and display modes.
public sealed partial class ViewportPanelController
{
    // By ViewPreset.
    private static readonly (string Button, string Label)[] Presets =
    [
        ("btn-vp-front", "前"), ("btn-vp-back", "后"), ("btn-vp-left", "左"), ("btn-vp-right", "右"),
        ("btn-vp-top", "顶"), ("btn-vp-bottom", "底"), ("btn-vp-persp", "透视"),
    ];

    /// <summary>
    /// Normal has no button here: it is reached by pressing the lit button again or through the
    /// dropdown.
    /// </summary>
    private static readonly (string Button, RenderMode Mode)[] DisplayButtons =
    [
        ("btn-render-wireoverlay", RenderMode.WireframeOverlay), ("btn-render-wireonly", RenderMode.WireframeOnly),
        (TextureButtonName, RenderMode.Texture), ("btn-render-checker32", RenderMode.Checker32),
    ];

    // By RenderMode.
    private static readonly string[] DisplayNames = ["默认着色", "边与面", "线框", "贴图", "细棋盘"];

    private const string TextureButtonName = "btn-render-checker4";

    private Dropdown? _viewField;
    private Dropdown? _displayField;
    private Button? _textureButton;
    private RenderMode _renderMode = RenderMode.Normal;

    private bool CurrentHasPaint => _viewport?.CurrentObject is { HasPaint: true };

    /// <summary>Asking for the active mode again returns to plain shading.</summary>
    public void SetRenderMode(RenderMode mode)
    {
        if (mode == RenderMode.Texture && !CurrentHasPaint)
        {
            _viewport?.Toast.Show("当前对象没有贴图——已按「默认着色」显示");
            mode = RenderMode.Normal;
        }

        // After the fallback above, both branches give Normal, whatever mode was active. Otherwise
        // Checker32 asked for during Checker32 gives Normal, and during Texture gives Checker32.
        _renderMode = mode == _renderMode ? RenderMode.Normal : mode;
        World.Find<SceneModelBinder>()?.SetRenderMode(_renderMode);
        _displayField?.SetIndexWithoutNotify((int)_renderMode);
        foreach (var (button, shown) in DisplayButtons)
            Mark(button, shown == _renderMode);
    }

    public void RefreshTextureEntryAvailability()
    {
        // Null until WireDisplayModes has looked the button up, and afterwards if the layout has
        // none.
        if (_textureButton is null)
            return;
        _textureButton.Enabled = CurrentHasPaint;
        _textureButton.Tooltip = CurrentHasPaint ? "贴图（显示当前对象已绘制的贴图）" : "贴图：当前对象尚未绘制贴图（先在绘画模式涂抹后再看）";
    }

    private void WireViewPresets(Element bottomBar)
    {
        // Without a camera controller the preset buttons stay unwired and no dropdown is added;
        // ShowPreset is then never reached.
        if (World.Find<ViewportCameraController>() is not { } camera)
            return;
        foreach (var preset in Enum.GetValues<ViewPreset>())
            OnClick(Presets[(int)preset].Button, () => ShowPreset(camera, preset));
        // The starting index only sets what the field shows; the camera is not moved until a
        // choice is made.
        _viewField = AddField(bottomBar, "korvane-view-preset", "视角", "视角",
            Presets.Select(preset => preset.Label), (int)ViewPreset.Persp, index => ShowPreset(camera, (ViewPreset)index));
    }

    private void ShowPreset(ViewportCameraController camera, ViewPreset preset)
    {
        camera.SetViewPreset(preset);
        _root?.Find<Label>("view-title")?.Text = $"{Presets[(int)preset].Label}视图";
        _viewField?.SetIndexWithoutNotify((int)preset);
    }

    private void WireDisplayModes(Element bottomBar)
    {
        foreach (var (button, mode) in DisplayButtons)
            OnClick(button, () => SetRenderMode(mode));
        _textureButton = _root?.Find<Button>(TextureButtonName);
        _displayField = AddField(bottomBar, "korvane-display-mode", "显示", "显示模式", DisplayNames, 0, index =>
        {
            // SetRenderMode toggles, so passing it the mode already shown would switch that mode
            // off. A choice from the list should leave it on.
            if ((RenderMode)index != _renderMode)
                SetRenderMode((RenderMode)index);
        });
    }
}
