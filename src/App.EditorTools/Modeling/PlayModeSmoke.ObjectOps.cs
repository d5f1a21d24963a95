/*
 * Smoke steps for the object panel: the whole-object buttons, flipping a single face, and editing
 * a primitive's parameters. The first two share one cube and run in order, while the primitive
 * test creates its own box through the add menu. Buttons are really pressed, and each change is
 * checked on the mesh and then again after an undo.
 */
using System.Collections;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

// The object panel's whole-object buttons and primitive parameters.
public sealed partial class PlayModeSmoke
{
    private static readonly string[] ObjectOpButtons = ["obj-op-unify", "obj-op-flip", "obj-op-reset", "obj-op-center"];

    private IEnumerator RunObjectOpSteps()
    {
        EditablePoly box = AddCube("ObjOpBox");
        yield return null;
        yield return PressObjectOps(box);
        FlipOneFace(box);
        yield return EditPrimitive();
        RemoveFixture(box);
    }

    private IEnumerator PressObjectOps(EditablePoly box)
    {
        yield return OpenPropertiesTab();
        bool namedWhole = TextOf("obj-op-unify").Contains("整体") && TextOf("obj-op-flip").Contains("整体");
        Verdict verdict = new Verdict("S49 对象级操作（整体统一/整体翻转/重置变换——真实按钮点击+撤销+整体语义锁）")
            .Claim($" 按钮={ObjectOpButtons.All(name => Root.Find<Button>(name) is not null)} 改名含整体={namedWhole}");

        // Needs a cube with all faces inward, and leaves it so: the button must turn every face
        // outward, and the undo must turn them back. That lets the calls follow one another.
        IEnumerator TurnOutward(string button, string what)
        {
            verdict.Require(OutwardFaceCount(box) == 0);
            yield return RevealAndPress(button);
            verdict.Claim($" {what}={OutwardFaceCount(box) == box.FaceCount}");
            Viewport.Undo();
            verdict.Claim($"/撤销={OutwardFaceCount(box) == 0}");
        }

        // Turns the cube inside out directly on the mesh. This is the state that each undo below
        // is expected to return to.
        for (int face = 0; face < box.FaceCount; face++)
            box.FlipFace(face);
        yield return TurnOutward("obj-op-unify", "统一");
        yield return TurnOutward("obj-op-flip", "翻转");
        // One face is selected on purpose: the button must still flip the whole cube.
        Select(SubObjectLevel.Face, 0);
        yield return TurnOutward("obj-op-flip", "整体语义锁(有选集仍全翻)");
        Viewport.Selection.Clear();

        // Moves the centroid from the origin to (5, 5, 5), so that the button has a shift to
        // remove and the undo a known place to return to.
        var offset = new Vector3(5);
        for (int vertex = 0; vertex < box.VertexCount; vertex++)
            box.SetPosition(vertex, box.GetPosition(vertex) + offset);
        yield return RevealAndPress("obj-op-center");
        verdict.Claim($" 重置={Within(CentroidOf(box), Vector3.Zero, 1e-3f)}");
        Viewport.Undo();
        Step(verdict.Claim($"/撤销={Within(CentroidOf(box), offset, 1e-3f)}"));
    }

    private void FlipOneFace(EditablePoly box)
    {
        int[] loop = box.GetLoop(0).ToArray();
        Trial trial = TryAction(box, SelectionActions.IdFlipNormals, SubObjectLevel.Face, 0);
        // A flip keeps the first corner and reverses the rest: a, b, c, d becomes a, d, c, b.
        // Comparing the order also catches a loop that starts elsewhere.
        bool flipped = trial.Text is not null && trial.Result.GetLoop(0).SequenceEqual([loop[0], .. loop.Skip(1).Reverse()]);
        Viewport.Selection.Clear();
        Step(new Verdict("S50 面层级翻转法线（同源入口+环序反转+撤销还原）")
            .Claim($" 菜单可用={trial.Offered} 翻转={flipped} 撤销={box.GetLoop(0).SequenceEqual(loop)}"));
    }

    private IEnumerator EditPrimitive()
    {
        yield return OpenPropertiesTab();
        int count = Doc.Objects.Count;
        yield return Press("obj-add");
        yield return Press("add-box", frames: 2);
        SceneObject box = Doc.Current!;
        bool created = Doc.Objects.Count == count + 1 && box.Primitive?.Kind == PrimitiveKind.Box;
        bool shown = IsShown("obj-primitive") && Root.Find("obj-prim-rows")?.Children.Count == 4
            && TextOf("obj-prim-title").Contains('盒');
        var width = Root.Find<TextField>("obj-prim-sx");
        Verdict verdict = new Verdict("S60 图元参数化编辑（①-6 D3：[+]建盒→面板改尺寸→自包含重生成单条命令+撤销）")
            .Claim($" 建盒记录参数={created} 参数区(可见/4字段/标题)={shown} 预填0.400={width?.Value == "0.400"}");

        // Taken after the box is created, so that its history count covers only the apply that
        // follows.
        var start = new Baseline(box.Poly!);
        // Reads the mesh from the object at each call, so the check still holds if regenerating
        // replaces the mesh. The value in the width field is compared with the largest X itself,
        // not with the full width.
        bool Reaches(float x) => Near(MaxCoordX(box.Poly), x, 1e-3f);
        bool wasDefault = Reaches(0.4f);
        // With no such field nothing is written, and the claim about the prefilled value has
        // already failed the step.
        yield return Then(() => width?.Value = "0.800");
        yield return RevealAndPress("obj-prim-apply", frames: 2);
        verdict.Claim($" 重生成(0.4→0.8 顶点数不变)={wasDefault && Reaches(0.8f) && start.SameCounts}")
            .Claim($" 单条命令+Toast={start.NewEntries == 1 && ToastSays("已重生成")}");
        yield return Undo();
        verdict.Claim($" 撤销={Reaches(0.4f)}");

        // An object without primitive parameters, for which the section must exist but be hidden.
        SceneObject plain = AddFixture("S60Plain", new EditablePoly());
        yield return null;
        verdict.Claim($" 非图元隐藏={Root.Find("obj-primitive") is { Displayed: false }}");
        // If no box was created, the current object may be a different one and must stay in the
        // document.
        if (created)
            Doc.Remove(box);
        yield return Then(() => Doc.Remove(plain));
        Step(verdict);
    }
}
