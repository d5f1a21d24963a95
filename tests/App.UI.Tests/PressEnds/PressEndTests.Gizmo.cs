/*
 * Pairs presses on the transform gizmo and the weld tool with the sentence each must end in. A
 * road builds a GizmoPress with Faces, WholeObject or WeldVertex, may pick a device, then calls
 * Grab, one or more Travels and a single ending method. Grab records the baseline, Travel records
 * what the drag displayed, and the ending goes through Told, which compares model, undo depth,
 * toast, camera and pie with that record. The order matters because each stage reads fields the
 * earlier one set, and Told disposes the rig, so a GizmoPress serves one press only.
 */
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform.Input;

namespace Velk.App.UI.Tests;

public partial class PressEndTests
{
    private static readonly Vector2 OnXArm = new(45, 0);
    /// <summary>
    /// The start lies on the ring's rightmost point, so a travel of (0, 15) is at right angles to
    /// the radius and runs along the ring rather than across it.
    /// </summary>
    private static readonly Vector2 OnZRing = new(GizmoGeometry.AxisRingRadiusPx, 0);
    /// <summary>
    /// Starting left of the centre makes a 30 px drag to the right cross it and end at +22; the
    /// expected 150% shows that growth follows the direction of travel, not the distance from the
    /// centre.
    /// </summary>
    private static readonly Vector2 LeftInCentre = new(-8, 0);

