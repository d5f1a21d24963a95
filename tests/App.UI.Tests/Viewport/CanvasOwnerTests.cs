using SDL;
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.Platform.Desktop;
using Velk.Platform.Input;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.UI.Tests;

/// <summary>
/// The router, which sends each press, move and release to an owner, and the arbiter, which the camera asks, read the same
/// canvas. Driven through opening and closing everything that can hold the canvas, with presses, moves and releases between,
/// the owner the router gave each event must be the one the arbiter names, and together the walks must reach every
/// combination of holders that can happen and none of those that cannot.
/// </summary>
public class CanvasOwnerTests
{
    /// <summary>
    /// Paint mode is offered every press but holds only one that it took on the model; one that misses the model, or that was
    /// held before paint mode opened, is left to the camera.
    /// </summary>
    private const string PaintOffModel = "paint holds only a press it took on the model";

    /// <summary>
    /// Each walk starts on the box with its front face selected. Steps: press (on the model, clear of the gizmo), press-off
    /// (empty canvas), press-gizmo (on the move shaft), move, hold (long enough for the pie), release, and the openers and
    /// closers: uv and uv-close (the UV editor), paint and paint-exit, card and card-close (the inset card), lasso (toggle).
    /// A walk whose answers may differ by a rule names it.
    /// </summary>
    public static readonly (string Steps, string? Rule)[] Walks =
    [
        ("press move release", null),
        ("press-off move release", null),
        ("press hold move release", null),
        ("press-gizmo move release", null),
        ("lasso press move release", null),
        ("lasso lasso press release", null),
        ("card press move release press release", null),
        ("card card-close press hold release", null),
        // The UV editor closed: neither side may still hold it, whichever was pressed first.
        ("uv press move release uv-close press move release", null),
        ("press release uv press move release", null),
        ("uv uv-close uv press release", null),
        ("paint press move release paint-exit press release", null),
        ("paint press-off move release paint-exit press-off release", PaintOffModel),
        ("paint uv press move release uv-close press release paint-exit", null),
        ("uv paint press release paint-exit press release uv-close press release", null),
        ("paint press hold move release", null),
        ("uv press hold release", null),
        // What a second device opens while the pointer holds the pie, a drag or a press.
        ("press hold card move release", null),
        ("press hold uv move release uv-close press release", null),
        ("press hold paint move release paint-exit", PaintOffModel),
        ("press hold lasso move release", null),
        ("press-gizmo move card move release", null),
        ("press-gizmo move uv move release", null),
        ("press-gizmo move paint move release", PaintOffModel),
        ("press-gizmo move lasso move release", null),
        ("press card move release", null),
        ("press lasso move release", null),
        // A long press opens the pie over a drag it started, and over a card opened meanwhile: both end.
        ("press-gizmo move hold move release", null),
        ("press card hold move release", null),
        // Whatever is open, the others that would share the canvas stay shut.
        ("lasso card press release", null),
        ("card lasso press release", null),
        ("uv lasso card press release", null),
        ("paint lasso card press release", PaintOffModel),
        ("lasso uv press release", null),
        ("card uv press release", null),
        ("card paint press release", null),
        // The scale and rotate drags end as the move drag does, whatever ends them.
        ("press-scale move release", null),
        ("press-rotate move release", null),
        ("press-scale move card move release", null),
        ("press-rotate move card move release", null),
        ("press-scale move uv move release", null),
        ("press-rotate move lasso move release", null),
        ("press-scale move paint move release", PaintOffModel),
        ("press-rotate move hold move release", null),
        // Losing the window's focus releases what is held, through the window's own translation of the event.
        ("press-gizmo move focus-loss press release", null),
        ("press-scale move focus-loss press move release", null),
        ("press hold focus-loss press release", null),
        ("lasso press move focus-loss press release", null),
        // Focus view drops a held press and whatever it started; the canvas edits nothing until it ends.
        ("press-gizmo move focus-view release focus-view-off press release", null),
        ("press-rotate move focus-view release focus-view-off press move release", null),
        ("press hold focus-view release focus-view-off press release", null),
        ("press focus-view focus-view-off release press release", null),
        // A cancelled press on an object's row never becomes the long press that opens its menu; a held one does.
        ("row-press focus-loss hold press release", null),
        ("press-gizmo move row-press focus-loss hold", null),
        ("row-press hold row-release press release", null),
        // A workspace switch that fails leaves its prompt answerable and the canvas free.
        ("switch-fail press move release", null),
        ("uv switch-fail press release uv-close press release", null),
    ];

