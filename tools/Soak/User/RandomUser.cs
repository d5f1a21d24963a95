/*
 * Plays weighted random acts against a running studio. Act is the single step: it may schedule a
 * drawing, then works an open dialog, presses Escape or runs an entry of the weighted table, and
 * finally delivers the queued input. TidyUp finishes what the acts left open and throws if the
 * modeling workspace cannot be reached. The Random passed in is shared with the file dialogs, so
 * an added or removed draw shifts the choices that follow it in a seeded run.
 */
using Velk.App.UI;
using Velk.Platform;
using Velk.Platform.Input;

namespace Velk.Soak;

/// <summary>
/// Works the studio through its input queue. Gestures are sometimes left unfinished, so that other acts arrive in their middle.
/// </summary>
internal sealed partial class RandomUser : IDisposable
{
    private const int ActsPerDrawing = 10;

    /// <summary>
    /// Picked with equal chance per entry, so the repeated default size comes up in 2 of 7 resizes.
    /// </summary>
    private static readonly (int Width, int Height, float Density)[] Windows =
    [
        (Screen.DefaultWidth, Screen.DefaultHeight, 1), (Screen.DefaultWidth, Screen.DefaultHeight, 1), (1000, 700, 1),
        (Screen.MinWidth, Screen.MinHeight, 1), (Screen.MinWidth, 900, 1), (1501, 803, 1.5f), (1920, 1080, 1),
    ];

    /// <summary>
    /// Repeats act as weights: Escape fills 3 of the 23 entries and Tab 2.
    /// </summary>
    private static readonly Key[] Keys =
    [
        Key.Escape, Key.Escape, Key.Escape, Key.Back, Key.Enter, Key.Tab, Key.Tab, Key.Space, Key.Backspace, Key.Delete,
        Key.Left, Key.Right, Key.Up, Key.Down, Key.Home, Key.End, Key.PageDown, Key.A, Key.C, Key.V, Key.X, Key.Z, Key.Y,
    ];

    private readonly SoakStudio _studio;
    private readonly Random _random;
    private readonly Action<string> _note;
    /// <summary>
    /// Holds each act as many times as its weight, so that a uniform pick gives weighted odds. The
    /// weights add up to 219, which makes Drag 40 in 219.
    /// </summary>
    private readonly Action[] _acts;
    private readonly SampleFiles _files;

    /// <param name="note">Told of each thing done.</param>
    public RandomUser(SoakStudio studio, Random random, Action<string> note)
    {
        (_studio, _random, _note) = (studio, random, note);
        // Replaces the host's file dialogs, so opening or saving gets an answer from the samples
        // instead of waiting for a person.
        studio.Host.Services.FileDialogs = _files = new SampleFiles(studio.Host.Folders, random);
        (int Weight, Action Act)[] table =
        [
            (16, Tap), (40, Drag), (8, () => HoldForPie(Any(Devices), Target())), (4, Pinch), (3, Wheel),
            (50, () => UseControlIn(Root)), (6, PressKey), (8, () => Click("korvane-undo")), (5, () => Click("korvane-redo")),
            (30, EditFromPie), (20, UseInspector), (8, UseTopologyTool), (6, FindModel), (2, AddObject), (2, UseWeldTool),
            (4, SwitchWorkspace), (1, () => Click("btn-save")), (1, OpenProject),
            (1, Resize), (1, SwitchLook), (1, LoseFocus), (2, Pause),
        ];
        _acts = [.. table.SelectMany(row => Enumerable.Repeat(row.Act, row.Weight))];
    }

    public string Coverage => $"{_uses.Count} different controls and pie items";

    private InputSystem Input => _studio.Host.Input;
    private SceneViewport Viewport => _studio.Viewport;

    /// <summary>
    /// With a dialog open, 3 in 4 acts use it, 1 in 16 press Escape and 3 in 16 come from the
    /// table. With only the canvas out of reach, 1 in 4 press Escape. The table may itself hold
    /// acts that land on the dialog.
    /// </summary>
    public void Act()
    {
        // A new drawing is set only once the clock has reached the last one, so a pending drawing
        // is not pushed back. It falls 1 to 7 frames ahead, as the upper bound of Next is
        // exclusive.
        if (OneIn(ActsPerDrawing) && _studio.FrameToDraw <= _studio.Host.Clock.Frame)
            _studio.FrameToDraw = _studio.Host.Clock.Frame + _random.Next(1, 8);

        // Left to chance, a dialog would be closed before it is used, and a page or focus mode would stay for ever.
        var dialog = OpenDialogOrCard();
        if (dialog is not null && !OneIn(4))
            UseControlIn(dialog);
        else if ((dialog is not null || IsCanvasOutOfReach) && OneIn(4))
            Press(Key.Escape);
        else
            Any(_acts)();
        _studio.Deliver();
    }

