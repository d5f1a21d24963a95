/*
 * Checks how queued input is spread over frames and what polling shows in each of them. A test
 * queues pointer and key events, then calls Frames, which begins one frame after another until
 * nothing is pending and polls after each BeginFrame. Polled values change with BeginFrame, so the
 * order of queueing, beginning and reading matters.
 */
using Velk.Platform.Input;
using static Velk.Platform.Input.InputEventKind;

namespace Velk.Platform.Tests;

public class InputSystemTests
{
    private const int Finger = InputEvent.FirstTouchPointerId;

    private readonly Screen _screen = new();
    private readonly InputSystem _input;

    public InputSystemTests() => _input = new InputSystem(_screen);

    [Fact]
    public void ADragQueuedInOneFrameIsPolledAsPressMoveAndRelease()
    {
        _input.QueueKey(Key.Shift, down: true);
        foreach (var (kind, x) in new[] { (PointerMove, 0), (PointerMove, 10), (PointerDown, 10), (PointerMove, 15),
            (PointerMove, 30), (PointerUp, 30) })
            _input.QueuePointer(kind, InputEvent.MousePointerId, new Vector2(x, 0));
        _input.QueueKey(Key.Shift, down: false);
        var mouse = _input.Mouse;

        // The moves before the press merge into position 10 and show no delta. The moves to 15 and
        // 30 share the second frame, whose delta is 30 - 10 = 20. The release takes a third frame
        // and the Shift release a fourth, so Shift still reads as held while the button goes up.
        Assert.Equal(
            [(10f, 0f, true, false, true), (30f, 20f, false, false, true), (30f, 0f, false, true, true),
                (30f, 0f, false, false, false)],
            Frames(() =>
                (mouse.Position.X, mouse.Delta.X, mouse.WasPressed(0), mouse.WasReleased(0), _input.Keyboard.IsHeld(Key.Shift))));
    }

    [Fact]
    public void TwoQuickPressesOfAKeyAreBothSeenAndRepeatsAreNot()
    {
        // Even i is down and odd i is up, which makes two full presses with no frame between them.
        // WasPressed can count both only if the second press gets a later frame.
        for (int i = 0; i < 4; i++) _input.QueueKey(Key.Escape, down: i % 2 == 0);
        _input.Queue(new InputEvent(KeyDown) { Key = Key.Escape, IsRepeat = true });

        Assert.Equal(2, Frames(() => _input.Keyboard.WasPressed(Key.Escape)).Count(pressed => pressed));
    }

    [Fact]
    public void FingersGoThroughTheirPhasesWithoutTouchingTheMouse()
    {
        _input.QueuePointer(PointerDown, Finger, Vector2.Zero);
        _input.QueuePointer(PointerDown, Finger + 1, Vector2.One);
        _input.QueuePointer(PointerMove, Finger, new Vector2(4, 0));
        _input.QueuePointer(PointerUp, Finger, new Vector2(4, 0));

        // Presses of different fingers share a frame, but the first finger's move and release each
        // wait for a later one.
        Assert.Equal(["Began0 Began0", "Moved4 Stationary0", "Ended0 Stationary0"],
            Frames(() => string.Join(' ', _input.Touches.Select(touch => $"{touch.Phase}{touch.Delta.X}"))));
        // An ended touch is listed in the frame of its end and is gone after the next BeginFrame.
        _input.BeginFrame();
        Assert.Equal(Finger + 1, Assert.Single(_input.Touches).Id);
        Assert.Equal(Vector2.Zero, _input.Mouse.Position);
    }

