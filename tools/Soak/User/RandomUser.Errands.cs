/*
 * Strings clicks and gestures into whole jobs, such as selecting and editing from the pie, setting
 * up a topology tool, or adding an object. Most steps go through Click, which does nothing but
 * return false when its button is out of reach, so an errand simply carries on with what it finds.
 * SelectSomething opens most of the editing errands and returns a point for the gesture that
 * follows. SwitchTo also serves SoakRun, which begins each sitting with it.
 */
using Velk.App.Interaction;
using Velk.App.UI;
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.Soak;

// Sequences that chance alone would hardly ever string together.
internal sealed partial class RandomUser
{
    private const int CameraFlightFrames = 30;

    /// <summary>
    /// Indexed by the value of StudioWorkspace, so the order must match that enum.
    /// </summary>
    private static readonly string[] WorkspaceButtons = ["korvane-work-model", "btn-uv", "btn-paint"];

    /// <summary>
    /// Repeats are weights: of nine entries three are faces, so a third of the draws work on faces.
    /// </summary>
    private static readonly string[] LevelButtons =
        ["btn-object", "btn-vertex", "btn-edge", "btn-edge", "btn-face", "btn-face", "btn-face", "btn-border", "btn-element"];

    private static readonly string[] AddButtons =
        ["add-box", "add-sphere", "add-cylinder", "add-torus", "add-plane", "add-frustum", "add-import", "add-import"];

    private static readonly string[] SelectionButtons = ["sel-grow", "sel-all", "sel-edge-ring", "sel-edge-loop", "sel-invert"];

    /// <summary>
    /// The level to select at, the inspector section with the settings, and the buttons in the
    /// order they are pressed.
    /// </summary>
    private static readonly (string Level, string Section, string[] Buttons)[] TopologyTools =
    [
        ("btn-face", "obj-inset", ["obj-inset-preview", "obj-inset-distance-apply"]),
        ("btn-border", "obj-bridge", ["sel-all", "obj-bridge-preview", "obj-bridge-apply"]),
        ("btn-edge", "obj-dissolve", ["obj-dissolve-apply"]),
    ];

    public void SwitchTo(StudioWorkspace workspace)
    {
        // A mesh without paintable faces is unwrapped first, or there would be nothing to paint
        // on. The inner call asks for Uv and so cannot come back to this branch.
        if (workspace == StudioWorkspace.Paint && Viewport.CurrentPoly is { } poly
            && PaintModeEntry.CountPaintableFaces(poly) == 0)
        {
            SwitchTo(StudioWorkspace.Uv);
            Click("uv-seam-hard");
            Click("uv-unwrap");
        }
        // Answers the question about saving if the switch raises one; otherwise this click finds
        // no button.
        if (Click(WorkspaceButtons[(int)workspace]))
            Click("workspace-save-apply");
    }

    /// <summary>
    /// Model is in the list twice and so comes up more often than the others.
    /// </summary>
    private void SwitchWorkspace() => SwitchTo(Any([StudioWorkspace.Model, .. Enum.GetValues<StudioWorkspace>()]));

    /// <returns>A point on what was selected, with luck.</returns>
    private Vector2 SelectSomething(string? levelButton = null)
    {
        if (_studio.Workspace != StudioWorkspace.Model)
            return TapToSelect();
        if (Viewport.LassoToolActive)
            Click("btn-lasso");
        Click(levelButton ?? Any(LevelButtons));
        var at = TapToSelect();
        // Up to three more taps, each at a new target. The point follows along, so it is the tap
        // that made the selection when one of them hits.
        for (int tries = 0; tries < 3 && Viewport is { IsObjectMode: false, Selection.HasSelection: false }; tries++)
            at = TapToSelect();

        if (!Viewport.Selection.HasSelection)
            Click("sel-all");
        else if (OneIn(4))
            Click(Any(SelectionButtons));
        else if (OneIn(4))
            TapWith(Mouse, Target(), 1, Key.Shift);
        return at;
    }

