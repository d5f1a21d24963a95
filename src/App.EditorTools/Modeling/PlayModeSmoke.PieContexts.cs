/*
 * Long-presses on empty space, on a model and on a selected face to check which pie opens, then
 * chooses features from the pie and works their parameter cards. RunPieContextSteps finds one
 * visible face and hands it to the checks, which share a single cube. Each card check takes a
 * Baseline first, chooses a sector, tests the preview, applies and undoes, so the cube and the
 * screen points stay valid for the next. Growth, history and moves are all read against that
 * Baseline.
 */
using System.Collections;
using Velk.App.Render;
using Velk.App.UI;
using Velk.Core.Mesh;

namespace Velk.App.EditorTools;

// Which ring a long press opens, and the parameter cards that its sectors open.
public sealed partial class PlayModeSmoke
{
    /// <summary>
    /// The sector numbers below are zero-based places in the face ring; if its order changes, they
    /// must change with it, or the gestures will choose another feature.
    /// </summary>
    private const int FaceRingSectors = 8;
    private const int ExtrudeSector = 3;
    private const int InsetSector = 4;
    private const int PushPullSector = 5;

    // The middle of the fourth of seven sectors is off-centre within the chamfer sector of the edge ring's eight.
    private const int ChamferSector = 3;
    private const int ChamferAimSectors = 7;

    private IEnumerator RunPieContextSteps()
    {
        EditablePoly box = AddCube("PieBox");
        yield return null;
        yield return OpenSpaceRing();
        ScanHit face = ScanPick(box, SubObjectLevel.Face);
        yield return OpenModelAndFaceRings(face);
        // Without a visible face the card checks have nothing to press on and are left out, but
        // the cube is still removed.
        if (face.Found)
        {
            yield return ExtrudeByCard(box, face);
            yield return InsetByCard(box, face);
            yield return ChamferByCard(box);
            yield return PushPullByCard(box, face);
            yield return ExtrudeInEachMode();
            yield return ExerciseSubRing(box, face);
            yield return HoldStillOnVertex(box);
        }

        Viewport.SetTransformCommand(TransformCommandKind.Move);
        RemoveFixture(box);
    }

    private IEnumerator OpenSpaceRing()
    {
        // The context depends on the selection as well as on what lies under the pointer, so it is
        // cleared first.
        SelectNothing();
        yield return PieGesture(ViewCamera.PixelRect.Position + ViewCamera.PixelRect.Size * new Vector2(0.12f, 0.5f));
        Step(
            _pie is { Opened: true, Context: PieContext.Space, Sectors: 5 },
            $"S32 空间轮盘（长按空白→Space 上下文 5 扇区）opened={_pie.Opened} ctx={_pie.Context} n={_pie.Sectors} [{_pie.Diag}]");
    }

    private IEnumerator OpenModelAndFaceRings(ScanHit face)
    {
        SelectNothing();
        yield return PieGesture(face.Point);
        Step(
            _pie is { Opened: true, Context: PieContext.Model, Sectors: 6 }
                && Viewport.PieItemForTest(3)?.Id == "model-duplicate",
            $"S33 模型轮盘（长按模型→Model 上下文 6 扇区+复制/删除/更多）ctx={_pie.Context} n={_pie.Sectors}");

        // The press lands on the same point as before; only the selected face turns the model ring
        // into the sub-object ring.
        Select(SubObjectLevel.Face, face.Id);
        // Scale is set so that sector 1 has to be marked as current; the command goes back to Move
        // afterwards.
        Viewport.SetTransformCommand(TransformCommandKind.Scale);
        yield return PieGesture(face.Point);
        bool? scaleIsCurrent = Viewport.PieItemForTest(1)?.IsCurrent;
        Step(
            _pie is { Opened: true, Context: PieContext.SubObject, Sectors: FaceRingSectors }
            && Viewport.PieItemForTest(0)?.Id == "cmd-move" && scaleIsCurrent == true,
            $"S34 子对象轮盘（命中选中集→命令三扇区+当前态+面层级 8/8 上限）ctx={_pie.Context} n={_pie.Sectors} 当前态={scaleIsCurrent}");
        Viewport.SetTransformCommand(TransformCommandKind.Move);
    }

