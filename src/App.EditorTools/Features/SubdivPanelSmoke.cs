/*
 * Drives the subdivision panel over three meshes of growing size: a box that can take level 2, a
 * large sphere held to level 1 and a huge one that is refused. The switch and level buttons act on
 * the document's current object, while the settings belong to the object itself. The commands
 * given on the way form one history, which WalkHistory then undoes and redoes across objects. That
 * method depends on the exact commands issued before it, so a further undoable click in an earlier
 * step would shift its expectations.
 */
using System.Collections;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh.Subdivide;

namespace Velk.App.EditorTools;

/// <summary>The subdivision panel: its switch and levels, the budget's limits, and its commands in the merged history.</summary>
public sealed class SubdivPanelSmoke() : SubdivScenario("U1冒烟结果", "U1Smoke")
{
    private const string BoxName = "冒烟Box";
    private const string Switch = "subdiv-switch";

    private SceneObject _box = null!;
    private SceneObject _large = null!;

    private static SubdivPanelController Panel => Require<SubdivPanelController>();
    private static bool IsOn => HasClass(Switch, "toggle--on");
    private static string Count => TextOf("subdiv-count");
    private static string Hint => TextOf("subdiv-limit-hint");

    protected override IEnumerator Run()
    {
        // Fixes the device tier, so that the limits tested below do not depend on the machine that
        // runs the scenario.
        SubdivPanelController.TierOverrideForTest = SubdivTier.MainstreamPhone;
        object?[] others = [Find<SceneRoot>(), Find<GenerationPanelController>(), Find<SettingsPanelController>()];
        if (!Step(new Verdict("V0 组件就位").Require(!others.Contains(null) && HasUiRoot(Find<ObjectPanelController>()))
                .Claim($"（panel={Find<SubdivPanelController>() is not null} viewport={Find<SceneViewport>() is not null}）")))
            yield break;
        yield return WaitForFixture();
        _box = AddFixture(BoxName, SmallBox());
        yield return null;
        // The face count is the base of the numbers expected later, so the run ends here if the
        // box is not as assumed.
        if (!Step(Doc.Current is { Name: BoxName, Poly.FaceCount: 6 }, "V0 box 图元入场（6 面）"))
            yield break;

        yield return OpenOverGenerationPanel();
        yield return SubdivideBox();
        yield return ClampLargeMesh();
        yield return RefuseHugeMesh();
        yield return ReturnToBox();
        yield return WalkHistory();
        yield return DuplicateBox();
        yield return YieldToSettings();
        // The override is static and would otherwise still apply after the scenario.
        SubdivPanelController.TierOverrideForTest = null;
    }

    private static bool LevelEnabled(int level) => IsEnabled($"subdiv-level-{level}");

    private IEnumerator OpenOverGenerationPanel()
    {
        var generation = Require<GenerationPanelController>();
        generation.TogglePanelExternal(true);
        yield return null;
        // Read before the click: a panel that had not opened at all would also count as closed
        // afterwards.
        bool wasOpen = generation.IsOpen;
        yield return RawClick("btn-subdiv");
        Step(wasOpen && Panel.IsOpen && !generation.IsOpen, "S27 开细分让生成面板让位（互斥）");
    }

    private IEnumerator SubdivideBox()
    {
        Step(Count.Contains("面数：6") && !IsOn, $"S28 待机态换算标签（{Count}）");
        yield return RawClick(Switch);
        // Each level splits a four-sided face into four, so the 6 faces of the box become 24 at
        // level 1 and 96 at level 2.
        Step(SettingsOf(_box) == SubdivSettings.On(1) && Count.Contains("6 → 24"),
            $"S28 开关→On(1)+换算 6→24（{SettingsOf(_box)}；{Count}）");
        yield return RawClick("subdiv-level-2");
        // Switching on and choosing level 2 are two separate commands, which WalkHistory later
        // takes back one at a time.
        Step(SettingsOf(_box).Level == 2 && Count.Contains("6 → 96"), "S28b 点 2 档→L2（6→96）");
        yield return null;
        string budget = TextOf("obj-budget-label");
        Step(budget.Contains("细分 96面"), $"S28c 视口统计含细分面数（{budget}）");
    }

