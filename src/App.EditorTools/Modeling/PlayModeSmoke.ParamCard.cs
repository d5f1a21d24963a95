/*
 * Opens a parameter card whose callbacks lift one vertex, and checks that the card blocks other
 * input, handles bad text, previews without history and applies as one command. RunParamCardSteps
 * creates the lift and the baseline before anything moves, since both measure against that moment.
 * The phases then follow one another on a single vertex, each relying on the card and vertex as
 * the last one left them. Their claims gather in one verdict, which is reported once at the end.
 */
using System.Collections;
using Velk.App.Interaction;
using Velk.App.UI;
using Velk.Core.Mesh;

namespace Velk.App.EditorTools;

// A parameter card with callbacks of the scenario's own.
public sealed partial class PlayModeSmoke
{
    private IEnumerator RunParamCardSteps()
    {
        var verdict = new Verdict("S54 参数卡（模态门控+校验回落/钳制+只读预览+取消不产生命令+应用单条命令）");
        EditablePoly box = AddCube("S54ParamCardBox");
        yield return null;
        Select(SubObjectLevel.Vertex, 0);
        var lift = new VertexLift(box);
        var start = new Baseline(box);
        yield return OpenModalCard(lift, start, verdict);
        yield return TypeInvalidValues(verdict);
        yield return PreviewCancelAndApply(lift, start, verdict);

        // The drag that the card held back lifts the vertex now, or it proved nothing.
        yield return DragLiftArm(lift);
        // The card's own entry was undone, so the one new entry can only come from this drag.
        verdict.Require(start.NewEntries == 1 && lift.Height > 0);
        Step(verdict);
        RemoveFixture(box);
    }

    private static IEnumerator DragLiftArm(VertexLift lift) => DragArm(lift.Origin, Vector3.UnitY, ArmGripPx + 80);

    private static IEnumerator OpenModalCard(VertexLift lift, Baseline start, Verdict verdict)
    {
        bool opened = lift.OpenCard();
        yield return null;
        bool modal = opened && Viewport.ParamCardIsOpen && Viewport.SinglePointerOwnerForTest == GestureOwner.ParamCard;
        // The default 0.25 must show as "0.250", because the field is declared with three
        // decimals.
        bool rendered = Card.TitleForTest == VertexLift.Title && IsSingleFieldCard("mm") && Card.TextForTest(0) == "0.250";

        // The same drag that moves the vertex once the card is gone must have no effect here:
        // selection, counts, history and positions all stay as they were.
        yield return DragLiftArm(lift);
        bool gated = Viewport.Selection.Count == 1 && Viewport.ParamCardOpForTest is null
            && start is { SameCounts: true, NewEntries: 0 } && !start.Moves.Any();
        verdict.Claim($" modal={modal} 渲染={rendered} 门控={gated}");
    }

    // A refused text stays as typed and says why, while the card keeps the last value it could take; a number beyond the
    // range keeps its text and is stored clamped, without a flash, and the card names the bound it took.
    private static IEnumerator TypeInvalidValues(Verdict verdict)
    {
        // The flash count is expected to be 1 after both inputs: "abc" flashes once, and "9",
        // stored as the upper bound 1, must add none.
        static bool Holds(string text, float value) =>
            Card.InvalidFlashCountForTest == 1 && Card.TextForTest(0) == text && Near(Card.ValueForTest(0), value, 1e-5f);
        yield return TypeInCard("abc");
        verdict.Claim($" 非法回落={Holds("abc", 0.25f) && Card.MessageForTest.Length > 0}");
        yield return TypeInCard("9");
        verdict.Claim($" 钳制={Holds("9", 1) && Card.MessageForTest.Contains("已按上限", StringComparison.Ordinal)}");
    }

    private static IEnumerator PreviewCancelAndApply(VertexLift lift, Baseline start, Verdict verdict)
    {
        // A local function and not a value, so that each use compares the mesh and the history as
        // they are then.
        bool Untouched() => start.NewEntries == 0 && !start.Moves.Any();
        yield return TypeInCard("0.5");
        verdict.Claim($" 只读预览={Near(lift.Height, 0.5f, 1e-4f) && start.NewEntries == 0 && Card.IsOpen}(Δy={lift.Height:0.###})");
        yield return Then(Card.Cancel);
        bool released = !Card.IsOpen && Viewport.SinglePointerOwnerForTest == GestureOwner.Camera;
        verdict.Claim($" 取消={lift.Cancels == 1 && released && Untouched()}");

        // Cancelling closed the card, so applying needs it opened again.
        bool reopened = lift.OpenCard();
        yield return null;
        yield return TypeInCard("0.75");
        yield return Then(Card.Apply);
        bool applied = reopened && lift.Applies == 1 && Near(lift.Height, 0.75f, 1e-4f) && start.NewEntries == 1;
        verdict.Claim($" 应用={applied}(Δy={lift.Height:0.###})");
        yield return Undo();
        verdict.Claim($" 撤销={Untouched()}");
    }

    /// <summary>A tool that raises the first vertex by the card's value.</summary>
    private sealed class VertexLift(EditablePoly poly)
    {
        public const string Title = "S54推拉";

        private static readonly ParamCardSpec Spec =
            new(Title, new ParamFieldSpec("dist", "距离", 0.25f, -1, 1, "mm", decimals: 3));

        /// <summary>
        /// Read once at construction, while Height reads the mesh each time; a lift made after a
        /// move would measure from the wrong place.
        /// </summary>
        public Vector3 Origin { get; } = poly.GetPosition(0);
        public float Height => poly.GetPosition(0).Y - Origin.Y;
        public int Applies { get; private set; }
        public int Cancels { get; private set; }

        public bool OpenCard() => Viewport.OpenParamCard(Spec, null, values => Preview(values[0]), Apply, Cancel);

        /// <summary>
        /// Sets the height from the origin and not from the last preview, so 0.5 followed by 0.75
        /// gives 0.75 and not 1.25.
        /// </summary>
        private void Preview(float height) => poly.SetPosition(0, Origin + height * Vector3.UnitY);

        private void Apply(float[] values)
        {
            Applies++;
            // The preview is taken back first, because the command is given an offset: applied on
            // top of a 0.75 preview it would lift the vertex to 1.5.
            Preview(0);
            Viewport.RunCommand(new VertexDragCommand(Viewport.CurrentObjectGuid, [0], [values[0] * Vector3.UnitY]));
        }

        private void Cancel()
        {
            Cancels++;
            // Nothing was put in the history by the previews, so setting the vertex back by hand
            // is enough.
            Preview(0);
        }
    }
}
