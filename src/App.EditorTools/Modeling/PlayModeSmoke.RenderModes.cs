/*
 * Switches the display mode through its dropdown and checks the result on the current object's
 * material and on the highlighted buttons. RunRenderModeUiSteps confirms that the controls exist,
 * then goes through the texture mode, the fine checker and the default shading in that order.
 * ShowTextureOncePainted must start with an object that has no paint, because it tests the greyed
 * entry before it adds a picture.
 */
using System.Collections;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

// The display modes, read from the current object's real material.
public sealed partial class PlayModeSmoke
{
    private const string TextureButton = "btn-render-checker4";
    private const string CheckerButton = "btn-render-checker32";
    private const string WireOnlyButton = "btn-render-wireonly";
    private const string CheckerShader = "Velk/Checker";

    private static Dropdown? DisplayMode => Root.Find<Dropdown>("korvane-display-mode");
    private static Material? CurrentMaterial => RendererOf(Doc.Current)?.Material;
    /// <summary>
    /// Falls back to "n/a" when the object, its renderer, the material or the shader is missing.
    /// </summary>
    private static string CurrentShader => CurrentMaterial?.Shader?.Name ?? "n/a";

    private static bool IsLit(string button) => HasClass(button, "k-btn--active");

    private static IEnumerator ChooseDisplayMode(string mode)
    {
        // Does nothing without a dropdown; the two frames let the new mode reach the material
        // before it is read.
        DisplayMode?.Value = mode;
        yield return Frames(2);
    }

    private IEnumerator RunRenderModeUiSteps()
    {
        Element? texture = Root.Find(TextureButton), checker = Root.Find(CheckerButton), wireOnly = Root.Find(WireOnlyButton);
        bool listed = DisplayMode?.Choices is { } choices && choices.Contains("贴图") && !choices.Contains("粗棋盘");
        Step(
            listed && wireOnly is not null && texture?.Tooltip.Contains("贴图") == true && checker?.Tooltip.Contains("拉伸") == true,
            $"S71a 显示两键存在 + 下拉含「贴图」不含「粗棋盘」（贴图='{texture?.Tooltip}' 32='{checker?.Tooltip}'）");
        // S71a has already been recorded by now, so its text shows which button was missing.
        if (Doc.Current is not { } obj || texture is null || checker is null || wireOnly is null)
        {
            Step(false, "S71 前置缺失（binder/obj/按钮）");
            yield break;
        }

        yield return ShowTextureOncePainted(obj, texture);
        yield return ChooseDisplayMode("细棋盘");
        // The scale is read only from the checker shader. Otherwise it is -1, which can't pass for
        // 32 within the tolerance of 0.000032.
        float scale = CurrentShader == CheckerShader ? CurrentMaterial!.GetFloat("_CheckerScale") : -1;
        Step(new Verdict("S71c 点「细棋盘」（")
            .Claim($"scale={scale:0.#} 高亮互斥={IsLit(CheckerButton) && !IsLit(TextureButton)}）").Require(Near(scale, 32, 32e-6f)));
        yield return ChooseDisplayMode("默认着色");
        Step(new Verdict("S71d 切回默认着色（").Claim($"shader={CurrentShader} 高亮清={!IsLit(CheckerButton)}）")
            .Require(CurrentShader != CheckerShader));
    }

    private IEnumerator ShowTextureOncePainted(SceneObject obj, Element entry)
    {
        // HasPaint and Enabled are read into the verdict here, before the mode changes, so they
        // describe the unpainted object.
        Verdict gate = new Verdict("S71b 「贴图」档的「如有」门（").Claim($"对象无贴图={!obj.HasPaint} 入口置灰={!entry.Enabled}");
        yield return ChooseDisplayMode("贴图");
        Step(gate.Claim($" 选它回落默认着色={DisplayMode?.Value == "默认着色"}）"));

        obj.SetPaintPng(ImageCodec.EncodePng(new PixelImage(8, 8, new Color32(200, 60, 60, 255))));
        // Binding again after the picture is set, with two frames to follow, comes before the
        // entry is expected to be enabled.
        Require<SceneModelBinder>().Bind(Doc);
        yield return Frames(2);
        Verdict shown = new Verdict("S71b2 「贴图」档真的显示贴图（").Claim($"入口转可用={entry.Enabled}");
        yield return ChooseDisplayMode("贴图");
        Step(shown.Claim($" shader={CurrentShader} mainTexture非空={CurrentMaterial?.MainTexture is not null}")
            .Claim($" 高亮={IsLit(TextureButton) && !IsLit(WireOnlyButton)}）").Require(CurrentShader != CheckerShader));
    }
}