    /// <summary>What a step must leave, whatever was held before it, with why; a failed walk names the step and the rule.</summary>
    private static readonly Dictionary<string, (Func<ViewportRig, bool> Holds, string Why)> Leaves = new()
    {
        ["focus-loss"] = (NothingHeld, "losing the window's focus releases every press and ends what it started"),
        ["focus-view"] = (NothingHeld, "focus view drops a held press and ends what it started"),
        ["hold"] = (rig => RowMenuShown(rig) == rig.Test.Host.Input.Touches.Count > 0,
            "an object's row opens its menu for a long press that is still held, and never for one that was cancelled"),
        ["switch-fail"] = (PromptAnswerable, "a failed workspace switch says so, and its prompt closes when cancelled"),
    };

    /// <summary>What can hold the canvas at once, with the pointer down or up; the rest are ruled out below.</summary>
    private static readonly string[] Allowed =
    [
        "", "down", "drag down", "card", "card down", "lasso", "lasso down", "pie down",
        "uv", "uv down", "paint", "paint down", "paint down holds", "uv paint", "uv paint down",
    ];

    /// <summary>Why each combination not allowed cannot happen; the first that matches is reported.</summary>
    private static readonly (Func<CanvasState, bool> Matches, string Why)[] RuledOut =
    [
        (s => s.Pie && (s.Uv || s.Paint), "the pie stays shut while the UV editor or paint mode holds the canvas; both close it"),
        (s => s.Pie && s.Card, "opening the pie closes the card, and opening a card closes the pie"),
        (s => s.Pie && s.Lasso, "an armed lasso keeps the pie shut, and arming it closes the pie"),
        (s => s.Pie && s.Drag, "opening the pie cancels a drag, and a press on the pie is the pie's"),
        (s => s.Pie && !s.Down, "the pie opens only by a long press, and its release closes it"),
        (s => s.Card && (s.Uv || s.Paint), "a card opens only while modeling is free, and the UV editor and paint mode shut it"),
        (s => s.Card && s.Lasso, "opening a card disarms the lasso, which is not armed while a card is open"),
        (s => s.Card && s.Drag, "opening a card cancels a drag, and a press on the canvas under a card starts nothing"),
        (s => s.Lasso && (s.Uv || s.Paint), "the lasso is not armed while another workspace has the canvas, and both disarm it"),
        (s => s.Lasso && s.Drag, "arming the lasso cancels a drag, and a press with the lasso armed draws a stroke"),
        (s => s.Drag && (s.Uv || s.Paint), "the UV editor and paint mode cancel a drag and take the presses that start one"),
        (s => s.Drag && !s.Down, "a drag ends with its release"),
        (s => s.Holds && !(s.Paint && s.Down), "only paint mode holds a press, and only while it is down"),
        (s => s.Holds && s.Uv, "while the UV editor is open, presses are its own and paint mode gets none"),
    ];

    [Fact]
    public void EveryCombinationIsAllowedOrRuledOut()
    {
        var unexplained = Enumerable.Range(0, 1 << 8).Select(CanvasState.FromBits)
            .Where(state => !Allowed.Contains(state.Key) && !RuledOut.Any(rule => rule.Matches(state)))
            .Select(state => state.Key);
        Assert.Empty(unexplained);
        Assert.All(Allowed, key => Assert.DoesNotContain(RuledOut, rule => rule.Matches(CanvasState.Parse(key))));
    }

    public static IEnumerable<object?[]> EachWalk() => Walks.Select(walk => new object?[] { walk.Steps, walk.Rule });

