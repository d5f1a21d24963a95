using Velk.Platform.Input;

namespace Velk.App.UI.Tests;

// A button of the UI pressed with the mouse, then the end: only the user's own release on it clicks.
public partial class PressEndTests
{
    private static readonly Dictionary<string, Road> ButtonRoads = new()
    {
        ["button · released on it"] = OnLassoButton((rig, at) => rig.Release(at), "clicked"),
        ["button · dragged off and released"] = OnLassoButton((rig, at) => rig.Release(at + new Vector2(0, 200)), "not clicked"),
        ["button · focus lost"] = OnLassoButton((rig, _) => LoseFocus(rig), "not clicked"),
    };

    /// <summary>Presses the lasso button, which arms the lasso when clicked, and ends the press.</summary>
    private static Road OnLassoButton(Action<ViewportRig, Vector2> end, string expected) => new(() =>
    {
        using var rig = new ViewportRig();
        var at = rig.Studio.ScreenPoint(rig.Studio["btn-lasso"]);
        rig.MoveTo(at);
        rig.Test.Mouse(InputEventKind.PointerDown, at);
        end(rig, at);
        rig.Studio.Settle();
        return rig.Viewport.LassoToolActive ? "clicked" : "not clicked";
    }, expected);
}
