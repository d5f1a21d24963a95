/*
 * Takes a document through saving, opening and autosaving, and checks what comes back.
 * RunProjectIoSteps first tests the confirmation shown before opening, then fills the document
 * with two known objects, and SaveAndReopen writes them to a temporary file, empties the scene and
 * reads them back for CompareReopened. RunAutosaveSteps empties the three autosave slots, lets
 * RotateAutosaves fill them and opens slot 0. The order matters throughout: the confirmation needs
 * unsaved changes, and opening a file clears them.
 */
using System.Collections;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Subdivide;
using Velk.Core.Mesh.Topology;

namespace Velk.App.EditorTools;

// Saving, opening and autosaving. These steps replace the document's content.
public sealed partial class PlayModeSmoke
{
    /// <summary>
    /// The three components differ within each of these vectors, so axes swapped on the way through
    /// the file would show in the comparison.
    /// </summary>
    private static readonly Vector3 SavedPosition = new(0.5f, 0.25f, -0.125f);
    private static readonly Vector3 SavedRotation = new(10, 20, 30);
    private static readonly Vector3 SavedScale = new(1.5f, 1, 0.75f);

    private static void RemoveAllObjects()
    {
        // The list is read afresh on each pass, so nothing is enumerated while it shrinks.
        while (Doc.Objects is [.., var last])
            Doc.Remove(last);
    }

    private static SceneObject AddObjectsToSave()
    {
        // A is added first because CompareReopened expects it at index 0 and B at index 1. A gets
        // a setting for each field compared, B is left plain.
        SceneObject a = Doc.AddMesh(UnitCube(), "S72对象A", UnitCubeParams);
        Doc.SetVisible(a, false);
        a.SetTransform(SavedPosition, SavedRotation, SavedScale);
        a.Seams.Add(0, 1);
        a.Seams.Add(1, 2);
        a.Subdiv!.SetSettings(SubdivSettings.On(2));
        Doc.AddMesh(Primitives.Create(PrimitiveParams.Plane(0.5f, 1)), "S72对象B");
        // Set last, after B has been added, so that A is the current object when the file is
        // saved.
        Doc.SetCurrent(a);
        return a;
    }

    private IEnumerator RunProjectIoSteps()
    {
        var project = Find<ProjectIOController>();
        Step(new Verdict("S72a 入口（")
            .Claim($"控制器={project is not null} 保存键={Root.Find("btn-save") is not null}")
            .Claim($" 打开键={Root.Find("btn-open") is not null}）"));
        if (project is null)
            yield break;

        // Nothing in this method has changed the document yet, so the confirmation relies on
        // unsaved changes from earlier steps.
        yield return Press("btn-open");
        Step(project is { ConfirmShownForTest: true, OpenPanelShownForTest: false }, "S72b 未保存确认门（dirty→确认弹出）");
        yield return Press("openconfirm-cancel");
        Step(project is { ConfirmShownForTest: false, OpenPanelShownForTest: false }, "S72c 确认取消→面板不开");

        RemoveAllObjects();
        // The Guid is kept instead of the object, because the object is removed before the file is
        // opened and only its identity returns.
        Guid saved = AddObjectsToSave().Guid;
        yield return Frames(2);
        yield return Press("btn-open");
        Step(project.ConfirmShownForTest, "S72d 确认门（构造内容后仍 dirty）");
        yield return Press("openconfirm-ok");
        Step(project.OpenPanelShownForTest, "S72e 确认通过→打开面板");
        yield return Press("open-cancel");
        yield return SaveAndReopen(project, saved);
    }

    private IEnumerator SaveAndReopen(ProjectIOController project, Guid current)
    {
        // Gives the object an undo entry, so that the empty history checked in S72k has something
        // to lose.
        Viewport.RunCommand(new VertexDragCommand(current, [0], -Vector3.UnitX));
        string path = FreshTempFile("s72_roundtrip.a3d");
        bool saved = project.SaveToPathForTest(path);
        yield return null;
        Step(saved && File.Exists(path) && project.LastPathForTest == path, $"S72f 保存（exists={File.Exists(path)}）");
        // With the scene empty, the two objects counted in S72h can come only from the file.
        yield return Then(RemoveAllObjects);
        Step(Doc.Objects.Count == 0, "S72g 清场景");

        // The object comes back under the same identity, and would find its old history again.
        bool hadHistory = Viewport.StackFor(current).Count > 0;
        bool opened = project.OpenFromPathForTest(path);
        yield return Frames(2);
        Step(opened && Doc.Objects.Count == 2, $"S72h 打开（opened={opened} 对象数={Doc.Objects.Count}）");
        // A missing object arrives as null, so the comparison records a failed step instead of
        // throwing.
        CompareReopened(Doc.Objects.ElementAtOrDefault(0), Doc.Objects.ElementAtOrDefault(1));
        Step(hadHistory && Doc.Current?.Guid == current && UndoDepth == 0 && !Viewport.CanUndo, "S72k 撤销栈清零（打开不可撤销）");
        AtomicFile.TryDelete(path);
    }