    /// <summary>
    /// The expected scale toasts fit 1 + dx / 60: 10 px gives 116.7%, 15 px gives 125%, and 15 px
    /// to the left gives 75%. The short travels pin the drag threshold from both sides: a mouse
    /// move of 2 px leaves nothing and 10 px is kept, while for a finger 10 px is still a tap and
    /// 30 px is a drag. The lambdas put off building a rig until the road runs. The expected words
    /// must keep the order in which Told adds them, and a repeated key would silently replace the
    /// earlier road.
    /// </summary>
    private static readonly Dictionary<string, Road> GizmoRoads = new()
    {
        ["gizmo move, mouse · released after 10 px"] = new(
            () => GizmoPress.Faces().Grab(OnXArm).Travel(new(10, 0)).Release(),
            "kept what it showed, 1 step, no toast"),
        ["gizmo move, mouse · released after 2 px"] = new(
            () => GizmoPress.Faces().Grab(OnXArm).Travel(new(2, 0)).Release(),
            "nothing shown, nothing left, 0 steps, no toast"),
        ["gizmo move, mouse · out 10 px and back to the press"] = new(
            () => GizmoPress.Faces().Grab(OnXArm).Travel(new(10, 0)).Travel(Vector2.Zero).Release(),
            "nothing shown, nothing left, 0 steps, no toast"),
        ["gizmo move, mouse · a slow 18 px, held past the long press"] = new(
            () => GizmoPress.Faces().Grab(OnXArm).Travel(new(18, 0), seconds: 0.6).Release(),
            "kept what it showed, 1 step, no toast"),
        ["gizmo move, mouse · held still past the long press"] = new(
            () => GizmoPress.Faces().Grab(OnXArm).Travel(Vector2.Zero, seconds: 0.6).Release(),
            "nothing shown, nothing left, 0 steps, no toast, pie opened"),
        ["gizmo move, mouse · focus lost after 10 px"] = new(
            () => GizmoPress.Faces().Grab(OnXArm).Travel(new(10, 0)).LoseFocus(),
            "kept what it showed, 1 step, no toast"),
        ["gizmo move, mouse · the workspace switched after 10 px"] = new(
            () => GizmoPress.Faces().Grab(OnXArm).Travel(new(10, 0)).SwitchWorkspace(),
            "kept what it showed, 1 step, no toast"),
        ["gizmo move, pen · released after 10 px"] = new(
            () => GizmoPress.Faces().ByPen().Grab(OnXArm).Travel(new(10, 0)).Release(),
            "kept what it showed, 1 step, no toast"),
        ["gizmo move, pen · released after 2 px"] = new(
            () => GizmoPress.Faces().ByPen().Grab(OnXArm).Travel(new(2, 0)).Release(),
            "nothing shown, nothing left, 0 steps, no toast"),
        ["gizmo move, mouse · Escape after 30 px, then on"] = new(
            () => GizmoPress.Faces().Grab(OnXArm).Travel(new(30, 0)).Escape(),
            "shown, then put back, 0 steps, no toast"),
        ["gizmo move, mouse · right button after 30 px, then on"] = new(
            () => GizmoPress.Faces().Grab(OnXArm).Travel(new(30, 0)).SecondButton(),
            "shown, then put back, 0 steps, no toast"),
        ["gizmo move, mouse · the centre without the free-move ball, dragged 80 px"] = new(
            () => GizmoPress.Faces(SideFace).Grab(Vector2.Zero).Travel(new(80, 0)).Release(),
            "nothing shown, nothing left, 0 steps, no toast, view turned"),
        ["gizmo move, mouse · the centre with the free-move ball, dragged 30 px"] = new(
            () => GizmoPress.Faces(SideFace, freeMove: true).Grab(Vector2.Zero).Travel(new(30, 0)).Release(),
            "kept what it showed, 1 step, no toast"),
        ["gizmo move, mouse, hidden object · dragged from the arm"] = new(
            () => GizmoPress.Faces(hidden: true).Grab(OnXArm).Travel(new(30, 0)).Release(),
            "lit None, nothing shown, nothing left, 0 steps, no toast, view turned"),
        ["gizmo move, touch · tapped on the arm, rolling 10 px"] = new(
            () => GizmoPress.Faces().ByTouch().Grab(OnXArm).Travel(new(10, 0)).Release(),
            "nothing shown, nothing left, 0 steps, no toast"),
        ["gizmo move, touch · released after 30 px"] = new(
            () => GizmoPress.Faces().ByTouch().Grab(OnXArm).Travel(new(30, 0)).Release(),
            "kept what it showed, 1 step, no toast"),
        ["gizmo scale, mouse · released after 10 px"] = new(
            () => GizmoPress.Faces(command: TransformCommandKind.Scale).Grab(OnXArm).Travel(new(10, 0)).Release(),
            "kept what it showed, 1 step, toast 已缩放 116.7%"),
        ["gizmo scale, mouse · released after 15 px"] = new(
            () => GizmoPress.Faces(command: TransformCommandKind.Scale).Grab(OnXArm).Travel(new(15, 0)).Release(),
            "kept what it showed, 1 step, toast 已缩放 125%"),
        ["gizmo scale, mouse · released after 3 px"] = new(
            () => GizmoPress.Faces(command: TransformCommandKind.Scale).Grab(OnXArm).Travel(new(3, 0)).Release(),
            "nothing shown, nothing left, 0 steps, no toast"),
        ["gizmo scale, mouse · right button after 30 px, then on"] = new(
            () => GizmoPress.Faces(command: TransformCommandKind.Scale).Grab(OnXArm).Travel(new(30, 0)).SecondButton(),
            "shown, then put back, 0 steps, no toast"),
        ["gizmo uniform scale, mouse · 30 px right from left of the centre"] = new(
            () => GizmoPress.Faces(command: TransformCommandKind.Scale).Grab(LeftInCentre).Travel(new(30, 0)).Release(),
            "kept what it showed, 1 step, toast 已缩放 150%"),
        ["gizmo uniform scale, mouse · 15 px left from left of the centre"] = new(
            () => GizmoPress.Faces(command: TransformCommandKind.Scale).Grab(LeftInCentre).Travel(new(-15, 0)).Release(),
            "kept what it showed, 1 step, toast 已缩放 75%"),
        ["gizmo rotate, mouse · released after 15 px along the Z ring"] = new(
            () => GizmoPress.Faces(command: TransformCommandKind.Rotate).Grab(OnZRing).Travel(new(0, 15)).Release(),
            "kept what it showed, 1 step, toast 已旋转 13.2°"),
        ["gizmo rotate, mouse · Escape after 30 px along the Z ring, then on"] = new(
            () => GizmoPress.Faces(command: TransformCommandKind.Rotate).Grab(OnZRing).Travel(new(0, 30)).Escape(),
            "shown, then put back, 0 steps, no toast"),
        ["gizmo move, mouse, object · released after 10 px"] = new(
            () => GizmoPress.WholeObject().Grab(OnXArm).Travel(new(10, 0)).Release(),
            "kept what it showed, 1 step, toast 已移动对象"),
        ["gizmo move, mouse, object · released after 2 px"] = new(
            () => GizmoPress.WholeObject().Grab(OnXArm).Travel(new(2, 0)).Release(),
            "nothing shown, nothing left, 0 steps, no toast"),
        ["gizmo move, mouse, object · focus lost after 10 px"] = new(
            () => GizmoPress.WholeObject().Grab(OnXArm).Travel(new(10, 0)).LoseFocus(),
            "kept what it showed, 1 step, toast 已移动对象"),
        ["gizmo move, mouse, object · Escape after 30 px, then on"] = new(
            () => GizmoPress.WholeObject().Grab(OnXArm).Travel(new(30, 0)).Escape(),
            "shown, then put back, 0 steps, no toast"),
        ["gizmo uniform scale, mouse, object · 30 px right from left of the centre"] = new(
            () => GizmoPress.WholeObject(TransformCommandKind.Scale).Grab(LeftInCentre).Travel(new(30, 0)).Release(),
            "kept what it showed, 1 step, toast 已缩放对象 150%"),
        ["weld drag, mouse · released after 10 px"] = new(
            () => GizmoPress.WeldVertex().Grab(Vector2.Zero).Travel(new(0, -10)).Release(),
            "kept what it showed, 1 step, no toast"),
        ["weld drag, mouse · a slow 18 px, held past the long press"] = new(
            () => GizmoPress.WeldVertex().Grab(Vector2.Zero).Travel(new(0, -18), seconds: 0.6).Release(),
            "kept what it showed, 1 step, no toast"),
        ["weld drag, mouse · Escape after 30 px, then on"] = new(
            () => GizmoPress.WeldVertex().Grab(Vector2.Zero).Travel(new(0, -30)).Escape(),
            "shown, then put back, 0 steps, no toast"),
        ["gizmo move, touch, object · released after 10 px"] = new(
            () => GizmoPress.WholeObject().ByTouch().Grab(OnXArm).Travel(new(10, 0)).Release(),
            "nothing shown, nothing left, 0 steps, no toast"),
    };

