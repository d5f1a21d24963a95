/*
 * Plays a seeded random user against a small cylinder and checks that undo leads back to the
 * start. Each step picks one action: a stroke, a choice from the pie, a button, an undo or redo,
 * or a change of tool. After every 50 steps unfinished work is let go, the whole history is
 * undone, and the mesh is compared with the copy taken at the start. The user and its helpers draw
 * from one random source, so an added or removed draw changes everything that follows for that
 * seed.
 */
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.Core.Mesh.Topology;

namespace Velk.App.UI.Tests;

public class RandomGestureTests
{
    /// <summary>
    /// A multiple of 50, so the last steps are checked too: 750 steps give 15 checks.
    /// </summary>
    private const int StepsPerRun = 750;

    /// <summary>
    /// An entry listed twice, such as btn-face, is drawn twice as often.
    /// </summary>
    private static readonly string[] Buttons =
    [
        "btn-object", "btn-vertex", "btn-edge", "btn-face", "btn-face", "btn-border", "btn-element", "btn-lasso",
        "btn-render-wireoverlay",
        "sel-add", "sel-sub", "sel-all", "sel-invert", "sel-clear", "sel-grow", "sel-shrink", "sel-edge-ring", "sel-edge-loop",
        "toggle-smart-mode", "toggle-ignore-backface", "btn-vp-persp", "btn-vp-front",
    ];

    /// <summary>
    /// Holds text that is no number and empty text as well, so that the card also meets bad input.
    /// </summary>
    private static readonly string[] Typed = ["5", "-12", "0", "80", "abc", ""];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void NoSequenceLogsAnErrorOrLeavesAnEditThatCannotBeUndone(int seed)
    {
        using var rig = new ViewportRig(PrimitiveParams.Cylinder(0.6f, 0.5f, 8));
        var user = new RandomUser(rig, new Random(seed));
        var (positions, corners) = (rig.Positions, rig.Poly.CornerVertices.ToArray());
        int undone = 0;
        for (int step = 1; step <= StepsPerRun; step++)
        {
            user.Act();
            if (step % 50 != 0)
                continue;

            // Often enough that the depth limit drops nothing.
            user.LetGo();
            // Undo returns null once nothing is left. Only steps taken back here are counted, not
            // the user's own undos.
            while (rig.Viewport.Undo() is not null)
                undone++;
            // Corners must match exactly, while positions may be off by less than 0.01.
            Assert.Equal(corners, rig.Poly.CornerVertices.ToArray());
            Assert.Equal(positions, rig.Positions, (a, b) => Vector3.Distance(a, b) < 0.01f);
            Assert.True(rig.Object.IsIdentityTrs);
            Assert.Equal(GestureOwner.Camera, rig.Viewport.SinglePointerOwnerForTest);
        }
        // Keeps a run from passing merely because its gestures changed nothing.
        Assert.True(undone > 30, $"Only {undone} edits were made.");
    }

    /// <summary>Its gestures often stay unfinished, so that buttons, undo and redo also arrive in the middle of them.</summary>
    private sealed class RandomUser(ViewportRig rig, Random random)
    {
        private readonly SceneViewport _viewport = rig.Viewport;
        private Vector2 _pointer;

        public void Act()
        {
            // Draws 0 to 19, so each number weighs one in twenty: gizmo strokes take 3 to 6, or
            // four in twenty, and 18 and 19 fall to the default.
            switch (random.Next(20))
            {
                case < 3: Stroke(OnModel(), 0); break;
                case < 7: Stroke(rig.Gizmo + Offset(60), 3); break;
                case < 10: ChooseFromPie(); break;
                case < 13: rig.Studio.Root.Find(Any(Buttons))?.Click(); break;
                case 13: _viewport.Undo(); break;
                case 14: _viewport.Redo(); break;
                case 15: _viewport.SetTransformCommand(Any(Enum.GetValues<TransformCommandKind>())); break;
                case 16: _viewport.SetTool(Any([ToolKind.Select, ToolKind.Select, ToolKind.Weld])); break;
                case 17: _viewport.OpenExactValueCard(); break;
                default: Stroke(OnModel(), random.Next(5)); break;
            }
            // Asked after every action, since a card may also be left open from an earlier step.
            if (_viewport.ParamCardIsOpen)
                UseCard();
            rig.Test.Step();
        }

        public void LetGo()
        {
            // Runs before the undo loop, so that no pending edit, open card or lasso outlives the
            // check.
            _viewport.ApplyPendingWorkspaceEdits();
            _viewport.CancelParamCard();
            if (_viewport.LassoToolActive)
                _viewport.ToggleLassoTool();
        }

        private T Any<T>(T[] choices) => choices[random.Next(choices.Length)];

        private Vector2 Offset(float reach) => new Vector2(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1) * reach;

        /// <summary>
        /// A blend of 0 gives a vertex and 0.5 the middle between two. An empty mesh has no
        /// position to draw, so the gizmo is used.
        /// </summary>
        private Vector2 OnModel() =>
            rig.Poly.VertexCount == 0 ? rig.Gizmo : rig.Screen(Vector3.Lerp(Any(rig.Positions), Any(rig.Positions),
                Any([0, 0.5f])));

        private void Stroke(Vector2 from, int moves)
        {
            _viewport.ProcessPointerDown(_pointer = from);
            for (int move = 0; move < moves; move++)
                _viewport.ProcessPointerMove(_pointer =
                    _viewport.LassoToolActive ? OnModel() + Offset(150) : _pointer + Offset(30));
            // One stroke in six is never released, and the next action meets it still held.
            if (random.Next(6) > 0)
                _viewport.ProcessPointerUp(_pointer);
        }

        private void ChooseFromPie()
        {
            var at = OnModel();
            _viewport.PieMenuForTest.Cancel();
            _viewport.ProcessPointerDown(at);
            _viewport.ProcessPointerUp(at);
            // The clock skips twice: first to part the click from the next press, then to hold
            // that press until the pie opens.
            rig.Test.Host.Clock.Skip(SceneViewport.LongPressSec);
            _viewport.ProcessPointerDown(at);
            rig.Test.Host.Clock.Skip(SceneViewport.LongPressSec);
            rig.Test.Step(2);

            // The other rings open dialogs that belong to other panels.
            bool edits = _viewport.CurrentPieContextForTest == PieContext.SubObject;
            // The angle is 110 to 339 degrees, as the upper bound is excluded. In other rings the
            // pointer stays where it was pressed.
            _pointer = edits ? rig.PiePoint(random.Next(110, 340), 90) : at;
            _viewport.ProcessPointerMove(_pointer);
            _viewport.ProcessPointerUp(_pointer);
        }

        private void UseCard()
        {
            if (random.Next(4) > 0)
                rig.Card.SetFieldTextForTest(random.Next(rig.Card.FieldCount), Any(Typed));
            // Two draws in four apply, one cancels and one leaves the card open for the next
            // action.
            Any<Action>([rig.Card.Apply, rig.Card.Apply, rig.Card.Cancel, () => { }])();
        }
    }
}
