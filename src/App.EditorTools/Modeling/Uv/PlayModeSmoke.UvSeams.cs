/*
 * Checks marking seams and unwrapping on a cube, through the editor's methods and not its window.
 * RunUvSeamUnwrapSteps makes the fixture and passes its one seam set through three checks: the pie
 * menu's seam action, marking by hard edges, and unwrapping. The first two compare exact seam
 * counts, so each check has to leave the set empty for the next, by undo or, in the last, by
 * Clear.
 */
using System.Collections;
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Core.Mesh.UV;

namespace Velk.App.EditorTools;

// Seams and unwrapping, with the UV editor closed.
public sealed partial class PlayModeSmoke
{
    private IEnumerator RunUvSeamUnwrapSteps()
    {
        // The later checks call the editor directly, so without one the run records a failure and
        // stops here.
        if (Find<UvEditorController>() is null)
        {
            Step(false, "S63 前置缺失（viewport/uvCtrl）");
            yield break;
        }

        // Only the four edges around face 0 are hard.
        var poly = UnitCube();
        for (int face = 0; face < poly.FaceCount; face++)
            poly.SetSmoothingGroups(face, face == 0 ? 1u : 2u);
        GiveUnitSquareUvs(poly);
        var seams = AddFixture("SeamBox", poly).Seams;
        yield return null;

        // The first edge of face 0, which is selected for the seam action and later marked by hand
        // for the unwrap.
        long edge = EdgeKey.OfCorner(poly.GetLoop(0), 0);
        yield return CheckSeamAction(poly, seams, edge);
        yield return CheckHardEdgeSeams(seams);
        yield return CheckUnwrap(seams, edge);
    }

    private IEnumerator CheckSeamAction(EditablePoly poly, UvSeamSet seams, long edge)
    {
        Select(SubObjectLevel.Edge, edge);
        var items = PieActions.BuildSubObject(
            SubObjectLevel.Edge, Viewport.Selection, poly, Viewport.CurrentTransformCommand, seams);
        var entry = items.Find(item => item.Id == "seam");
        Step(
            entry is { Enabled: true, Label: "标缝" },
            $"S63a 边层级轮盘「标缝」（label={entry?.Label} enabled={entry?.Enabled} 扇区={items.Count}/8）");

        string? message = SelectionActions.Execute(Viewport, "seam");
        yield return null;
        // Counted before the undo, since the verdict needs both the one seam marked and the empty
        // set afterwards.
        int marked = seams.Count;
        yield return UndoUv();
        Step(
            marked == 1 && message?.Contains("标缝") == true && seams.Count == 0,
            $"S63b 标缝命令（msg='{message}' 缝=1→撤销后 {seams.Count}）");
    }

    private IEnumerator CheckHardEdgeSeams(UvSeamSet seams)
    {
        UvEditor.MarkHardEdges();
        yield return null;
        int marked = seams.Count;
        yield return UndoUv();
        Step(marked == 4 && seams.Count == 0, $"S63c 按硬边一键标缝（标出 {marked} 条〔期望 4〕→ 撤销后 {seams.Count}）");
    }

    private IEnumerator CheckUnwrap(UvSeamSet seams, long edge)
    {
        // Added straight to the set instead of by a command, so the undo below is for the unwrap
        // and the seam is removed by Clear.
        seams.Add(EdgeKey.Min(edge), EdgeKey.Max(edge));
        var before = FaceUvs(0);
        // Reads the face's UVs afresh on each call, so one function serves both verdicts: false at
        // 1e-4 means that the unwrap moved some corner, and true at 1e-6 that the undo put them
        // all back.
        bool AsBefore(float tolerance) => FaceUvs(0).Zip(before).All(pair => NearUv(pair.First, pair.Second, tolerance));

        UvEditor.ApplyUnwrap();
        yield return null;
        bool changed = !AsBefore(1e-4f);
        yield return UndoUv();
        Step(changed && AsBefore(1e-6f), $"S63d 应用展开（UV 改写={changed} 撤销精确还原={AsBefore(1e-6f)}）");
        seams.Clear();
        yield return null;
    }
}
