/*
 * Works the smoothing-group panel through its cells, its clear and auto buttons and its angle
 * field, and compares the face masks after each action and each undo. One Verdict passes through
 * all the sub-steps and is recorded once at the end as S51. The sub-steps depend on their order:
 * SetGroupOnTwoFaces selects faces 0 and 1, and the partial-group and auto-smooth checks go on
 * using that selection. Each undoes its panel actions, so the next can predict the masks it starts
 * from.
 */
using System.Collections;
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

// The smoothing-group grid. Cell k stands for bit k of a face's mask.
public sealed partial class PlayModeSmoke
{
    /// <summary>
    /// The state sums up the target faces: with faces 0 and 1 selected and the bit set on face 0
    /// alone, the cell is partial.
    /// </summary>
    private const byte CellOff = 0;
    private const byte CellOn = 1;
    private const byte CellPartial = 2;

    private static SmoothingGroupPanel Smoothing => Require<SmoothingGroupPanel>();

    private static string Cell(int bit) => $"obj-sm-cell-{bit}";

    private static uint[] MasksOf(EditablePoly poly) => [.. Enumerable.Range(0, poly.FaceCount).Select(poly.GetSmoothingGroups)];

    private static byte FreshCellState(int bit)
    {
        // Some checks write masks straight to the mesh, so the panel is refreshed before its state
        // is read.
        Smoothing.Refresh();
        return Smoothing.CellStateForTest(bit);
    }

    /// <summary>
    /// The panel must be disabled exactly when it has no target face, so the count and the flag are
    /// tested together.
    /// </summary>
    private static bool SmoothingTargets(int faces) =>
        Smoothing.TargetFaceCountForTest == faces && Smoothing.IsOperationDisabledForTest == (faces == 0);

    private IEnumerator RunSmoothingGroupSteps()
    {
        if (Find<SmoothingGroupPanel>() is null || Find<ObjectPanelController>() is null)
        {
            Step(false, "S51 平滑组面板/对象面板缺失");
            yield break;
        }

        var verdict = new Verdict("S51 平滑组32格面板（门槛/点格/清除/自动平滑+三态+撤销）");
        EditablePoly box = AddCube("SmoothBox");
        yield return null;
        yield return OpenSmoothingGrid(box, verdict);
        yield return SetGroupOnTwoFaces(box, verdict);
        yield return CompleteAndClearPartialGroup(box, verdict);
        ParseSmoothingAngle(verdict);
        yield return AutoSmoothTwoFaces(box, verdict);
        yield return SetGroupOnElement(verdict);
        RemoveFixture(box);
        Step(verdict);
    }

    private static IEnumerator OpenSmoothingGrid(EditablePoly box, Verdict verdict)
    {
        yield return OpenPropertiesTab();
        // The null test binds before ==, so cells 0 to 31 must exist and cell 32 must not.
        verdict.Claim($" 格={Enumerable.Range(0, 33).All(bit => Root.Find(Cell(bit)) is null == (bit == 32))}");
        bool wasCollapsed = !Smoothing.IsExpanded;
        yield return RevealAndPress("obj-sm-toggle");
        verdict.Claim($" 展开={wasCollapsed && Smoothing.IsExpanded}");

        SelectNothing();
        yield return Then(Smoothing.Refresh);
        bool gated = SmoothingTargets(0) && TextOf("obj-sm-target") == "请先选择面或元素"
            && ((string[])[Cell(2), "obj-sm-clear", "obj-sm-auto"]).All(name => Root.Find(name) is { EnabledInHierarchy: false });
        // Calls the panel directly, past the greyed button, to show that with no target the masks
        // stay 0.
        yield return Then(() => Smoothing.ApplyCell(2));
        verdict.Claim($" 门槛(0面+禁用+提示+置灰+无泄漏)={gated && MasksOf(box).All(mask => mask == 0)}");
    }

    private static IEnumerator SetGroupOnTwoFaces(EditablePoly box, Verdict verdict)
    {
        const int Bit = 2;
        // The shift binds tighter than &, so bit 2 tests mask value 4.
        int FacesInGroup() => MasksOf(box).Count(mask => (mask & 1 << Bit) != 0);
        Select(SubObjectLevel.Face, 0, 1);
        yield return Then(Smoothing.Refresh);
        verdict.Claim($" 选集目标={SmoothingTargets(2)}");
        yield return RevealAndPress(Cell(Bit));
        verdict.Claim($" 点格置位={FacesInGroup()}/2 On={FreshCellState(Bit) == CellOn}").Require(FacesInGroup() == 2);
        Viewport.Undo();
        verdict.Claim($" 撤销={FacesInGroup() == 0}/{FreshCellState(Bit) == CellOff}");
    }