    /// <summary>
    /// Not an iterator itself, so the selection happens at the call, and the gesture runs only as
    /// the caller yields it.
    /// </summary>
    private IEnumerator ChooseOnFace(ScanHit face, int sector)
    {
        Select(SubObjectLevel.Face, face.Id);
        return PieGesture(face.Point, sector, FaceRingSectors);
    }

    private IEnumerator ExtrudeByCard(EditablePoly box, ScanHit face)
    {
        var start = new Baseline(box);
        int corners = box.GetLoop((int)face.Id).Length;
        yield return ChooseOnFace(face, ExtrudeSector);
        // Stays null unless the card has exactly one field, which then fails the unit check.
        string? unit = Card.FieldCount == 1 ? Card.UnitTextForTest(0) : null;
        Verdict verdict = new Verdict("S35 挤出参数卡（轮盘选→cm 单位→只读预览不碰几何→应用=单条命令+撤销）")
            .Claim($" 开={CardIsOpenAs("Extrude")} 几何未动={start.SameCounts} 单位={unit}").Require(unit == "cm");
        yield return TypeInCard("10");
        verdict.Claim($" 预览无命令={start.SameCounts && start.NewEntries == 0}");
        yield return Then(Card.Apply);
        // The face keeps its place as the cap, and each corner adds one vertex and one side wall:
        // a four-cornered face gives +4 vertices and +4 faces.
        verdict.Claim($" 拓扑=v+{start.Growth.Vertices}/f+{start.Growth.Faces} 单条={start.NewEntries == 1}")
            .Require(start.Growth == (corners, corners));
        yield return Undo();
        Step(verdict.Claim($" 撤销还原={start.SameCounts}"));
    }

    private IEnumerator InsetByCard(EditablePoly box, ScanHit face)
    {
        var start = new Baseline(box);
        int corners = box.GetLoop((int)face.Id).Length;
        yield return ChooseOnFace(face, InsetSector);
        // Read while the card is open, because applying closes it. Nothing is typed here: the
        // default of 50 % is what gets applied.
        var (text, unit) = (Card.TextForTest(0), Card.UnitTextForTest(0));
        Verdict verdict = new Verdict($"S36 插入参数卡（默认 {text}{unit}→应用=单条命令+撤销）")
            .Claim($"开={CardIsOpenAs("Inset")} 几何未动={start.SameCounts}").Require((text, unit) == ("50", "%"));
        yield return Then(Card.Apply);
        // One new face is expected for each side of the loop, while for vertices any growth will
        // do.
        verdict.Claim($" 面+{start.Growth.Faces} 点+{start.Growth.Vertices} 单条={start.NewEntries == 1}")
            .Require(start.Growth.Faces == corners && start.Growth.Vertices > 0);
        yield return Undo();
        Step(verdict.Claim($" 撤销={start.SameCounts}"));
    }

    private IEnumerator ChamferByCard(EditablePoly box)
    {
        ScanHit edge = ScanPick(box, SubObjectLevel.Edge);
        Verdict verdict = new Verdict("S37 切角参数卡（默认=0.2×边长→应用=单条命令+撤销）").Require(edge.Found);
        if (edge.Found)
        {
            var start = new Baseline(box);
            Select(SubObjectLevel.Edge, edge.Id);
            yield return PieGesture(edge.Point, ChamferSector, ChamferAimSectors);
            // A closed card counts as an amount of 0, which the requirement refuses, so no field
            // is read from a card that is not there.
            float amount = Card.IsOpen ? Card.ValueForTest(0) : 0;
            verdict.Claim($" 开={CardIsOpenAs("Chamfer")} 几何未动={start.SameCounts} 默认={amount:0.###}").Require(amount > 0);
            yield return Then(Card.Apply);
            // The two ends of the edge become four vertices and a new face fills the gap: +2
            // vertices and +1 face.
            verdict.Claim($" v+{start.Growth.Vertices} f+{start.Growth.Faces} 单条={start.NewEntries == 1}")
                .Require(start.Growth == (2, 1));
            yield return Undo();
            verdict.Claim($" 撤销={start.SameCounts} [{_pie.Diag}]");
        }

        Step(verdict);
    }