    [Theory]
    [MemberData(nameof(EachWalk))]
    public void TheRouterAndTheArbiterNameTheSameHolderOnThisWalk(string steps, string? rule) => Walk(steps, rule);

    [Fact]
    public void TheWalksReachEveryAllowedHolderAndNoOther()
    {
        var reached = new HashSet<string>();
        foreach (var (steps, rule) in Walks)
            reached.UnionWith(Walk(steps, rule));

        foreach (string key in reached.Where(key => !Allowed.Contains(key)))
            Assert.Fail($"reached [{key}]: {RuledOut.FirstOrDefault(r => r.Matches(CanvasState.Parse(key))).Why}");
        Assert.Empty(Allowed.Except(reached).Select(key => $"[{key}] never reached"));
    }

    private static HashSet<string> Walk(string steps, string? rule)
    {
        using var rig = new ViewportRig();
        // Paint mode needs UVs to paint by.
        for (int face = 0; face < rig.Poly.FaceCount; face++)
            rig.Poly.SetFaceUvs(face, [new(0.1f, 0.1f), new(0.9f, 0.1f), new(0.9f, 0.9f), new(0.1f, 0.9f)]);
        rig.SelectFront();
        rig.Test.Step();

        var reached = new HashSet<string> { CanvasState.Of(rig.Viewport).Key };
        var pointer = Vector2.Zero;
        string[] done = [];
        foreach (string step in steps.Split(' '))
        {
            done = [.. done, step];
            var (before, cardWasOpen, wasDown) =
                (rig.Viewport.SinglePointerOwnerForTest, rig.Viewport.ParamCardIsOpen, rig.Viewport.PointerDownForTest);
            pointer = Perform(rig, step, pointer);
            if (Leaves.TryGetValue(step, out var leaves))
                Assert.True(leaves.Holds(rig), $"[{string.Join(' ', done)}]: {leaves.Why}");
            var state = CanvasState.Of(rig.Viewport);
            reached.Add(state.Key);
            string at = $"[{string.Join(' ', done)}] in [{state.Key}]";
            if (step.StartsWith("press") && cardWasOpen)
                AssertTheCardTookThePress(rig, at);
            else if (step is "move" or "release" && !wasDown)
                Assert.True(rig.Viewport.RoutedOwnerForTest is null, $"{at}: a {step} with no press held reached an owner");
            else
                Check(rig, at, step, before, state, rule);
        }
        return reached;
    }

    private static Vector2 Perform(ViewportRig rig, string step, Vector2 pointer)
    {
        var viewport = rig.Viewport;
        switch (step)
        {
            case "press": pointer = Press(rig, rig.OnFront); break;
            case "press-off": pointer = Press(rig, OffModel(rig)); break;
            case "press-gizmo": pointer = Press(rig, rig.Gizmo + new Vector2(45, 0)); break;
            case "move":
                pointer += new Vector2(0, 10);
                rig.MoveTo(pointer);
                break;
            case "hold": rig.Test.StepSeconds(SceneViewport.LongPressSec + 0.05); break;
            case "release": rig.Test.Mouse(InputEventKind.PointerUp, pointer); break;
            case "uv": rig.Studio.Find<UvEditorController>().SetOpen(true); break;
            case "uv-close": rig.Studio.Find<UvEditorController>().SetOpen(false); break;
            case "paint":
                Assert.True(viewport.EnterPaintMode(), viewport.LastPaintReject);
                rig.Studio.Settle();
                break;
            case "paint-exit": viewport.ExitPaintMode(); break;
            case "press-scale": pointer = PressHandle(rig, TransformCommandKind.Scale, 45); break;
            case "press-rotate": pointer = PressHandle(rig, TransformCommandKind.Rotate, 88); break;
            case "focus-loss": LoseWindowFocus(rig); break;
            case "focus-view": viewport.SetFocusView(true); break;
            case "focus-view-off": viewport.SetFocusView(false); break;
            case "row-press": PressRow(rig); break;
            case "row-release": rig.Test.Host.Input.QueuePointer(InputEventKind.PointerUp, InputEvent.FirstTouchPointerId, RowPoint(rig)); break;
            case "switch-fail": FailWorkspaceSwitch(rig); break;
            case "card": viewport.OpenParamCardFor(SelectionActions.IdInset); break;
            case "card-close": viewport.CancelParamCard(); break;
            case "lasso": viewport.ToggleLassoTool(); break;
            default: throw new ArgumentException($"no step '{step}'");
        }
        rig.Test.Step();
        return pointer;
    }