    private Vector2 TapToSelect()
    {
        var at = Target();
        TapWith(Mouse, at, 1, null);
        return at;
    }

    private void EditFromPie()
    {
        if (OneIn(3))
            FindModel();
        // The arguments are evaluated first, so the selection is in place before the long press
        // begins.
        HoldForPie(Any(Devices), SelectSomething());
        // One card in four is left open for later acts to deal with.
        if (!Viewport.ParamCardIsOpen || OneIn(4))
            return;
        if (OneIn(2))
            TypeValue();
        Click("param-card-apply");
    }

    /// <summary>Changes a few settings in one section of the inspector and presses some of its buttons.</summary>
    private void UseInspector()
    {
        if (_studio.Workspace != StudioWorkspace.Paint)
            SelectSomething();
        ShowInspector(OneIn(6) ? "inspector-scene-tab" : "inspector-properties-tab");
        if (InspectorSections() is not [_, ..] sections)
            return;

        var section = Any(sections);
        ChangeSettingsIn(section);
        for (int presses = 0; presses < 2; presses++)
            UseControlIn(section.Content, control => control is Button);
    }

    private void UseTopologyTool()
    {
        var tool = Any(TopologyTools);
        SelectSomething(tool.Level);
        ShowInspector("inspector-properties-tab");
        ChangeSettingsIn(Root.Get(tool.Section));
        // Each button is left out one time in four, so an apply also comes without its preview.
        foreach (string button in tool.Buttons.Where(_ => !OneIn(4)))
            Click(button);
    }

    private void ShowInspector(string tab)
    {
        // No sections on show is taken to mean that the panel is closed.
        if (InspectorSections() is [])
            Click("btn-object-panel");
        Click(tab);
    }

    private void ChangeSettingsIn(Element section)
    {
        // While the content is folded away, what is left to press is mainly the header, which
        // opens it. The frame after that lets the content appear before its settings are looked
        // for.
        if (section is Foldout { Content.Displayed: false })
            UseControlIn(section);
        _studio.Step();
        for (int settings = _random.Next(3); settings > 0; settings--)
            UseControlIn(section.Content);
    }

    private List<Element> InspectorSections() =>
        [.. Shown(Root).Where(element => element is Foldout || element.HasClass("inspector-card"))];

    // No button chooses this tool, so it is set directly.
    private void UseWeldTool()
    {
        _note("weld tool");
        Click("btn-vertex");
        Viewport.SetTool(ToolKind.Weld);
        // Both points are drawn after the switch to vertex level, where Target mostly aims at
        // corners.
        var (from, to) = (Target(), Target());
        Down(Mouse, from);
        Send(InputEventKind.PointerMove, Mouse, to);
        Finish(Mouse, to);
        // The select tool is put back, as later acts count on taps that select.
        Viewport.SetTool(ToolKind.Select);
    }

    private void FindModel()
    {
        // Without a visible object that has faces there is nothing to frame, so one is added
        // instead. Otherwise the first fit button within reach is used, and the frames after it
        // let the camera arrive before anyone aims.
        if (_studio.Doc.Current is not { IsVisible: true, Poly.FaceCount: > 0 })
            AddObject();
        else if (Click("korvane-fit") || Click("uv-fit") || Click("paint-fit"))
            _studio.Step(CameraFlightFrames);
    }

    private void AddObject()
    {
        // When the add button is out of reach, the object panel is opened and the button tried
        // once more.
        if (Click("obj-add") || (Click("btn-object-panel") && Click("obj-add")))
            Click(Any(AddButtons));
    }

    private void OpenProject()
    {
        Click("btn-open");
        Click("openconfirm-ok");
        // Half the time the dialog is left standing, for later acts to run into.
        if (OneIn(2))
            Click("open-ok");
    }
}