    private IEnumerator PushPullByCard(EditablePoly box, ScanHit face)
    {
        var start = new Baseline(box);
        Vector3 normal = NormalOf(box, (int)face.Id);
        Select(SubObjectLevel.Face, face.Id);
        // Asks for the ring's list directly, without a gesture. The list follows the selection, so
        // the face has to be selected before this line.
        bool listed = RingFor(box) is { Count: FaceRingSectors } ring && ring[PushPullSector].Id == "push-pull";
        yield return ChooseOnFace(face, PushPullSector);
        Verdict verdict = new Verdict("S52 沿法线推拉参数卡（轮盘第4层级扇区→位置预览→单条命令/取消不产生命令）")
            .Claim($" 清单[5]={listed} 参数卡(几何未变)={CardIsOpenAs("PushPull") && start.SameCounts}");

        yield return TypeInCard("10");
        // With no moved vertex the default entry makes the maximum 0, which fails the requirement
        // below instead of throwing.
        float farthest = start.Moves.Select(move => move.Length()).DefaultIfEmpty().Max();
        // All is true for an empty list, so this proves something only together with the check
        // that a vertex moved. A cosine of 0.9 allows about 25 degrees off the normal.
        bool alongNormal = start.Moves.All(move => Vector3.Dot(Vector3.Normalize(move), normal) >= 0.9f);
        verdict.Claim($" 纯平移={start.SameCounts} 位置预览位移={farthest:0.###} 沿法线={alongNormal} 预览无命令={start.NewEntries == 0}")
            .Require(farthest > 1e-4f);
        yield return Then(Card.Apply);
        verdict.Claim($" 应用单条={start.NewEntries == 1}");
        yield return Undo();
        // Pushing a face changes positions and not counts, so the undo is judged by the moves.
        verdict.Claim($" 撤销={!start.Moves.Any()}");

        yield return ChooseOnFace(face, PushPullSector);
        yield return TypeInCard("10");
        // The preview must have moved something before the cancel, or its return to the start
        // would prove nothing.
        verdict.Require(start.Moves.Any());
        yield return Then(Card.Cancel);
        Step(verdict.Claim($" 取消无操作={start.NewEntries == 0 && !start.Moves.Any()}"));
    }

    /// <summary>The current object's mesh and history before an edit, to measure the edit against.</summary>
    private sealed class Baseline(EditablePoly poly)
    {
        private readonly (int Vertices, int Faces) _counts = CountsOf(poly);
        /// <summary>
        /// A copy of the positions, paired by index with those of the mesh whenever Moves is read.
        /// Vertices added since then have no partner and are left out, and moves up to 1e-5 are
        /// ignored, which also keeps zero vectors out of any normalizing.
        /// </summary>
        private readonly Vector3[] _positions = poly.Positions.ToArray();
        private readonly int _undoDepth = UndoDepth;

        /// <summary>
        /// Worked out anew at each read, so it has to be read before an undo if the edit's effect
        /// is wanted.
        /// </summary>
        public (int Vertices, int Faces) Growth => GrowthOf(poly, _counts);
        public bool SameCounts => Growth == (0, 0);
        /// <summary>
        /// Falls back to 0 when the edit is undone, so one baseline can serve several edits in a
        /// row.
        /// </summary>
        public int NewEntries => UndoDepth - _undoDepth;

        /// <summary>The displacement of each vertex that has moved.</summary>
        public IEnumerable<Vector3> Moves =>
            poly.Positions.ToArray().Zip(_positions, Vector3.Subtract).Where(move => move.Length() > 1e-5f);
    }
}
