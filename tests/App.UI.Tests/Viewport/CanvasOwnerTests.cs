using Velk.App.Interaction;
using Velk.Platform.Input;

namespace Velk.App.UI.Tests;

/// <summary>
/// The router, which sends each press, move and release to an owner, and the arbiter, which the camera asks, read the same
/// canvas. Whatever a user can bring about, in whichever order, the two must name the same holder of the canvas.
/// </summary>
public class CanvasOwnerTests
{
    private static readonly string[] Steps = ["drag", "card", "lasso", "pie", "paint", "uv"];

    // What each step makes hold the canvas on its own; paint mode holds the press that lands on the model.
    private static readonly Dictionary<string, GestureOwner> Holders = new()
    {
        [""] = GestureOwner.Camera, ["drag"] = GestureOwner.TransformDrag, ["card"] = GestureOwner.ParamCard,
        ["lasso"] = GestureOwner.Lasso, ["pie"] = GestureOwner.Menu, ["paint"] = GestureOwner.Paint,
        ["uv"] = GestureOwner.UvEditor,
    };

    /// <summary>Every combination of the six, switched on in both orders: the pie before the UV editor, and after it.</summary>
    public static TheoryData<string> Combinations()
    {
        var data = new TheoryData<string>();
        for (int mask = 0; mask < 1 << Steps.Length; mask++)
        {
            string[] chosen = [.. Steps.Where((_, index) => (mask & (1 << index)) != 0)];
            data.Add(string.Join(' ', chosen));
            if (chosen.Length > 1)
                data.Add(string.Join(' ', chosen.Reverse()));
        }
        // The pie opened by a call rather than a long press, beside each of the others.
        foreach (string step in Steps)
            data.Add(step + " open-pie");
        data.Add(string.Join(' ', Steps) + " open-pie");
        return data;
    }

    [Theory]
    [MemberData(nameof(Combinations))]
    public void TheRouterAndTheArbiterNameTheSameHolder(string steps)
    {
        using var rig = new ViewportRig();
        // Paint mode needs UVs to paint by.
        for (int face = 0; face < rig.Poly.FaceCount; face++)
            rig.Poly.SetFaceUvs(face, [new(0.1f, 0.1f), new(0.9f, 0.1f), new(0.9f, 0.9f), new(0.1f, 0.9f)]);
        var held = false;
        foreach (string step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            SwitchOn(rig, step, ref held);
        rig.Test.Step();

        var viewport = rig.Viewport;
        var (pie, uv, paint, card) =
            (viewport.PieMenuIsActiveForTest, viewport.UvEditorOpen, viewport.PaintModeOpen, viewport.ParamCardIsOpen);
        var arbiter = viewport.SinglePointerOwnerForTest;
        (string Event, CanvasOwner Owner)[] routed =
        [
            ("press", GestureRouter.OwnerOfPress(pie, uv, paint, card)),
            ("move", GestureRouter.OwnerOfMove(pie, uv, paint, card)),
            ("release", GestureRouter.OwnerOfRelease(pie, uv, paint, card)),
        ];
        string state = $"pie={pie} uv={uv} paint={paint} card={card} lasso={viewport.LassoToolActive}";
        Assert.All(routed, pair => Assert.True(
            Agree(pair.Owner, arbiter), $"[{steps}] {state}: the router gives the {pair.Event} to {pair.Owner}, the arbiter to {arbiter}"));
        if (Holders.TryGetValue(steps, out var alone))
            Assert.Equal(alone, arbiter);
        Assert.Equal(arbiter != GestureOwner.Camera, rig.Studio.Find<ViewportCameraController>().SinglePointerYieldsForTest);
    }

    // Paint mode is offered every press, and leaves one that misses the model to the camera.
    private static bool Agree(CanvasOwner router, GestureOwner arbiter) => (router, arbiter) switch
    {
        (CanvasOwner.Pie, GestureOwner.Menu) or (CanvasOwner.UvEditor, GestureOwner.UvEditor)
            or (CanvasOwner.Nobody, GestureOwner.ParamCard) or (CanvasOwner.Paint, GestureOwner.Paint or GestureOwner.Camera)
            or (CanvasOwner.Modeling, GestureOwner.Lasso or GestureOwner.TransformDrag or GestureOwner.Camera) => true,
        _ => false,
    };

    /// <summary>As a user would, where one can; the toolbar's lasso button and the editors' tabs by what they call.</summary>
    private static void SwitchOn(ViewportRig rig, string step, ref bool held)
    {
        var viewport = rig.Viewport;
        switch (step)
        {
            case "drag" when !held:
                rig.SelectFront();
                Press(rig, rig.Gizmo + new Vector2(45, 0), ref held);
                break;
            case "card":
                if (!rig.Selection.HasSelection)
                    rig.SelectFront();
                viewport.OpenParamCardFor(SelectionActions.IdInset);
                break;
            case "lasso" when !viewport.LassoToolActive:
                viewport.ToggleLassoTool();
                break;
            case "pie":
                // A press that is held already becomes the long press.
                if (!held)
                    Press(rig, rig.Screen(new Vector3(-1, 0, 0)), ref held);
                rig.Test.StepSeconds(SceneViewport.LongPressSec + 0.05);
                break;
            case "paint":
                viewport.EnterPaintMode();
                rig.Studio.Settle();
                if (!held)
                    Press(rig, rig.OnFront, ref held);
                break;
            case "uv":
                rig.Studio.Find<UvEditorController>().SetOpen(true);
                break;
            case "open-pie":
                viewport.OpenPieMenuAt(rig.Screen(new Vector3(-1, 0, 0)));
                break;
        }
        rig.Test.Step();
    }

    private static void Press(ViewportRig rig, Vector2 at, ref bool held)
    {
        rig.Test.Mouse(InputEventKind.PointerMove, at);
        rig.Test.Mouse(InputEventKind.PointerDown, at);
        held = true;
    }
}
