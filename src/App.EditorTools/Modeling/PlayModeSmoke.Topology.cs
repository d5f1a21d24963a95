/*
 * Runs extrude, chamfer, weld and delete on a cube and checks each by how the vertex and face
 * counts change. TryAction is the common path: it selects, runs the action, keeps a copy of the
 * mesh, undoes, and returns a Trial that the steps test. Because each trial undoes itself, the
 * steps can share one cube. DeleteFaceThenBorder is the exception, since it leaves a face deleted
 * to get a border and undoes that by hand.
 */
using System.Collections;
using Velk.App.UI;
using Velk.Core.Mesh;

namespace Velk.App.EditorTools;

// Actions that run at once: extrude, chamfer, weld, and delete at each level.
public sealed partial class PlayModeSmoke
{
    /// <summary>Runs the action on the ids, and undoes it again.</summary>
    private static Trial TryAction(EditablePoly poly, string actionId, SubObjectLevel level, params IReadOnlyList<long> ids)
    {
        var before = CountsOf(poly);
        Select(level, ids);
        // The ring is built from the current selection, so this has to follow Select and come
        // before the action changes the mesh.
        bool offered = Offers(RingFor(poly), actionId);
        string? text = RunAction(actionId);
        // The undo changes poly itself, so the result is copied first.
        EditablePoly result = poly.Clone();
        Viewport.Undo();
        // Undone compares vertex and face counts, not positions.
        return new Trial(offered, text, result, GrowthOf(result, before), Undone: CountsOf(poly) == before);
    }

    private IEnumerator RunTopologySteps()
    {
        EditablePoly box = AddCube("TopoBox");
        yield return null;

        ScanHit face = ScanPick(box, SubObjectLevel.Face);
        // Extruding a face adds one vertex and one side wall per corner, so a cube's four-cornered
        // face grows the mesh by 4 and 4. The guard keeps -1 from being used as a face index.
        int corners = face.Found ? box.GetLoop((int)face.Id).Length : 0;
        Step(
            face.Found && TryAction(box, SelectionActions.IdExtrude, SubObjectLevel.Face, face.Id).GrewAndUndid(corners, corners),
            "S18 挤出（程序化固定量入口+侧壁+撤销还原；UI 路径见 S35/S53）");

        var counts = CountsOf(box);
        ScanHit edge = ScanPick(box, SubObjectLevel.Edge);
        bool chamfered = edge.Found
            && TryAction(box, SelectionActions.IdChamfer, SubObjectLevel.Edge, edge.Id).GrewAndUndid(2, 1);
        // Measured after the trial has undone itself, so a complete undo prints v+0 f+0.
        var left = GrowthOf(box, counts);
        Step(chamfered, "S19 切角（程序化固定量入口：面内偏移斜面 +2顶点+1面+撤销全还原）" + (edge.Found ? $" v+{left.Vertices} f+{left.Faces}" : ""));

        Trial weld = TryAction(box, SelectionActions.IdTargetWeld, SubObjectLevel.Vertex, 0, 1);
        // The same loop test must fail on the welded copy and hold on the live cube after the
        // undo.
        Step(
            weld is { Text: not null, Undone: true } && !LoopReferences(weld.Result, 0, 0) && LoopReferences(box, 0, 0),
            "S20 目标焊接（环引用合并+撤销恢复）");
        RemoveFixture(box);
    }

    private IEnumerator RunDeleteLevelSteps()
    {
        EditablePoly box = AddCube("DelBox");
        yield return null;
        DeleteFaceThenBorder(box);
        (string Label, SubObjectLevel Level, long Id, int Faces)[] cases =
        [
            ("S29 删除·点层级（角点关联 3 面+撤销）", SubObjectLevel.Vertex, 0, 3),
            ("S30 删除·边层级（边关联 2 面+撤销）", SubObjectLevel.Edge, box.GetAllEdgeKeys().FirstOrDefault(), 2),
            ("S31 删除·元素层级（六面全删→空网格+撤销）", SubObjectLevel.Element, 0, 6),
        ];
        foreach (var (label, level, id, faces) in cases)
        {
            // On a cube a corner touches 3 faces, an edge 2 and the whole element 6, so the growth
            // must be -3, -2 and -6.
            Trial trial = TryAction(box, SelectionActions.IdDelete, level, id);
            Step(trial is { Text: not null, Undone: true } && trial.Growth.Faces == -faces, label + trial.Text);
        }

        RemoveFixture(box);
    }

    private void DeleteFaceThenBorder(EditablePoly box)
    {
        var whole = CountsOf(box);
        // This deletion is not undone yet, because the hole it leaves is the border loop for the
        // next step. Only the face goes; the vertex count stays the same.
        Select(SubObjectLevel.Face, 0);
        string? text = RunAction(SelectionActions.IdDelete);
        Step(text is not null && GrowthOf(box, whole) == (0, -1), $"S27 删除·面层级（1 面+留边界）{text}");

        Trial? trial = null;
        // Takes the first two vertices of the first border loop as the edge. With no border, trial
        // stays null and S28 fails.
        if (box.GetBorderLoops() is [[int a, int b, ..], ..])
        {
            trial = TryAction(box, SelectionActions.IdDelete, SubObjectLevel.Border, EdgeKey.Pack(a, b));
            // TryAction has undone the border deletion, from 4 faces back to 5; this second undo
            // restores the face deleted first, making 6.
            Viewport.Undo();
        }

        Step(
            trial is { Text: not null, Growth.Faces: -1 } && CountsOf(box) == whole,
            $"S28 删除·边界层级（边界边关联面 1+双层撤销回完整）{trial?.Text}");
    }

    /// <param name="Offered">The pie had the action enabled.</param>
    /// <param name="Text">The action's confirmation; null when it did not run.</param>
    /// <param name="Result">The mesh as the action left it.</param>
    private sealed record Trial(bool Offered, string? Text, EditablePoly Result, (int Vertices, int Faces) Growth, bool Undone)
    {
        /// <summary>
        /// Both counts must match exactly, and an action that did not run never counts as growth.
        /// </summary>
        public bool Grew(int vertices, int faces) => Text is not null && Growth == (vertices, faces);

        public bool GrewAndUndid(int vertices, int faces) => Grew(vertices, faces) && Undone;

        /// <summary>
        /// Counts on the copy in Result, so it still describes the action's outcome after the undo.
        /// </summary>
        public int FacesWith(int corners) =>
            Enumerable.Range(0, Result.FaceCount).Count(face => Result.GetLoop(face).Length == corners);
    }
}