    /// <summary>The face on the box's right: its centre lies off the line of sight, so the Z arm shows as a stub.</summary>
    private static int SideFace(EditablePoly poly) =>
        Enumerable.Range(0, poly.FaceCount).MaxBy(face => ObjectOps.FaceNormal(poly, face).X);

    /// <summary>
    /// One press on a gizmo handle, driven through the real pointer and frame loop, and told in words at its end: what the
    /// model kept of what the drag showed, the steps recorded and the toast.
    /// </summary>
    private sealed class GizmoPress
    {
        private readonly ViewportRig _rig = new();
        private readonly List<string> _words = [];
        /// <summary>
        /// Read anew for each event, so it has to be set before Grab: a later change would send the
        /// move or release under another pointer id than the press.
        /// </summary>
        private PointerKind _device = PointerKind.Mouse;
        private Vector2 _press, _at;
        /// <summary>
        /// Texts from State: _before is taken ahead of the press, _shown after the last Travel.
        /// Comparing both with the state at the end tells kept, put back and untouched apart.
        /// </summary>
        private string _before = "", _shown = "";
        /// <summary>
        /// Version numbers at the grab, which can reveal a write even when the values read the same
        /// as before.
        /// </summary>
        private string _fingerprint = "";
        private int _depth;
        private float _yaw;
        /// <summary>
        /// Both latch with |=, so a pie that opened and closed again, or a shape that showed and
        /// went back, is still remembered at the end.
        /// </summary>
        private bool _pieOpened, _everShown;

        // Where the handle lies, when it is not the gizmo's.
        private Vector2? _grabFrom;

        private GizmoPress(TransformCommandKind command) => _rig.Viewport.SetTransformCommand(command);

        private ViewportCameraController Camera => _rig.Studio.Find<ViewportCameraController>();