    private void CompareReopened(SceneObject? a, SceneObject? b)
    {
        // The first pattern also rejects null, which guards the member reads after it. Vectors may
        // differ by less than 1e-5 in distance.
        Step(
            a is { Name: "S72对象A", IsVisible: false, Seams.Count: 2, Primitive.Kind: PrimitiveKind.Box }
            && a.Subdiv?.Settings is { Enabled: true, Level: 2 } && a == Doc.Current
            && Within(a.PositionVector, SavedPosition, 1e-5f)
            && Within(a.RotEulerVector, SavedRotation, 1e-5f)
            && Within(a.ScaleVector, SavedScale, 1e-5f),
            "S72i 逐字段往返（A：名称/可见/TRS/缝/细分/图元/当前）");
        // No subdivision data and data that is switched off both count as plain.
        Step(
            b is { Name: "S72对象B", IsVisible: true, Primitive: null, Subdiv: null or { Settings.Enabled: false } },
            "S72j 逐字段往返（B：素对象）");
    }

    private IEnumerator RunAutosaveSteps()
    {
        var project = Find<ProjectIOController>();
        Step(project is not null, $"S74a AutosaveService 缝隙（控制器={project is not null}）");
        if (project is null)
            yield break;

        // Rotation restarts at slot 0 and the old slot files are deleted, so a file found later
        // must have been written by this run.
        AutosaveService.ResetRotationForTest();
        string[] slots =
            [.. Enumerable.Range(0, 3).Select(slot => AutosaveService.PathForSlot(AutosaveService.AutosaveDir(), slot))];
        Array.ForEach(slots, slot => AtomicFile.TryDelete(slot));
        // These two objects are the unsaved change that lets the autosaves go ahead; S74A is
        // looked up by name after reopening.
        AddFixture("S74A", UvQuad());
        yield return Then(() => AddCube("S74B"));
        yield return RotateAutosaves(project, slots);

        yield return Press("btn-open");
        yield return Press("openconfirm-ok");
        // The list also holds its section headings and the saved projects, so only the rows of these slots count.
        int rows = Root.Find("open-autosave-list")?.Children.Count(row =>
            row.HasClass("open-row") && slots.Contains(row.UserData)) ?? -1;
        // rows is -1 when the list itself is missing and 0 when it has no matching row, and both
        // fall short of the three slots.
        Step(rows >= slots.Length && project.OpenPanelShownForTest, $"S74e 打开面板自动存档区（行数={rows} 期望≥3）");
        yield return Press("open-cancel");

        // Counted before opening, since the open replaces the objects. Slot 0 holds the fourth
        // save, made from this same content.
        int count = Doc.Objects.Count;
        bool opened = project.OpenFromPathForTest(slots[0]);
        Step(new Verdict("S74f 自动存档恢复一致（")
            .Claim($"opened={opened} 对象={Doc.Objects.Count}(期望{count}) 含S74A={Doc.Objects.Any(obj => obj.Name == "S74A")}）")
            .Require(Doc.Objects.Count == count));
        // Opening leaves nothing unsaved, so the autosave must report false.
        Step(!project.AutosaveNowForTest(), "S74g 干净不写（打开重置基线后=无变更静默跳过）");
    }

    private IEnumerator RotateAutosaves(ProjectIOController project, string[] slots)
    {
        // The document is not touched between the four saves, so they rely on an autosave leaving
        // it marked as changed.
        bool first = project.AutosaveNowForTest();
        yield return null;
        Step(first && File.Exists(slots[0]), "S74b 首次自动保存（slot0，dirty 门控通过）");
        // The single & makes the second save run even if the first returns false. The first save
        // left slot 1 next, so these two fill slots 1 and 2 and the next slot wraps to 0.
        bool twoMore = project.AutosaveNowForTest() & project.AutosaveNowForTest();
        int next = AutosaveService.NextSlotForTest;
        Step(twoMore && slots.All(File.Exists) && next == 0, $"S74c 槽位轮转（slot1/slot2 就位 下一槽回绕={next}）");
        // The save has to come first in this condition: it writes slot 0 again and moves the next
        // slot to 1.
        Step(project.AutosaveNowForTest() && AutosaveService.NextSlotForTest == 1, "S74d 第 4 次回绕 slot0（覆盖式轮转：仍 3 档不新增）");
    }
}
