namespace Velk.App.UI.Tests;

public partial class PressEndTests
{
    private static readonly Dictionary<string, Road> PieRoads = new()
    {
        ["pie · released in the centre"] = new(() =>
        {
            using var rig = new ViewportRig();
            rig.SelectFront();
            rig.Hold(rig.OnFront);
            long history = rig.Viewport.UndoOrderForTest;
            rig.Release(rig.PiePoint(0, 30));
            return rig.Viewport.PieMenuIsActiveForTest || rig.Card.IsOpen || rig.Viewport.UndoOrderForTest != history
                ? "something ran"
                : "nothing";
        }, "nothing"),
    };
}