    /// <summary>
    /// A press is judged by what it started, a release by what held the canvas when it came: the pie closes at its release
    /// and a drag ends with it.
    /// </summary>
    private static void Check(ViewportRig rig, string at, string step, GestureOwner before, CanvasState state, string? rule)
    {
        var arbiter = rig.Viewport.SinglePointerOwnerForTest;
        bool yields = rig.Studio.Find<ViewportCameraController>().SinglePointerYieldsForTest;
        Assert.True(
            yields == (arbiter != GestureOwner.Camera), $"{at}: the arbiter names {arbiter}, yet the camera yields={yields}");
        Assert.True(arbiter == Expected(state), $"{at}: the arbiter names {arbiter}, what is open makes it {Expected(state)}");
        if (step is not ("press" or "press-off" or "press-gizmo" or "move" or "release"))
            return;

        var routed = rig.Viewport.RoutedOwnerForTest;
        Assert.True(routed is not null, $"{at}: the {step} reached no owner");
        var judged = step == "release" ? before : arbiter;
        bool paintLeftIt = rule == PaintOffModel && state.Paint && !state.Holds;
        Assert.True(
            Agree(routed.Value, judged, paintLeftIt),
            $"{at}: the router gave the {step} to {routed}, the arbiter names {judged}{(rule is null ? "" : $" ({rule})")}");
    }

    /// <summary>The card's overlay covers the canvas: a press outside the card closes it and never reaches the canvas.</summary>
    private static void AssertTheCardTookThePress(ViewportRig rig, string at)
    {
        Assert.True(rig.Viewport.RoutedOwnerForTest is null, $"{at}: a press on the card's overlay reached the canvas");
        Assert.False(rig.Viewport.ParamCardIsOpen, $"{at}: a press outside the card left it open");
        Assert.Equal(GestureOwner.Camera, rig.Viewport.SinglePointerOwnerForTest);
    }

    /// <summary>The arbiter's order: UV editor, paint, lasso, pie, card, drag, camera.</summary>
    private static GestureOwner Expected(CanvasState s) => s switch
    {
        { Uv: true } => GestureOwner.UvEditor,
        { Holds: true } => GestureOwner.Paint,
        { Lasso: true } => GestureOwner.Lasso,
        { Pie: true } => GestureOwner.Menu,
        { Card: true } => GestureOwner.ParamCard,
        { Drag: true } => GestureOwner.TransformDrag,
        _ => GestureOwner.Camera,
    };

    private static bool Agree(CanvasOwner router, GestureOwner arbiter, bool paintLeftIt) => (router, arbiter) switch
    {
        (CanvasOwner.Pie, GestureOwner.Menu) or (CanvasOwner.UvEditor, GestureOwner.UvEditor)
            or (CanvasOwner.Nobody, GestureOwner.ParamCard) or (CanvasOwner.Paint, GestureOwner.Paint) => true,
        (CanvasOwner.Paint, GestureOwner.Camera) => paintLeftIt,
        (CanvasOwner.Modeling, GestureOwner.Lasso or GestureOwner.TransformDrag or GestureOwner.Camera) => true,
        _ => false,
    };

    private static Vector2 OffModel(ViewportRig rig) => rig.Screen(new Vector3(-1, 0, 0));

    /// <summary>Presses the gizmo's X handle in that mode, on the shaft at that distance from its centre.</summary>
    private static Vector2 PressHandle(ViewportRig rig, TransformCommandKind kind, int grab)
    {
        rig.Viewport.SetTransformCommand(kind);
        rig.Test.Step();
        return Press(rig, rig.Gizmo + new Vector2(grab, 0));
    }

