/*
 * Walks through the settings page in one continuous session, then imports a file through the
 * dialog. The key is replaced first, against a mock service; the presets are pressed next, and
 * their effect is read from the generation panel's toggle and main button. After that the two
 * panels must close each other in both directions. The stages share the state of the UI, so each
 * starts from the page that the one before has left open.
 */
using System.Collections;
using Velk.App.Generation.Tripo;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

/// <summary>The settings page with its key and preset, its ties to the generation panel, and the import dialog.</summary>
public sealed class ImportSettingsSmoke() : GenerationScenario("U3 冒烟结果", "U3Smoke")
{
    private const string DummyKey = "qwx_r8quint";
    private const string TypedDummyKey = "qwx_r8quint_dar";

    private readonly MockService _service = new();

    private static bool TextureIsOn => Root.Get<Toggle>("gen-pbr").Value;

    protected override IEnumerator Run()
    {
        var (settings, objects) = (Find<SettingsPanelController>(), Find<ObjectPanelController>());
        bool hasGeneration = Find<GenerationPanelController>() is not null;
        if (!Step(new Verdict("U0 组件就位").Require(Find<SceneRoot>() is not null && HasUiRoot(settings))
                .Claim($"（settings={settings is not null} objects={objects is not null} gen={hasGeneration}）")))
            yield break;

        // Must come before the page opens, because the key status read in ReplaceKey is expected
        // to describe this key.
        settings!.ConfigureForTest(new FixedKeyStore(DummyKey), _service, persist: false);
        yield return Press("btn-settings", 3);
        Step(IsShown("settings-panel"), "U1 ⚙ 开设置页");
        Step(TextOf("settings-version").StartsWith("版本 0.", StringComparison.Ordinal),
            $"U1 版本号（实际={TextOf("settings-version")}）");
        yield return null;
        yield return ReplaceKey();
        yield return SwitchPresets();
        yield return SwitchPages();
        Step(Root.Find<Button>("add-import") is not null, "U6 菜单「导入 GLB 文件…」项存在");
        if (Step(objects!.ImportDialogForTest is not null, "U7 导入对话框已构建"))
            yield return ImportThrough(objects.ImportDialogForTest!);
    }

    private IEnumerator ReplaceKey()
    {
        // The status must show the first four characters of the configured key beside the word for
        // configured.
        StepShows(TextOf("settings-key-status"), "U2 Key 掩码状态", "已配置", DummyKey[..4]);
        // Differs from the configured key, so saving has a real replacement to verify with the
        // service.
        Root.Get<TextField>("settings-key").Value = TypedDummyKey;
        yield return null;
        yield return Press("settings-save", 6);
        StepShows(TextOf("settings-balance"), "U3 验证并保存→余额三值", "可用 500", "冻结 0");
        StepShows(Find<SceneViewport>()?.Toast.CurrentText, "U3 保存 Toast", "Key 已保存");
    }

    private IEnumerator SwitchPresets()
    {
        var scroll = Root.Get<ScrollView>("settings-scroll");
        Element quality = Root.Get("settings-preset-quality");
        yield return ScrollToReveal(scroll, quality);
        Step(Fits(quality, scroll.WorldBounds), $"U4 预设行滚动到可见（row={quality.WorldBounds} 视口={scroll.WorldBounds}）");
        // Puts the generation panel on the same key and mock before a preset is pressed, since the
        // steps below read the preset's effect from that panel.
        UseChain(DummyKey, _service);
        yield return Press(quality, 3);
        Step(TextureIsOn, "U4 高质量预设→生成面板 PBR 开");
        StepShows(MainButton, "U4 主按钮联动 40 积分", "约40积分");
        yield return RevealAndPress("settings-preset-saving", 3);
        // Going back shows that the preset also switches the texture off: about 40 credits with
        // it, about 30 without.
        Step(!TextureIsOn && MainButton.Contains("约30积分"), "U4 省积分预设回切（PBR 关/30 积分）");
    }

    private IEnumerator SwitchPages()
    {
        yield return Press("btn-gen-panel", 3);
        Step(IsShown("gen-panel") && !IsShown("settings-panel"), "U5 开生成面板→设置互斥关闭");
        // The balance is pressed in the generation panel, so this step depends on the press before
        // it having opened that panel.
        yield return Press("gen-balance", 3);
        Step(IsShown("settings-panel") && !IsShown("gen-panel"), "U5 余额点击→跳设置页（生成面板让位）");
    }

    private IEnumerator ImportThrough(ImportDialog dialog)
    {
        dialog.Open(FixturePath);
        yield return null;
        Step(dialog.IsOpen && TextOf("import-file").Contains(FixtureName), "U7 对话框打开+文件名显示");
        // Counted just before the press, so earlier objects in the scene do not matter and the
        // import must add exactly one.
        int before = ObjectCount;
        Step(ImportDialogButton is not null, "U7 [导入] 按钮存在");
        yield return PressAndImport(ImportDialogButton);
        Step(ObjectCount == before + 1 && ToastSays("已导入"), $"U7 导入入场（对象+1/Toast={Viewport.Toast.CurrentText}）");
        Step(!dialog.IsOpen, "U7 对话框已关闭");
    }
}