        public static GizmoPress Faces(
            Func<EditablePoly, int>? face = null, TransformCommandKind command = TransformCommandKind.Move,
            bool freeMove = false, bool hidden = false)
        {
            var press = new GizmoPress(command);
            var rig = press._rig;
            // The face is chosen by a callback because the mesh exists only once the rig does;
            // with no callback, the null result falls through to the front face.
            rig.Select(SubObjectLevel.Face, face?.Invoke(rig.Poly) ?? rig.FrontFace);
            rig.Viewport.TargetSnap.FreeMoveEnabled = freeMove;
            if (hidden)
                rig.Studio.Doc.SetVisible(rig.Object, false);
            // Only the hidden case probes the hover, since the probe moves the pointer. Its word
            // goes in before Told adds any, hence "lit None" at the head of the sentence.
            press._words.AddRange(hidden ? [$"lit {press.LitAt(rig.Gizmo + OnXArm).Axis}"] : []);
            return press;
        }

        /// <summary>
        /// Selects no face or vertex, so the drag acts on the object's transform, and State
        /// compares that instead of point positions.
        /// </summary>
        public static GizmoPress WholeObject(TransformCommandKind command = TransformCommandKind.Move) => new(command);

        /// <summary>The weld tool on a selected front corner; the press is then taken where the corner shows.</summary>
        public static GizmoPress WeldVertex()
        {
            var press = new GizmoPress(TransformCommandKind.Move);
            var rig = press._rig;
            int corner = rig.Poly.GetLoop(rig.FrontFace)[0];
            rig.Select(SubObjectLevel.Vertex, corner);
            rig.Viewport.SetTool(ToolKind.Weld);
            // Grab uses this point in place of the gizmo's centre, so Grab(Vector2.Zero) presses
            // right on the corner. It is projected once, ahead of the drag that will move the
            // corner.
            press._grabFrom = rig.Screen(rig.Positions[corner]);
            return press;
        }

        public GizmoPress ByTouch()
        {
            _device = PointerKind.Touch;
            return this;
        }

        public GizmoPress ByPen()
        {
            _device = PointerKind.Pen;
            return this;
        }

        /// <summary>
        /// Reads the whole baseline before queuing any input, so a change caused by the hover or
        /// the press itself also counts as a change.
        /// </summary>
        public GizmoPress Grab(Vector2 offset)
        {
            (_before, _depth, _yaw) = (State(), _rig.Viewport.UndoDepthForTest, Camera.YawForTest);
            _fingerprint = Fingerprint();
            (_press, _at) = ((_grabFrom ?? _rig.Gizmo) + offset, (_grabFrom ?? _rig.Gizmo) + offset);
            Pointer(InputEventKind.PointerMove, _press);
            Pointer(InputEventKind.PointerDown, _press);
            return this;
        }

        /// <summary>Moves to this far from the press in even steps, taking the given time.</summary>
        public GizmoPress Travel(Vector2 offset, double seconds = 0.1)
        {
            // Six moves, each with its own frame: 0.6 s becomes a wait of 0.1 s after each move,
            // and 10 px becomes hops of about 1.7 px, so the drag threshold is crossed gradually.
            const int steps = 6;
            var from = _at;
            // Measured from the press, not from the last place: 10 px out followed by
            // Travel(Vector2.Zero) returns to the start instead of staying at 10 px.
            _at = _press + offset;
            for (int i = 1; i <= steps; i++)
            {
                Pointer(InputEventKind.PointerMove, Vector2.Lerp(from, _at, (float)i / steps));
                _rig.Test.StepSeconds(seconds / steps);
                _pieOpened |= _rig.Viewport.PieMenuIsActiveForTest;
                // Told compares the fingerprint only when no step of the travel showed a change,
                // so a drag that went out and came back is not judged by it.
                _everShown |= State() != _before;
            }
            // Only the last position counts here, so 10 px out and back ends with _shown equal to
            // _before and reads "nothing shown".
            _shown = State();
            return this;
        }

        public string Release()
        {
            Pointer(InputEventKind.PointerUp, _at);
            return Told();
        }

        /// <summary>A save or a change of workspace finishes the held press as its release would.</summary>
        public string SwitchWorkspace()
        {
            // This must already end the drag and record its step; if the PointerUp that follows
            // still found something to finish, the expected "1 step" would read "2 steps".
            _rig.Viewport.ApplyPendingWorkspaceEdits();
            Pointer(InputEventKind.PointerUp, _at);
            return Told();
        }