    private static void LoseWindowFocus(ViewportRig rig) =>
        new SdlInput(rig.Test.Host, null!).Translate(new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST });

    private static bool NothingHeld(ViewportRig rig)
    {
        var state = CanvasState.Of(rig.Viewport);
        return !state.Down && !state.Drag && !state.Pie;
    }

    private static Vector2 RowPoint(ViewportRig rig) => rig.Studio.ScreenPoint(rig.Studio[$"obj-row-{rig.Object.Guid:N}"]);

    /// <summary>A finger on the object's row in the scene list, as a touch screen presses it.</summary>
    private static void PressRow(ViewportRig rig)
    {
        rig.Studio["inspector-scene-tab"].Click();
        rig.Studio.Settle();
        rig.Test.Host.Input.QueuePointer(InputEventKind.PointerDown, InputEvent.FirstTouchPointerId, RowPoint(rig));
    }

    private static bool RowMenuShown(ViewportRig rig) => rig.Studio["obj-context-menu"].Displayed;

    /// <summary>Asks for another workspace while one cannot close, so that the switch throws half-way.</summary>
    private static void FailWorkspaceSwitch(ViewportRig rig)
    {
        var project = rig.Studio.Find<ProjectIOController>();
        var stuck = rig.Test.Add<StuckWorkspace>();
        project.RequestWorkspace(project.CurrentWorkspace == StudioWorkspace.Uv ? StudioWorkspace.Model : StudioWorkspace.Uv);
        project.ConfirmWorkspaceSwitch();
        stuck.Node.Destroy();
    }

    private static bool PromptAnswerable(ViewportRig rig)
    {
        var project = rig.Studio.Find<ProjectIOController>();
        var prompt = rig.Studio["workspace-save-confirm"];
        bool said = prompt.FindAll<Label>().Any(label => label.Text?.StartsWith("无法完成保存与切换", StringComparison.Ordinal) == true);
        project.CancelWorkspaceSwitch();
        return said && prompt.Hidden;
    }

    /// <summary>A workspace whose controller fails whenever it is opened or closed.</summary>
    private sealed class StuckWorkspace : Component, IWorkspaceController
    {
        public StudioWorkspace Workspace => StudioWorkspace.Paint;

        public void SetOpen(bool open) => throw new InvalidOperationException("The workspace cannot be switched.");
    }

    private static Vector2 Press(ViewportRig rig, Vector2 at)
    {
        rig.Test.Mouse(InputEventKind.PointerMove, at);
        rig.Test.Mouse(InputEventKind.PointerDown, at);
        return at;
    }

    /// <summary>What holds the canvas, read from the viewport's live state rather than from either side's answer.</summary>
    private readonly record struct CanvasState(
        bool Pie, bool Uv, bool Paint, bool Card, bool Lasso, bool Drag, bool Down, bool Holds)
    {
        private static readonly string[] Names = ["pie", "uv", "paint", "card", "lasso", "drag", "down", "holds"];

        public string Key
        {
            get
            {
                bool[] flags = [Pie, Uv, Paint, Card, Lasso, Drag, Down, Holds];
                return string.Join(' ', Names.Where((_, index) => flags[index]));
            }
        }

        public static CanvasState Of(SceneViewport viewport)
        {
            var canvas = (ICanvasState)viewport;
            return new(
                viewport.PieMenuIsActiveForTest, viewport.UvEditorOpen, viewport.PaintModeOpen, viewport.ParamCardIsOpen,
                viewport.LassoToolActive, canvas.TransformDragActive, viewport.PointerDownForTest, canvas.PaintHoldsPress);
        }

        public static CanvasState FromBits(int bits) => From(index => (bits & (1 << index)) != 0);

        public static CanvasState Parse(string key) => From(index => key.Split(' ').Contains(Names[index]));

        private static CanvasState From(Func<int, bool> flag) =>
            new(flag(0), flag(1), flag(2), flag(3), flag(4), flag(5), flag(6), flag(7));
    }
}
