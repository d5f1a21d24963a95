/*
 * Tests the gesture router from two sides. The owner of a press, a move and a release is a pure
 * choice from four flags, so it is compared with a table. The handling of a gesture is driven
 * through one router, whose fake host writes each call it gets into a single list of text. That
 * list is never cleared, so a later expectation repeats the earlier entries and also proves that
 * nothing came in between.
 */
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public class GestureRouterTests
{
    [Fact]
    public void EachEventGoesToTheOwnerThatWhatIsOpenNames()
    {
        // Open: p = pie, u = UV editor, a = paint mode, c = parameter card. Owners of press, move and release.
        (string Open, CanvasOwner Press, CanvasOwner Move, CanvasOwner Release)[] cases =
        [
            ("", CanvasOwner.Modeling, CanvasOwner.Modeling, CanvasOwner.Modeling),
            ("c", CanvasOwner.Nobody, CanvasOwner.Nobody, CanvasOwner.Nobody),
            ("p", CanvasOwner.Pie, CanvasOwner.Pie, CanvasOwner.Pie),
            ("pc", CanvasOwner.Pie, CanvasOwner.Nobody, CanvasOwner.Pie),
            ("u", CanvasOwner.UvEditor, CanvasOwner.UvEditor, CanvasOwner.UvEditor),
            ("pu", CanvasOwner.Pie, CanvasOwner.UvEditor, CanvasOwner.Pie),
            ("uc", CanvasOwner.UvEditor, CanvasOwner.UvEditor, CanvasOwner.UvEditor),
            ("a", CanvasOwner.Paint, CanvasOwner.Paint, CanvasOwner.Paint),
            ("pa", CanvasOwner.Pie, CanvasOwner.Paint, CanvasOwner.Pie),
            ("ac", CanvasOwner.Paint, CanvasOwner.Paint, CanvasOwner.Paint),
            ("ua", CanvasOwner.UvEditor, CanvasOwner.UvEditor, CanvasOwner.UvEditor),
            ("puac", CanvasOwner.Pie, CanvasOwner.UvEditor, CanvasOwner.Pie),
        ];
        foreach (var (open, press, move, release) in cases)
        {
            var (p, u, a, c) = (open.Contains('p'), open.Contains('u'), open.Contains('a'), open.Contains('c'));
            // The row's key stands in both tuples, so a failure shows which combination broke.
            Assert.Equal(
                (open, press, move, release),
                (open, GestureRouter.OwnerOfPress(p, u, a, c), GestureRouter.OwnerOfMove(p, u, a, c),
                    GestureRouter.OwnerOfRelease(p, u, a, c)));
        }
    }

    [Fact]
    public void APressOnUiOrInFocusViewIsNotRecordedAndPressureIsKeptInRange()
    {
        using var test = new TestHost();
        var host = new FakeHost();
        var router = new GestureRouter(host);

        host.OnUi = true;
        router.Down(new Vector2(5, 5), float.NaN);
        // A press on the UI leaves the router up, and NaN reads as full pressure.
        Assert.Equal((false, 1f), (router.IsDown, router.Pressure));

        host.OnUi = false;
        router.Down(new Vector2(5, 5), -0.5f);
        router.Move(new Vector2(8, 9), 1.7f);
        // The move from (5, 5) to (8, 9) is 3 across and 4 down, so the travel is 5; the pressure
        // 1.7 is cut to 1.
        Assert.Equal((true, 1f, 5f), (router.IsDown, router.Pressure, router.TravelPx));
        router.Up(new Vector2(8, 9));
        Assert.Equal<string>(["press", "down 0", "move 1", "up"], host.Events);
        router.Down(new Vector2(3, 4), 1);
        router.Cancel(new Vector2(3, 4));
        router.Up(new Vector2(3, 4));
        // The release after the cancel adds no entry, because the cancel has already ended the
        // gesture.
        Assert.Equal<string>(["press", "down 0", "move 1", "up", "press", "down 1", "cancel"], host.Events);

        host.FocusView = true;
        router.Down(new Vector2(5, 5), 0.25f);
        // The press is refused but its pressure is still taken: 0.25 replaces the 1 left by the
        // press before.
        Assert.Equal((false, 0.25f), (router.IsDown, router.Pressure));
    }

    private sealed class FakeHost : IGestureHost
    {
        private readonly CanvasGesture _modeling;

        /// <summary>
        /// Set in the constructor because the callbacks use Events, which a field initializer may
        /// not reach.
        /// </summary>
        public FakeHost() => _modeling = new(
            (_, pressure) => Events.Add($"down {pressure}"), (_, pressure) => Events.Add($"move {pressure}"),
            _ => Events.Add("up"), _ => Events.Add("cancel"));

        public List<string> Events { get; } = [];
        public bool OnUi { get; set; }
        public bool FocusView { get; set; }
        public bool PieOpen => false;
        public bool UvEditorOpen => false;
        public bool PaintModeOpen => false;
        public bool ParamCardIsOpen => false;
        public bool PaintHoldsPress => false;
        public bool TransformDragActive => false;

        public bool IsOnUi(Vector2 screenPos) => OnUi;

        public void OnPress() => Events.Add("press");

        /// <summary>
        /// The same gesture serves every owner, so the log shows what was called but not for whom.
        /// </summary>
        public CanvasGesture GestureOf(CanvasOwner owner) => _modeling;
    }
}