    /// <summary>Lets go of everything and settles an open card.</summary>
    public void FinishEdits()
    {
        _note("finish edits");
        Input.ReleaseAll();
        // The releases are delivered first, so that the viewport has seen held input end before
        // its pending edits are applied and the rest cancelled.
        _studio.Deliver();
        Viewport.ApplyPendingWorkspaceEdits();
        Viewport.CancelPendingInteraction();
    }

    /// <summary>Returns to the bare modeling workspace, which must be possible from anywhere.</summary>
    public void TidyUp()
    {
        const int deepestNesting = 6;
        FinishEdits();
        // Comes before the Escapes, since a running export would keep its dialog open through
        // them.
        AwaitExport();
        _studio.Host.Screen.Resize(Screen.DefaultWidth, Screen.DefaultHeight);
        // One Escape for each level that may be open, delivered singly so that each acts on what
        // the one before left.
        for (int level = 0; level < deepestNesting; level++)
            Press(Key.Escape);
        SwitchTo(StudioWorkspace.Model);
        // A large project's save is written on a worker, and the switch follows once it is.
        _studio.StepUntil(() => !_studio.Project.IsSaving);
        _studio.Deliver();
        CheckFailedException.Require(
            _studio.Workspace == StudioWorkspace.Model, $"There is no way back to modeling: {WhatStaysInTheWay()}");
    }

    /// <summary>
    /// Builds the failure text for TidyUp. "nothing" over the button means either that the button
    /// was not found or that nothing was picked at its centre.
    /// </summary>
    private string WhatStaysInTheWay()
    {
        // The array is indexed by the enum's value, so its order must follow StudioWorkspace.
        var button = Root.Find(WorkspaceButtons[(int)StudioWorkspace.Model]);
        var over = button is null ? null : _studio.Ui.Pick(button.WorldBounds.Center);
        return $"still in {_studio.Workspace}; over the button: {over?.Name ?? "nothing"} ({over?.GetType().Name}); "
            + $"prompt shown: {_studio.Project.WorkspaceConfirmShown}; toast: {_studio.Viewport.Toast.CurrentText}; "
            + $"last save failure: {_studio.Project.LastSaveFailure}; focus mode: {StudioViewPrefs.FocusCanvas}; "
            + $"dialog: {OpenDialogOrCard()?.Name}";
    }

    /// <summary>
    /// Deletes the sample folder while the host still refers to these dialogs, so call it once the
    /// studio has stopped using them.
    /// </summary>
    public void Dispose() => _files.Dispose();

    /// <summary>
    /// A running export keeps its dialog open over everything, and on a loaded machine it can outlast many acts. One that never
    /// ends times out.
    /// </summary>
    private void AwaitExport()
    {
        var export = _studio.Host.World.Find<ExportController>();
        // The pattern also holds for null, so the wait ends at once where no export controller
        // exists.
        _studio.StepUntil(() => export is not { BusyForTest: true });
    }

    private T Any<T>(IReadOnlyList<T> choices) => choices[_random.Next(choices.Count)];

    private bool OneIn(int chances) => _random.Next(chances) == 0;

    /// <summary>
    /// One press in three is a chord with Control or Shift, such as Control+Z.
    /// </summary>
    private void PressKey() => Press(OneIn(3) ? [Any([Key.Control, Key.Shift]), Any(Keys)] : [Any(Keys)]);

    private void Press(params Key[] keys)
    {
        _note($"press {string.Join('+', keys)}");
        foreach (var key in keys)
            Input.QueueKey(key, down: true);
        // Released in reverse, so a modifier outlasts its key: Control down, Z down, Z up, Control
        // up.
        foreach (var key in Enumerable.Reverse(keys))
            Input.QueueKey(key, down: false);
        _studio.Deliver();
    }

    private void Resize()
    {
        var window = Any(Windows);
        _note($"resize to {window}");
        _studio.Host.Screen.Resize(window.Width, window.Height, window.Density);
    }

    private void SwitchLook()
    {
        bool theme = OneIn(2);
        _note(theme ? "switch theme" : "switch focus mode");
        if (theme)
            StudioViewPrefs.DarkTheme ^= true;
        else
            StudioViewPrefs.FocusCanvas ^= true;
    }

    private void LoseFocus()
    {
        bool minimised = OneIn(2);
        _note(minimised ? "minimise" : "lose the focus");
        // Held input is let go in both cases, and before the host goes to the background.
        Input.ReleaseAll();
        if (minimised)
            _studio.Host.GoToBackground();
    }

    private void Pause()
    {
        _note("pause");
        _studio.Wait(Any([0.3, 1, 5]));
        _studio.Step(20);
    }
}
