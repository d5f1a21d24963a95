/*
 * Tests who gets the pointer and where it lands. InputArbiter ranks the tools and gestures that
 * compete for a single pointer; TouchPointerRouter turns raw touches into down, move, up and
 * cancel calls on the viewport; ScreenSpaceMap converts between pixels and panel units. The
 * routing test sends queued input through a real host and reads the calls back from a recording
 * viewport.
 */
using Velk.Platform.Input;
using Velk.Platform.Scenes;
using Velk.Tests.Support;

namespace Velk.App.Interaction.Tests;

public class PointerRoutingTests
{
    [Fact]
    public void TheLassoOutranksDragsAndExcludesOtherTools()
    {
        var arbiter = new InputArbiter();
        var events = new List<string>();
        arbiter.ToolChanged += tool => events.Add($"{tool}");
        arbiter.LassoActiveChanged += active => events.Add($"lasso {active}");

        // Starting the lasso first puts the tool back to Select and then announces itself.
        // Starting it again, or choosing Lock meanwhile, raises no event.
        arbiter.SetTool(ToolKind.Weld);
        arbiter.SetTransformDragActive(true);
        arbiter.SetLassoActive(true);
        arbiter.SetLassoActive(true);
        arbiter.SetTool(ToolKind.Lock);

        Assert.Equal(["Weld", "Select", "lasso True"], events);
        Assert.Equal(GestureOwner.Lasso, arbiter.ResolveSinglePointer());
        arbiter.SetPaintActive(true);
        // The UV editor outranks even a lasso that is still active.
        arbiter.SetUvEditorActive(true);
        Assert.Equal(GestureOwner.UvEditor, arbiter.ResolveSinglePointer());
    }

    [Fact]
    public void OnlyALoneFingerIsRoutedAndNotWhileAPenIsDown()
    {
        using var host = new TestHost();
        var viewport = host.Add<RecordingViewport>();
        viewport.Node.Add<TouchPointerRouter>();
        host.Step();
        void Touch(InputEventKind kind, int finger, float x)
        {
            // One step per event keeps each touch in a frame of its own, so the calls come in a
            // fixed order.
            host.Input.QueuePointer(kind, InputEvent.FirstTouchPointerId + finger, new Vector2(x, 0));
            host.Step();
        }

        Touch(InputEventKind.PointerDown, 0, 1);
        Touch(InputEventKind.PointerMove, 0, 2);
        Touch(InputEventKind.PointerDown, 1, 50);
        Touch(InputEventKind.PointerUp, 1, 50);
        // Lifting the second finger does not give the press back: the first finger's move and
        // release at 3 go unreported, and routing resumes with a new press at 4.
        Touch(InputEventKind.PointerMove, 0, 3);
        Touch(InputEventKind.PointerUp, 0, 3);
        Touch(InputEventKind.PointerDown, 0, 4);
        Touch(InputEventKind.PointerUp, 0, 5);
        Touch(InputEventKind.PointerDown, 0, 6);
        Touch(InputEventKind.PointerCancel, 0, 7);
        viewport.PenPointerActive = true;
        Touch(InputEventKind.PointerDown, 0, 8);

        // A second finger makes the press the camera's: it ends as a cancel, choosing nothing.
        Assert.Equal(["down 1", "move 2", "cancel 2", "down 4", "up 5", "down 6", "cancel 7"], viewport.Calls);
    }

    [Fact]
    public void ScreenAndPanelPointsMapBothWays()
    {
        // The scale is 1080 / 360 = 3, so x is 540 / 3 = 180 and y, flipped, is 780 - 30 / 3 =
        // 770. A panel width of NaN gives a scale of 1.
        Assert.Equal(new Vector2(180, 770), ScreenSpaceMap.ScreenToPanel(new Vector2(540, 30), 1080, 2340, 360, 780));
        Assert.Equal(new Vector2(540, 30), ScreenSpaceMap.PanelToScreen(new Vector2(180, 770), 1080, 2340, 360, 780));
        Assert.Equal(1, ScreenSpaceMap.Scale(1080, float.NaN));
    }

    /// <summary>
    /// Sits on the router's node and notes each call with its x alone, which is why the touches
    /// differ only in x.
    /// </summary>
    private sealed class RecordingViewport : Component, IPointerTarget
    {
        public List<string> Calls { get; } = [];

        public bool PenPointerActive { get; set; }

        public void ProcessPointerDown(Vector2 screenPos, float pressure) => Calls.Add($"down {screenPos.X}");

        public void ProcessPointerMove(Vector2 screenPos, float pressure) => Calls.Add($"move {screenPos.X}");

        public void ProcessPointerUp(Vector2 screenPos) => Calls.Add($"up {screenPos.X}");

        public void ProcessPointerCancel(Vector2 screenPos) => Calls.Add($"cancel {screenPos.X}");
    }
}