    private IEnumerator ClampLargeMesh()
    {
        _large = AddFixture("冒烟大球", SphereBand(LargeSegments));
        yield return Frames(2);
        // A level has about four times the faces of the one below, so the limit can fall between
        // two neighbouring levels; here it falls after level 1.
        Step(LevelEnabled(1) && !LevelEnabled(2) && !LevelEnabled(3) && !LevelEnabled(4), "S30 大球 L2/L3/L4 逼近上限禁用（L1 可用）");
        Step(IsShown("subdiv-limit-hint") && Hint.Contains("最高 L1"), $"S30 上限提示（{Hint}）");
        // The switch asks for the level last chosen, which is 2.
        yield return RawClick(Switch);
        // The request for level 2 is not refused but lowered to the highest level that fits, and
        // the object stores that lower level.
        Step(SettingsOf(_large) == SubdivSettings.On(1), $"S30b 请求 L2 被降档→生效 L1（{SettingsOf(_large)}）");
        Step(ToastSays("已达细分上限"), "S30c 40007 提示「已达细分上限」");
    }

    private IEnumerator RefuseHugeMesh()
    {
        SceneObject huge = AddFixture("冒烟巨球", SphereBand(HugeSegments));
        yield return Frames(2);
        yield return RawClick(Switch);
        // Not even level 1 fits, so the switch must leave the settings off instead of lowering the
        // level.
        Step(!SettingsOf(huge).Enabled, $"S31 巨球开启被拒→保持关闭（{SettingsOf(huge)}）");
        Step(Hint.Contains("不可用"), $"S31b 「细分不可用」提示（{Hint}）");
    }

    private IEnumerator ReturnToBox()
    {
        Doc.SetCurrent(_box);
        yield return null;
        // The switch was used on two other objects since, yet the box must still have its own
        // level 2.
        Step(SettingsOf(_box) == SubdivSettings.On(2) && IsOn, "S33 切回 box：设置独立保持（On(2)）");
        Step(Doc.Current == _box, $"S33b 操作目标==box（cur={Doc.Current?.Name}）");
    }

    private IEnumerator WalkHistory()
    {
        // The box is current, but the history is shared, so the latest command is taken back,
        // which is the one on the large sphere. The refused switch on the huge one must not have
        // left an entry.
        Viewport.Undo();
        yield return null;
        Step(!SettingsOf(_large).Enabled && Doc.Current == _large && SettingsOf(_box).Level == 2, "S32a 先撤销最近的大球命令，box未变");
        (Func<object?> Move, SubdivSettings Expected, string Label)[] boxSteps =
        [
            (Viewport.Undo, SubdivSettings.On(1), "S32 撤销→L1（"),
            (Viewport.Undo, SubdivSettings.Off, "S32b 撤销→关（开关=一条命令，"),
            (Viewport.Redo, SubdivSettings.On(1), "S32c 重做→L1（"),
            (Viewport.Redo, SubdivSettings.On(2), "S32d 重做→L2（"),
        ];
        // The expected settings mirror the box's two commands: level 2 back to 1, then off, and
        // forward again to 1 and 2.
        foreach (var (move, expected, label) in boxSteps)
        {
            move();
            yield return null;
            Step(SettingsOf(_box) == expected, $"{label}{SettingsOf(_box)}；cur={Doc.Current?.Name}）");
        }
        Viewport.Redo();
        yield return null;
        // Redo must also make the large sphere current again, although the steps before it worked
        // on the box.
        Step(SettingsOf(_large) == SubdivSettings.On(1) && Doc.Current == _large, "S32e 最后重做大球命令并聚焦原目标");
    }

    private IEnumerator DuplicateBox()
    {
        SceneObject copy = Doc.Duplicate(_box);
        yield return null;
        // The box is back at level 2 after the redo steps, and the copy must start with the same
        // settings.
        Step(SettingsOf(copy) == SubdivSettings.On(2), $"S34 克隆继承细分设置（{SettingsOf(copy)}）");
    }

    private IEnumerator YieldToSettings()
    {
        var settings = Require<SettingsPanelController>();
        settings.Toggle(true);
        yield return null;
        // The reverse of the first check: here the subdivision panel is the one that has to give
        // way.
        Step(!Panel.IsOpen && settings.IsOpen, "S27b 开设置→细分让位（互斥）");
        settings.Toggle(false);
    }
}
