/*
 * Checks how pointer, key and click events reach elements, and how buttons, focus, timers and
 * tooltips respond. The tests act through UiRig, which feeds input into a panel and advances it
 * with Step; some send an event straight to an element instead. Handlers count or log what they
 * hear, and the totals or the joined log are compared at the end. Then makes a change, steps once
 * and returns the rig, so that a whole case fits in one expression.
 */
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.Platform.Tests.UI;

public class EventTests
{
    private const string Tree = """
        <Element name="outer" style="height:100px">
          <Button name="button" style="width:100px"><Element name="icon" style="width:20px;height:20px"/></Button>
        </Element>
        <Element name="other" style="height:100px"/>
        """;

    [Fact]
    public void AOneShotButtonIgnoresTheSecondHalfOfADoubleClickAndClicksWhileItsWorkRuns()
    {
        using var ui = new UiRig("<Button name='plain'/><Button name='once' one-shot='true'/><Button name='async'/>");
        var pending = new TaskCompletionSource();
        var clicks = new Dictionary<string, int> { ["plain"] = 0, ["once"] = 0, ["async"] = 0 };
        ui.Root.Get<Button>("plain").Clicked += () => clicks["plain"]++;
        ui.Root.Get<Button>("once").Clicked += () => clicks["once"]++;
        ui.Root.Get<Button>("async").RunsOnce(() =>
        {
            clicks["async"]++;
            return pending.Task;
        });

        // The clicks of a pair come without a step of the test's own between them: plain counts
        // both, while once takes the second for the end of a double click. After half a second
        // once acts again, but async goes on refusing until its pending task completes.
        ClickEach(times: 2);
        Assert.Equal([2, 1, 1], clicks.Values);
        ui.Step(0.5);
        ClickEach(times: 1);
        Assert.Equal([3, 2, 1], clicks.Values);
        pending.SetResult();
        ui.Step(0.5);
        ClickEach(times: 1);
        Assert.Equal([4, 3, 2], clicks.Values);

        void ClickEach(int times)
        {
            foreach (string name in clicks.Keys)
            {
                for (int i = 0; i < times; i++)
                    ui.Click(ui[name]);
            }
        }
    }

    [Theory]
    [InlineData("a second quick click after a press elsewhere", "once other once", 2)]
    [InlineData("a triple click", "once once once", 1)]
    [InlineData("a double tap of two touches", "tap tap", 1)]
    [InlineData("taps after a tap elsewhere", "tap other-tap tap", 2)]
    [InlineData("clicks after a pen's press elsewhere", "once other-pen once", 2)]
    [InlineData("taps after a click elsewhere", "tap other tap", 2)]
    [InlineData("Enter twice, as two presses", "Enter Enter", 2)]
    public void AOneShotButtonTellsADoubleClickFromANewIntent(string _, string presses, int acts)
    {
        using var ui = new UiRig("<Button name='once' one-shot='true' style='height:40px'/><Button name='other' style='height:40px'/>");
        int clicks = 0;
        ui.Root.Get<Button>("once").Clicked += () => clicks++;
        // Enter goes to the focused element, so the Enter case depends on this.
        ui["once"].Focus();
        // Raised with each tap, so that successive taps have different pointer ids, as separate
        // touches do. The pen case uses one fixed id.
        int touch = InputEvent.FirstTouchPointerId;
        foreach (string press in presses.Split(' '))
        {
            switch (press)
            {
                case "Enter": ui.Keys("Enter"); break;
                case "tap" or "other-tap": PressWith(touch++, press == "tap" ? "once" : "other"); break;
                case "other-pen": PressWith(InputEvent.PenPointerId, "other"); break;
                default: ui.Click(ui[press]); break;
            }
            // The gap is short enough for two presses to pass as a double click, so a second act
            // must come from what was pressed and not from the time between.
            ui.Step(0.05);
        }
        Assert.Equal(acts, clicks);

        void PressWith(int pointer, string name)
        {
            var at = ui[name].WorldBounds.Center;
            ui.Drag(at, at, pointer);
        }
    }

