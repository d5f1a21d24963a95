/*
 * Checks the pie's second ring: that resting on a sector opens it, that the chosen mode is
 * remembered, and that a feature without modes runs directly. ExtrudeCorner is the shared tool: it
 * extrudes two neighbouring faces in a chosen or stored mode, measures the result, undoes it and
 * hands an Extrusion to its callback. The modes are told apart by how much the mesh grows and in
 * which directions the two faces move. The stored mode outlives a gesture, so the checks set it
 * before they depend on it.
 */
using System.Collections;
using Velk.App.Interaction;
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Platform.Scenes;

namespace Velk.App.EditorTools;

// The pie's second ring, which chooses a feature's mode.
public sealed partial class PlayModeSmoke
{
    private const int GroupMode = 0;
    private const int LocalNormalMode = 1;
    private const int ExtrudeModes = 3;
    /// <summary>
    /// Indexes into the cube's faces. The two must share an edge, since the counts expected of each
    /// mode depend on it; S53 also checks that their normals are perpendicular.
    /// </summary>
    private const int TopFace = 4;
    private const int SideFace = 3;
    /// <summary>
    /// Longer than LongPressSeconds, so the pie is open by the time the pointer comes up.
    /// </summary>
    private const double SlowPressSeconds = 0.7;

    private static readonly string[] RetiredModeButtons = ["obj-ex-mode-group", "obj-ex-mode-local", "obj-ex-mode-poly"];

    private static int StoredExtrudeMode => PieSubModeStore.CurrentIndex(SelectionActions.IdExtrude);

    /// <summary>Extrudes two adjacent faces through the pie and undoes it.</summary>
    /// <param name="mode">The mode to choose on the second ring; with none, a quick release takes the stored one.</param>
    private IEnumerator ExtrudeCorner(EditablePoly box, int? mode, Action<Extrusion> report)
    {
        // Both the baseline and the face centres must be taken before the gesture, because the
        // result is measured as a difference from them.
        var start = new Baseline(box);
        Vector3 top = FaceCenterOf(box, TopFace), side = FaceCenterOf(box, SideFace), normal = NormalOf(box, TopFace);
        Select(SubObjectLevel.Face, TopFace, SideFace);
        yield return PieSubGesture(
            ScreenOf(top) + OffDiagonal, ExtrudeSector, FaceRingSectors, mode ?? NoSector, ExtrudeModes, quick: mode is null);
        bool cardOpened = CardIsOpenAs("Extrude");
        yield return TypeInCard("10");
        yield return Then(Card.Apply);
        // A face that has not moved gives a zero vector, and so a cosine of 0 instead of NaN.
        Vector3 topMove = (FaceCenterOf(box, TopFace) - top).NormalizeOr(Vector3.Zero);
        Vector3 sideMove = (FaceCenterOf(box, SideFace) - side).NormalizeOr(Vector3.Zero);
        // Copied here because Growth follows the live mesh and would read (0, 0) after the undo.
        var (vertices, faces) = start.Growth;
        yield return Undo();
        bool ok = cardOpened && start.SameCounts;
        // An iterator has no out parameters, so the result goes to the caller through the
        // callback, once per run.
        report(new Extrusion(vertices, faces, Vector3.Dot(topMove, sideMove), Vector3.Dot(topMove, normal), ok));
    }

    private IEnumerator ExtrudeInEachMode()
    {
        EditablePoly box = AddCube("S53Box");
        yield return null;
        // The panel is opened first, so that finding none of the retired buttons means something.
        Find<ObjectPanelController>()?.PieOpenPanel();
        yield return Frames(2);
        bool retired = RetiredModeButtons.All(name => Root.Find(name) is null);
        bool perpendicular = Near(Vector3.Dot(NormalOf(box, TopFace), NormalOf(box, SideFace)), 0, 0.1f);
        // These start as true and are narrowed after each mode, so one bad mode is enough to fail
        // the claim.
        bool ring = true, dimmed = true, hovered = true, stored = true;
        List<Extrusion> results = [];
        for (int mode = 0; mode < ExtrudeModes; mode++)
        {
            yield return ExtrudeCorner(box, mode, results.Add);
            // The sighting has to be read here, before the next round's gesture replaces it.
            ring &= _pie.SubRing;
            dimmed &= _pie.InnerDimmed;
            hovered &= _pie.SubHover == mode;
            stored &= StoredExtrudeMode == mode;
        }

        // The loop leaves the last mode stored; group mode is put back.
        PieSubModeStore.SetIndex(SelectionActions.IdExtrude, GroupMode);
        Viewport.Selection.Clear();
        RemoveFixture(box);
        // The results arrive in the order of the loop, so their places are the mode numbers.
        var (group, local, each) = (results[0], results[1], results[2]);
        Step(new Verdict("S53 挤出三模式（**二环选模式**：组/自身法线/按面；参数卡单条命令；对象面板三键已回收）")
            .Claim($" 三键已回收={retired} 二环(展开/降透明/悬停/记忆)={ring}/{dimmed}/{hovered}/{stored} 互垂={perpendicular}")
            .Note($" 组(v+{group.Vertices}/f+{group.Faces} 同向={group.Alignment:F3})")
            .Note($" 自身(v+{local.Vertices}/f+{local.Faces} 分化={local.Alignment:F3})")
            .Note($" 按面(v+{each.Vertices}/f+{each.Faces} 分化={each.Alignment:F3} 沿自身法线={each.AlongNormal:F3})")
            .Claim($" 撤销还原={group.Ok}/{local.Ok}/{each.Ok}")
            .Require(group.IsGroup && local.IsLocalNormal && each.IsByPolygon));
    }