    private static IEnumerator CompleteAndClearPartialGroup(EditablePoly box, Verdict verdict)
    {
        const int Bit = 7;
        const uint Mask = 1 << Bit;
        // Written to the mesh without a command, so the later undo takes back only the press: the
        // masks go from [128, 0] to [128, 128] and back to [128, 0].
        box.SetSmoothingGroups(0, Mask);
        bool partial = FreshCellState(Bit) == CellPartial;
        yield return Press(Cell(Bit));
        verdict.Claim($" 半选={partial}/{MasksOf(box) is [Mask, Mask, ..]}");
        Viewport.Undo();
        // This state after the undo is the baseline: clearing must zero the two selected faces and
        // leave the others as they are here.
        uint[] masks = MasksOf(box);
        verdict.Claim($" 逐面撤销={masks is [Mask, 0, ..]}");

        yield return RevealAndPress("obj-sm-clear");
        verdict.Claim($" 清除={MasksOf(box).SequenceEqual([0u, 0u, .. masks[2..]])}");
        Viewport.Undo();
        verdict.Claim($"/撤销={MasksOf(box).SequenceEqual(masks)}");
    }

    private static void ParseSmoothingAngle(Verdict verdict)
    {
        var angle = Root.Find<TextField>("obj-sm-angle");
        // Puts the text in the field and lets the panel parse it. "45" gives 45, while "abc" gives
        // 30 and the field is rewritten to "30".
        int Read(string text)
        {
            angle?.Value = text;
            return Smoothing.ReadAngle();
        }

        verdict.Claim($" 角度45={Read("45") == 45} 回落={Read("abc") == 30 && angle?.Value == "30"}");
    }

    // The two faces are opposite sides, so each gets a group of its own.
    private static IEnumerator AutoSmoothTwoFaces(EditablePoly box, Verdict verdict)
    {
        // Face 0 still carries bit 7 from the partial-group check, so all masks start again from
        // 0.
        for (int face = 0; face < box.FaceCount; face++)
            box.SetSmoothingGroups(face, 0);
        Smoothing.Refresh();
        yield return RevealAndPress("obj-sm-auto");
        uint[] masks = MasksOf(box);
        // A power of two has exactly one bit set, and 0 is not one, so each face must be in one
        // group and the two groups must differ, as with masks 1 and 2. Cell 0 is then partial,
        // because just one of the faces has bit 0.
        bool ownGroups = uint.IsPow2(masks[0]) && uint.IsPow2(masks[1]) && masks[0] != masks[1];
        verdict.Claim($" 自动子集(2族+外不变)={ownGroups}/{masks.Skip(2).All(mask => mask == 0)} 半选态={FreshCellState(0) == CellPartial}");
        Viewport.Undo();
        verdict.Claim($" 撤销={MasksOf(box) is [0, 0, ..]}");
    }

    private static IEnumerator SetGroupOnElement(Verdict verdict)
    {
        const int Bit = 5;
        var islands = new EditablePoly();
        AddQuad(islands, Vector3.Zero);
        // Placed 10 units away, so the mesh has two separate elements of one face each. Selecting
        // element 0 must give the first face mask 32 and leave the second at 0.
        AddQuad(islands, 10 * Vector3.UnitX);
        yield return Then(() => AddFixture("SmoothIslands", islands));
        yield return Then(() => Select(SubObjectLevel.Element, 0));
        bool targeted = SmoothingTargets(1);
        yield return RevealAndPress(Cell(Bit));
        verdict.Claim($" 元素层级(目标1面+仅该岛)={targeted}/{MasksOf(islands) is [1 << Bit, 0]}");
        Viewport.Undo();
        verdict.Claim($" 撤销={MasksOf(islands) is [0, 0]}");
        // The selection is dropped before the mesh it points into is removed.
        Viewport.Selection.Clear();
        RemoveFixture(islands);
    }
}