    [Theory]
    [InlineData("", false, "outer↓ button↓ button↑ button↑2 outer↑")]
    [InlineData("outer↓", false, "outer↓")]
    [InlineData("button↑", false, "outer↓ button↓ button↑ button↑2")]
    [InlineData("button↑", true, "outer↓ button↓ button↑")]
    public void EventsTrickleThenBubbleUntilStopped(string stopAt, bool atOnce, string expected)
    {
        using var ui = new UiRig(Tree);
        var heard = new List<string>();
        // The arrow gives the phase, ↓ for trickling and ↑ for bubbling, and the 2 marks a second
        // handler on the same element and phase. The order of registration differs from the
        // expected one, so a pass shows that the phase decides.
        foreach (string step in new[] { "outer↑", "outer↓", "button↑", "button↑2", "button↓" })
        {
            Action<KeyUpEvent> handler = e =>
            {
                heard.Add(step);
                // Stop still lets the other handlers of the same element run, so button↑2 is heard
                // after a stop at button↑; StopAtOnce drops those too.
                if (step == stopAt)
                    (atOnce ? e.StopAtOnce : (Action)e.Stop)();
            };
            // Adding the same handler again must have no effect, since the expected text names a
            // step only once.
            for (int twice = 0; twice < 2; twice++)
                ui[step.TrimEnd('↑', '↓', '2')].On(handler, trickle: step.EndsWith('↓'));
        }
        ui["button"].Send(new KeyUpEvent(Key.A));
        Assert.Equal(expected, string.Join(' ', heard));
    }

    public static TheoryData<string> Gestures => [.. Presses.Keys];

