/*
 * Extension methods that let tests work inspector controls by element name. Press goes the way of
 * a mouse click and first makes the control visible, while Type, Check and Choose assign the
 * control's value directly, without focus or key events.
 */
using Velk.App.Scene;
using Velk.Platform.UI;

namespace Velk.App.UI.Tests;

/// <summary>Works the inspector's controls by name.</summary>
internal static class PanelActions
{
    /// <summary>Opens the tab and foldouts that hold the control, then clicks it with the mouse.</summary>
    public static void Press(this ViewportRig rig, string name)
    {
        var control = rig.Studio[name];
        if (!control.DisplayedInHierarchy)
        {
            // The control's place in the tree decides which tab to open, so callers need not know
            // it.
            bool isProperty = rig.Studio["object-properties"].Contains(control);
            rig.Studio[isProperty ? "inspector-properties-tab" : "inspector-scene-tab"].Click();
            control.Closest<Foldout>()?.Value = true;
            // The newly opened tab and foldout need a layout before the mouse can hit the control.
            rig.Studio.Settle();
        }
        rig.Studio.Click(control);
    }

    public static void Type(this ViewportRig rig, string name, string text) => rig.Studio.Root.Get<TextField>(name).Value = text;

    public static void Check(this ViewportRig rig, string name, bool on) => rig.Studio.Root.Get<Toggle>(name).Value = on;

    public static void Choose(this ViewportRig rig, string name, int index) => rig.Studio.Root.Get<Dropdown>(name).Index = index;

    /// <param name="path">Null cancels.</param>
    public static void AnswerFileDialog(this ViewportRig rig, string? path) =>
        rig.Test.FileDialogs.Answers.Enqueue(path);

    /// <summary>
    /// The "N" format writes the Guid as 32 digits without hyphens, as the row names do.
    /// </summary>
    public static Element RowOf(this ViewportRig rig, SceneObject obj) => rig.Studio[$"obj-row-{obj.Guid:N}"];

    public static string[] RowNames(this ViewportRig rig) =>
        [.. rig.Studio["obj-list"].Children.Select(row => row.Get<Label>("obj-name").Text)];
}
