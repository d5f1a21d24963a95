/*
 * Checks that undo stops at a step too large for its history instead of reaching past it to an
 * older one. The roads but the last record older work, shrink a memory budget to 1 so the next
 * step cannot be kept, perform that step and press the top bar's undo. SetXThenAddGrid supplies
 * the older step in most of them, and AfterUndoPressed reads back whether it survived and what the
 * button then says. The last road leaves the budget alone, so its deletion comes back.
 */
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.UV;
using Velk.Platform.UI;

namespace Velk.App.UI.Tests;

// A step the history could not keep ends every older one: undo then says why, and takes back nothing older.
public partial class PressEndTests
{
    private const string UndoRefused = $"撤销：{MergedHistory.LostStepText}";

    private static readonly Dictionary<string, Road> HistoryRoads = new()
    {
        ["undo pressed · after deleting an object too large for the history by its dialog"] = new(() =>
        {
            using var rig = new ViewportRig();
            var grid = SetXThenAddGrid(rig);
            rig.Studio.Find<SceneRoot>().GlobalUndo.SetMemoryBudget(1);
            rig.Press("korvane-delete");
            // Read while the dialog is still open, before dlg-ok confirms the deletion.
            bool warned = rig.Studio.TextOf("dlg-message").Contains("删除后无法撤销", StringComparison.Ordinal);
            rig.Press("dlg-ok");
            return $"warned {warned}; {AfterUndoPressed(rig, grid)}";
        }, $"warned True; X 0.3, grid deleted, undo disabled: {UndoRefused}"),

        ["undo pressed · after a mesh step too large for its object's history"] = new(() =>
        {
            using var rig = new ViewportRig();
            var grid = SetXThenAddGrid(rig);
            // The grid's own history shrinks here, not the scene's, since a mesh edit is recorded
            // per object.
            rig.Viewport.StackFor(grid.Guid).SetMemoryBudget(1);
            rig.Select(SubObjectLevel.Face, 0);
            SelectionActions.Execute(rig.Viewport, SelectionActions.IdDelete);
            bool told = rig.ToastText!.Contains(SceneViewport.NotUndoableText, StringComparison.Ordinal);
            // Holes in an interpolated string are evaluated from left to right, so the undo is
            // pressed before FaceCount is read: 3 means the deleted face of the 4 did not come
            // back.
            return $"told {told}; {AfterUndoPressed(rig, grid)} with {grid.Poly!.FaceCount} faces";
        }, $"told True; X 0.3, grid present, undo disabled: {UndoRefused} with 3 faces"),

        ["undo pressed · after a mesh step too large for its object's history, that follows a kept scene step"] = new(() =>
        {
            using var rig = new ViewportRig();
            var grid = rig.AddObject(PrimitiveParams.Plane(0.5f, 2));
            rig.Studio.Doc.SetCurrent(rig.Object);
            rig.Studio.Settle();
            rig.Press("korvane-delete");
            rig.Press("dlg-ok");
            rig.Studio.Doc.SetCurrent(grid);
            rig.Studio.Settle();
            // Only the grid's history is cut, after the box's deletion was kept, so that deletion
            // is the older step an overreaching undo would bring back.
            rig.Viewport.StackFor(grid.Guid).SetMemoryBudget(1);
            rig.Select(SubObjectLevel.Face, 0);
            SelectionActions.Execute(rig.Viewport, SelectionActions.IdDelete);
            // AfterUndoPressed is not used because it reports the box's X, which says nothing
            // about whether the box is still deleted.
            rig.Studio.Click("korvane-undo");
            rig.Test.StepSeconds(0.25);
            var undo = rig.Studio["korvane-undo"];
            return $"box {(rig.Studio.Doc.Contains(rig.Object) ? "back" : "deleted")}, grid of {grid.Poly!.FaceCount} faces, "
                + $"undo {(undo.Enabled ? "enabled" : "disabled")}: {undo.Tooltip}";
        }, $"box deleted, grid of 3 faces, undo disabled: {UndoRefused}"),

        ["undo pressed · after an unwrap too large for its object's history"] = new(() =>
        {
            using var rig = new ViewportRig();
            var grid = SetXThenAddGrid(rig);
            var uvs = UvSnapshot.Capture(grid.Poly!);
            rig.Viewport.StackFor(grid.Guid).SetMemoryBudget(1);
            var editor = rig.Studio.Find<UvEditorController>();
            editor.SetOpen(true);
            rig.Studio.Settle();
            editor.ApplyUnwrap();
            editor.SetOpen(false);
            rig.Studio.Settle();
            // Guards the road itself: had the unwrap changed no coordinate, the road would not
            // show that an edit was lost to undo.
            bool unwrapped = !uvs.SelectMany(uv => uv).SequenceEqual(UvSnapshot.Capture(grid.Poly!).SelectMany(uv => uv));
            return $"unwrapped {unwrapped}; {AfterUndoPressed(rig, grid)}";
        }, $"unwrapped True; X 0.3, grid present, undo disabled: {UndoRefused}"),

        ["undo pressed twice · after a new edit that follows a step the history could not keep"] = new(() =>
        {
            using var rig = new ViewportRig();
            var grid = SetXThenAddGrid(rig);
            rig.Studio.Find<SceneRoot>().GlobalUndo.SetMemoryBudget(1);
            rig.Press("korvane-delete");
            rig.Press("dlg-ok");
            rig.Studio.Doc.SetCurrent(rig.Object);
            EnterField(rig, "korvane-position-1", "0.7");
            // The first press takes back only the new Y edit, 0.7 to 0; the second, in
            // AfterUndoPressed, meets the lost deletion and is refused.
            rig.Studio.Click("korvane-undo");
            string first = $"Y {NumberText.Rounded(rig.Object.PositionY)}";
            return $"{first}; {AfterUndoPressed(rig, grid)}";
        }, $"Y 0; X 0.3, grid deleted, undo disabled: {UndoRefused}"),

        ["undo pressed · after a step the history kept"] = new(() =>
        {
            using var rig = new ViewportRig();
            var grid = SetXThenAddGrid(rig);
            rig.Press("korvane-delete");
            rig.Press("dlg-ok");
            rig.Studio.Click("korvane-undo");
            return $"X {NumberText.Rounded(rig.Object.PositionX)}, grid {(rig.Studio.Doc.Contains(grid) ? "back" : "deleted")}";
        }, "X 0.3, grid back"),
    };

    // The box's X set through its field, then a grid of 4 faces made current.
    private static SceneObject SetXThenAddGrid(ViewportRig rig)
    {
        // Done first, so an undo that goes too far has something to take back.
        EnterField(rig, "korvane-position-0", "0.3");
        var grid = rig.AddObject(PrimitiveParams.Plane(0.5f, 2));
        rig.Studio.Doc.SetCurrent(grid);
        rig.Studio.Settle();
        return grid;
    }

    // What an undo pressed on the top bar left of the box's X and of the grid, and what the button says afterwards.
    private static string AfterUndoPressed(ViewportRig rig, SceneObject grid)
    {
        rig.Studio.Click("korvane-undo");
        // Lets time pass after the click before the button's state and tooltip are read.
        rig.Test.StepSeconds(0.25);
        var undo = rig.Studio["korvane-undo"];
        // X 0.3 means the older edit stands; an undo that reached past the lost step would put X
        // back to its earlier value.
        return $"X {NumberText.Rounded(rig.Object.PositionX)}, grid {(rig.Studio.Doc.Contains(grid) ? "present" : "deleted")}, "
            + $"undo {(undo.Enabled ? "enabled" : "disabled")}: {undo.Tooltip}";
    }
}