    /// <summary>
    /// Clicks is the number expected after Perform. A handler or widget that throws must not keep
    /// the click from the button, whereas a release elsewhere, a disabled ancestor or a press
    /// stopped on its way down must give none.
    /// </summary>
    private static Dictionary<string, (int Clicks, Action<UiRig> Perform)> Presses => new()
    {
        ["click on a child"] = (1, ui => ui.Click(ui["icon"])),
        ["sent while hidden"] = (1, ui => Then(ui, () => ui["outer"].Displayed = false)["button"].Click()),
        ["bare click event"] = (1, ui => ui["button"].Send(new ClickEvent())),
        ["Tab and Enter"] = (1, ui => ui.Keys("Tab Enter")),
        ["after a failing handler"] =
            (1, ui => Then(ui, () => ui.Root.On<ClickEvent>(_ => throw new IOException(), true)).Click(ui["icon"])),
        ["past a failing widget"] = (1, ui => ui["icon"].Add(new FailingWidget()).Click()),
        ["released elsewhere"] = (0, ui => ui.Drag(ui["icon"].WorldBounds.Center, ui["other"].WorldBounds.Center)),
        ["disabled above"] = (0, ui => Then(ui, () => ui["outer"].Enabled = false).Click(ui["icon"])),
        ["press stopped above"] = (0, ui => Then(ui, () => ui.Root.On<PointerDownEvent>(e => e.Stop(), true)).Click(ui["icon"])),
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void AButtonIsPressedOnceOrNotAtAll(string gesture)
    {
        using var ui = new UiRig(Tree);
        int clicks = 0;
        ui.Root.OnClick("button", () => clicks++);
        Presses[gesture].Perform(ui);
        Assert.Equal(Presses[gesture].Clicks, clicks);
    }

    [Fact]
    public void PickingSkipsIgnoringElementsButNotTheirChildren()
    {
        using var ui = new UiRig(Tree);
        ui["button"].IgnoresPicking = true;
        Assert.Same(ui["icon"], ui.Panel.Pick(ui["icon"].WorldBounds.Center));
        // With the button left out of picking, a point that misses the icon falls through to
        // outer.
        Assert.Same(ui["outer"], ui.Panel.Pick(new Vector2(2, 2)));
    }

    [Fact]
    public void ACaptorHearsThePointerUntilItIsReleasedOrRemoved()
    {
        using var ui = new UiRig(Tree);
        var (icon, heard) = (ui["icon"], new List<string>());
        icon.On<PointerDownEvent>(e => icon.CapturePointer(e.PointerId));
        // Subscribing to the base type hears the derived pointer events too, and their type names
        // are cut down to words such as Down.
        icon.On<PointerEvent>(e => heard.Add(e.GetType().Name.Replace("Pointer", "").Replace("Event", "")));

        // The end point lies outside the icon, so Move and Up arrive there only through the
        // capture. The release ends it, and the later move to (300, 251) is not heard.
        ui.Drag(icon.WorldBounds.Center, new Vector2(300, 250));
        ui.Pointer(InputEventKind.PointerMove, new Vector2(300, 251));
        Assert.Equal("Enter Down Move Up CaptureLost Leave", string.Join(' ', heard));

        ui.Pointer(InputEventKind.PointerDown, icon.WorldBounds.Center);
        // Removing an ancestor ends the capture at once, without a step.
        ui["outer"].RemoveFromParent();
        Assert.Equal("CaptureLost", heard[^1]);
    }

    [Fact]
    public void TabSkipsWhatIsHiddenDisabledOrUnderADialog()
    {
        // The absolutely placed element covers the first button, as a dialog would, so Tab must
        // never land on that button.
        using var ui = new UiRig("""
            <Button/>
            <Element style="position:absolute;inset:0">
              <Button name="a"/><Button enabled="false"/><Button style="display:none"/><Toggle name="b"/>
            </Element>
            """);
        // The third Tab wraps from b to a, and Shift+Tab wraps back from a to b.
        Assert.Equal(
            ["a", "b", "a", "b"],
            "Tab Tab Tab Shift+Tab".Split(' ').Select(key => Then(ui, () => ui.Keys(key)).Panel.Focused?.Name));

        Assert.Null(Then(ui, () => ui["b"].Displayed = false).Panel.Focused);
    }

    [Fact]
    public void TimersRunOnlyWhileAttachedAndNotPaused()
    {
        using var ui = new UiRig();
        var owner = new Element();
        int once = 0, ticks = 0;
        owner.After(150, () => once++);
        var timer = owner.Every(100, () => ticks++);

        // The phases run in order, twelve frames each, on the same two timers. In the first
        // attached phase the 100 ms timer ticks twice and the 150 ms one fires once; before
        // attaching, while paused and after removal the counts stand still.
        Action[] phases = [() => { }, () => ui.Root.Add(owner), timer.Pause, timer.Resume, owner.RemoveFromParent];
        var counts = phases.Select(phase =>
        {
            phase();
            for (int frame = 0; frame < 12; frame++)
                ui.Step();
            return (once, ticks);
        });
        Assert.Equal([(0, 0), (1, 2), (1, 2), (1, 4), (1, 4)], counts);
    }

    [Fact]
    public void ADisabledButtonShowsItsTooltipAfterARest()
    {
        using var ui = new UiRig("<Button name='a' enabled='false' tooltip='why'/>");
        ui.Pointer(InputEventKind.PointerMove, ui["a"].WorldBounds.Center);
        Assert.Null(ui.Panel.ShownTooltip);
        // The pointer has to rest before the tooltip shows, so the check before this finds none.
        // Removing the element afterwards clears it without another step.
        ui.Step(0.6);
        Assert.Equal("why", ui.Panel.ShownTooltip);
        ui["a"].RemoveFromParent();
        Assert.Null(ui.Panel.ShownTooltip);
    }

    private static UiRig Then(UiRig ui, Action change)
    {
        change();
        ui.Step();
        return ui;
    }

    private sealed class FailingWidget : Element
    {
        protected override void React(UiEvent e) => throw new IOException();
    }
}