    private IEnumerator ExerciseSubRing(EditablePoly box, ScanHit face)
    {
        var verdict = new Verdict("S55 二环机制（悬停 250ms 展开/子模式记忆/无子模式不展开/滑回中心不执行）");
        PieSubModeStore.SetIndex(SelectionActions.IdPushPull, GroupMode);
        PieSubModeStore.SetIndex(SelectionActions.IdExtrude, GroupMode);
        // With no mode given, the release comes before the ring can open, and the stored group
        // mode must be the one that runs.
        yield return ExtrudeCorner(box, null, result =>
            verdict.Claim($" 悬停未满=直执({result is { Ok: true, IsGroup: true } && !_pie.SubRing})"));

        Select(SubObjectLevel.Face, face.Id);
        yield return PieSubGesture(face.Point, ExtrudeSector, FaceRingSectors, LocalNormalMode, ExtrudeModes);
        bool ring = _pie is { SubRing: true, SubCount: ExtrudeModes, InnerDimmed: true, SubHover: LocalNormalMode };
        verdict.Claim($" 二环展开={ring}(3项/降透明/悬停=1) 记忆+参数卡={StoredExtrudeMode == LocalNormalMode && CardIsOpenAs("Extrude")}");
        // The card is cancelled, yet the mode chosen on the ring must still be in force for the
        // quick extrusion that follows.
        yield return Then(Card.Cancel);
        yield return ExtrudeCorner(box, null, result =>
            verdict.Claim($" 记忆保持={result is { Ok: true, IsLocalNormal: true } && StoredExtrudeMode == LocalNormalMode}"));

        yield return RestOnChamfer(box, verdict);
        // Taken just before the gesture, so that a release at the centre can be shown to add no
        // entry.
        int depth = UndoDepth;
        Select(SubObjectLevel.Face, face.Id);
        yield return PieSubGesture(face.Point, ExtrudeSector, FaceRingSectors, backToCenter: true);
        bool nothingRan = _pie is { SubRing: true, SubRingAfterBack: false } && !Card.IsOpen && UndoDepth == depth;
        Step(verdict.Claim($" 滑回中心=收起+不执行({nothingRan})"));
    }

    private IEnumerator RestOnChamfer(EditablePoly box, Verdict verdict)
    {
        ScanHit edge = ScanPick(box, SubObjectLevel.Edge);
        if (edge.Found)
        {
            Select(SubObjectLevel.Edge, edge.Id);
            // No sub-mode is asked for: the pointer rests on the sector, no ring may open, and the
            // release there must open the card.
            yield return PieSubGesture(edge.Point, ChamferSector, ChamferAimSectors);
        }

        // The edge is tested first, so when none was found the sighting of an earlier gesture
        // cannot pass for this one.
        verdict.Claim($" 无子模式(切角)=不展开+直执({edge.Found && _pie is { SubRing: false, SubCount: 0 } && CardIsOpenAs("Chamfer")})");
        yield return Then(Card.Cancel);
    }

    /// <summary>
    /// Presses a selected vertex with the weld tool set, holds and lets go without moving. Neither
    /// a command nor a moved vertex may follow, and the pie must be closed again with no card open.
    /// </summary>
    private IEnumerator HoldStillOnVertex(EditablePoly box)
    {
        ScanHit vertex = ScanPick(box, SubObjectLevel.Vertex);
        Verdict verdict = new Verdict("S56 慢按不动松手不提交（F2：tap 判定只看位移，不看时长）").Require(vertex.Found);
        if (vertex.Found)
        {
            Select(SubObjectLevel.Vertex, vertex.Id);
            yield return Then(() => Viewport.SetTool(ToolKind.Weld));
            var start = new Baseline(box);
            Viewport.ProcessPointerDown(vertex.Point);
            yield return Wait.Seconds(SlowPressSeconds);
            // The pie must be open during the hold, or the press was not taken as a long one and
            // the release proves nothing.
            verdict.Require(Viewport.PieMenuIsActiveForTest);
            yield return ReleaseAt(vertex.Point);
            verdict.Claim($" 慢按不动松手：无命令={start.NewEntries == 0} 顶点未动={!start.Moves.Any()}")
                .Require(!Viewport.PieMenuIsActiveForTest && !Card.IsOpen);
            // Tool and selection are put back, so that the weld tool does not stay active for
            // later steps.
            Viewport.SetTool(ToolKind.Select);
            yield return Then(Viewport.Selection.Clear);
        }

        Step(verdict);
    }

    /// <param name="Alignment">The cosine between the two faces' moves.</param>
    /// <param name="AlongNormal">The cosine between the top face's move and its normal.</param>
    /// <param name="Ok">The card opened, and the undo restored the mesh.</param>
    private readonly record struct Extrusion(int Vertices, int Faces, float Alignment, float AlongNormal, bool Ok)
    {
        /// <summary>
        /// Two four-cornered faces sharing an edge have six distinct corners and six outer edges,
        /// hence +6 and +6. Moving as a group, both go the same way, so the cosine is about 1.
        /// </summary>
        public bool IsGroup => this is { Vertices: 6, Faces: 6, Alignment: > 0.999f };
        public bool IsLocalNormal => this is { Vertices: 6, Faces: 6, Alignment: < 0.999f };
        /// <summary>
        /// Each face is extruded alone, so 4 + 4 gives +8 and +8. On perpendicular faces the moves
        /// then have a cosine near 0, and the top face must follow its own normal.
        /// </summary>
        public bool IsByPolygon => this is { Vertices: 8, Faces: 8, Alignment: < 0.999f, AlongNormal: > 0.9f };
    }
}