    [Fact]
    public void LosingTheFocusCancelsEveryPressExactlyOnce()
    {
        _input.QueueMouseState(Vector2.One, Vector2.Zero, buttons: 0b101);
        _input.QueuePointer(PointerDown, InputEvent.PenPointerId, Vector2.One, pressure: 0.4f);
        _input.QueuePointer(PointerDown, Finger, Vector2.One);
        _input.QueueKey(Key.Control, down: true);
        Frames(() => 0);
        Assert.Equal((0b101, true, 0.4f), (_input.Mouse.Buttons, _input.Pen!.TipHeld, _input.Pen.Pressure));

        _input.ReleaseAll();
        _input.QueuePointer(PointerUp, InputEvent.MousePointerId, Vector2.One);

        var frames = Frames(() => (_input.Events.ToArray(), _input.Mouse.WasCancelled(0), _input.Mouse.WasReleased(0)));
        // Two mouse buttons (0b101 has bits 0 and 2 set), the pen and the finger make four
        // cancels, and Control makes the KeyUp. The late mouse release adds nothing. Order sorts
        // by enum value, so the sequence of delivery is not checked.
        Assert.Equal([PointerCancel, PointerCancel, PointerCancel, PointerCancel, KeyUp],
            frames.SelectMany(frame => frame.Item1).Select(e => e.Kind).Order());
        Assert.Contains((true, true), frames.Select(frame => (frame.Item2, frame.Item3)));
        Assert.Equal((false, false, KeyModifiers.None), (_input.Mouse.AnyHeld, _input.Pen.TipHeld, _input.Keyboard.Modifiers));
    }

    [Fact]
    public void AnEndedPressReadsAsUpAndItsLaterReleaseReportsNothing()
    {
        _input.QueuePointer(PointerDown, InputEvent.MousePointerId, Vector2.One);
        Frames(() => 0);
        _input.EndHeldPresses();
        Assert.False(_input.Mouse.IsHeld(0));

        _input.QueuePointer(PointerMove, InputEvent.MousePointerId, new Vector2(40, 1));
        _input.QueuePointer(PointerUp, InputEvent.MousePointerId, new Vector2(40, 1));
        _input.QueuePointer(PointerDown, InputEvent.MousePointerId, new Vector2(40, 1));
        // The move, the late release and the new press take a frame each. The second reports no
        // release because EndHeldPresses had already ended that press.
        Assert.Equal([(false, false), (false, false), (false, true)],
            Frames(() => (_input.Mouse.WasReleased(0), _input.Mouse.WasPressed(0))));
        Assert.True(_input.Mouse.IsHeld(0));
    }

    [Theory]
    [InlineData(InputEvent.MousePointerId)]
    [InlineData(InputEvent.PenPointerId)]
    [InlineData(Finger)]
    public void AResizeAloneMovesNoHeldPointer(int pointer)
    {
        // 300 px below the window's top edge, which a resize leaves where it is.
        _input.QueuePointer(PointerDown, pointer, new Vector2(100, 500));
        Frames(() => 0);

        _screen.Resize(1280, 600);
        _input.BeginFrame();
        // Positions count up from the bottom edge: 300 px below the top was 800 - 300 = 500 and is
        // now 600 - 300 = 300. That shift is no movement, so the delta stays zero.
        Assert.Equal((new Vector2(100, 300), Vector2.Zero), Read(pointer));
        _input.QueuePointer(PointerMove, pointer, new Vector2(100, 300));
        _input.QueuePointer(PointerMove, pointer, new Vector2(110, 310));

        Assert.Equal((new Vector2(110, 310), new Vector2(10, 10)), Frames(() => Read(pointer)).Last());
    }

    private (Vector2 Position, Vector2 Delta) Read(int pointer) => pointer switch
    {
        InputEvent.MousePointerId => (_input.Mouse.Position, _input.Mouse.Delta),
        InputEvent.PenPointerId => (_input.Pen!.Position, _input.Pen.Delta),
        _ => (_input.Touches[0].Position, _input.Touches[0].Delta),
    };

    /// <summary>
    /// Returns one polled value per frame, so the length tells how many frames the queue needed.
    /// With nothing pending it begins no frame and returns an empty list. Callers that ignore the
    /// result use it to drain the queue.
    /// </summary>
    private List<T> Frames<T>(Func<T> poll)
    {
        List<T> polled = [];
        while (_input.HasPendingEvents)
        {
            _input.BeginFrame();
            polled.Add(poll());
        }
        return polled;
    }
}
