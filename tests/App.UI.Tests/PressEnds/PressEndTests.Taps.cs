using Velk.Core.Mesh;
using Velk.Platform.Input;

namespace Velk.App.UI.Tests;

// A short press on the box's front face with nothing selected: let go, it selects the face; lost to focus, it taps nothing.
public partial class PressEndTests
{
    private static readonly Dictionary<string, Road> TapRoads = new()
    {
        ["tap, mouse · released"] = OnFrontFace(InputEvent.MousePointerId, lost: false, "selected the front face"),
        ["tap, mouse · focus lost"] = OnFrontFace(InputEvent.MousePointerId, lost: true, "selected nothing"),
        ["tap, pen · focus lost"] = OnFrontFace(InputEvent.PenPointerId, lost: true, "selected nothing"),
        ["tap, touch · focus lost"] = OnFrontFace(InputEvent.FirstTouchPointerId, lost: true, "selected nothing"),
    };

    /// <summary>A press of this pointer on the front face, ended after a few frames by its release or by focus lost.</summary>
    private static Road OnFrontFace(int pointer, bool lost, string expected) => new(() =>
    {
        using var rig = new ViewportRig();
        rig.Selection.SetLevel(SubObjectLevel.Face);
        rig.Test.Input.QueuePointer(InputEventKind.PointerMove, pointer, rig.OnFront);
        rig.Test.Input.QueuePointer(InputEventKind.PointerDown, pointer, rig.OnFront);
        rig.Test.FlushInput();
        if (lost)
            LoseFocus(rig);
        else
            rig.Test.Input.QueuePointer(InputEventKind.PointerUp, pointer, rig.OnFront);
        rig.Studio.Settle();
        return rig.Selection.IsSelected(SubObjectLevel.Face, rig.FrontFace) ? "selected the front face"
            : rig.Selection.HasSelection ? "selected another face" : "selected nothing";
    }, expected);
}