        public string LoseFocus()
        {
            // No PointerUp is sent: losing the held input has to finish the drag by itself, once
            // Told settles.
            _rig.Test.Input.ReleaseAll();
            return Told();
        }

        public string Escape()
        {
            _rig.Test.Input.QueueKey(Key.Escape, down: true);
            _rig.Test.Step();
            _rig.Test.Input.QueueKey(Key.Escape, down: false);
            return MovedOnAndReleased(PointerDevice.LeftButton);
        }

        public string SecondButton()
        {
            _rig.Test.Mouse(InputEventKind.PointerDown, _at, PointerDevice.RightButton);
            _rig.Test.Mouse(InputEventKind.PointerUp, _at, PointerDevice.RightButton);
            return MovedOnAndReleased(PointerDevice.LeftButton);
        }

        // The press is over once the drag is taken back: moving on with the button still held must change nothing.
        private string MovedOnAndReleased(int button)
        {
            // If the cancelled drag woke up again, this extra (60, 40) would move the model away
            // from both _before and _shown, and Told would say "left what it did not show".
            _rig.Test.Mouse(InputEventKind.PointerMove, _at + new Vector2(60, 40));
            _rig.Test.Mouse(InputEventKind.PointerUp, _at + new Vector2(60, 40), button);
            return Told();
        }

        private GizmoHandle LitAt(Vector2 at)
        {
            _rig.MoveTo(at);
            _rig.Test.Step();
            return _rig.Viewport.HoveredHandleForTest;
        }

        private void Pointer(InputEventKind kind, Vector2 at)
        {
            int id = _device switch
            {
                PointerKind.Touch => InputEvent.FirstTouchPointerId,
                PointerKind.Pen => InputEvent.PenPointerId,
                _ => InputEvent.MousePointerId,
            };
            _rig.Test.Input.QueuePointer(kind, id, at);
            _rig.Test.Step();
            _pieOpened |= _rig.Viewport.PieMenuIsActiveForTest;
        }

        private string Fingerprint() => $"{_rig.Poly.Version} {_rig.Object.TrsVersion}";

        /// <summary>
        /// States compare as printed text: points are rounded to five decimals, so a shift that
        /// rounds away counts as no change. Object mode prints rotation and scale too, so a drag
        /// that only turns or scales the object is seen.
        /// </summary>
        private string State() => _rig.Viewport.IsObjectMode
            ? $"{_rig.Object.PositionVector} {_rig.Object.RotEulerVector} {_rig.Object.ScaleVector}"
            : string.Join(' ', _rig.Positions.Select(p => p.ToString("F5")));

        private string Told()
        {
            _rig.Studio.Settle();
            // Disposes the rig when this returns; the sentence is built before that, and the press
            // cannot be used again.
            using var rig = _rig;
            string after = State();
            // A return to _before splits on what the last Travel displayed: equal means nothing
            // showed, different means it was put back, as after Escape. Otherwise the end must
            // equal _shown; a model that jumped at the release gives "left what it did not show".
            _words.Add(after == _before ? (_shown == _before ? "nothing shown, nothing left" : "shown, then put back")
                : after == _shown ? "kept what it showed" : "left what it did not show");
            // What showed and left nothing must not mark the project changed either.
            if (after == _before && !_everShown && Fingerprint() != _fingerprint)
                _words.Add("marked changed");
            _words.Add($"{rig.Viewport.UndoDepthForTest - _depth} step{(rig.Viewport.UndoDepthForTest - _depth == 1 ? "" : "s")}");
            _words.Add(rig.ToastText is { Length: > 0 } toast ? $"toast {toast}" : "no toast");
            // Compared exactly, so even a tiny turn is told. A drag that the gizmo does not take
            // turns the view, and the roads for the bare centre and the hidden object rely on this
            // word.
            if (Camera.YawForTest != _yaw)
                _words.Add("view turned");
            if (_pieOpened)
                _words.Add("pie opened");
            return string.Join(", ", _words);
        }
    }
}
