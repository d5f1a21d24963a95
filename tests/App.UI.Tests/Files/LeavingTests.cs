/*
 * Edits, saves and paints in a studio, then asks its window to close and checks that the header's
 * text, HasUnsavedChanges, the leave prompt and the host's closed state tell the same story. A
 * test makes work with Drag or a paint dab, asks through CloseWindow, and answers the prompt with
 * its leave buttons or Escape. A closed window ends a rig's use, so a test that needs another
 * close after that starts a new rig.
 */
using Velk.Core.Mesh;
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI.Tests;

public class LeavingTests
{
    /// <summary>The header's save state and the close prompt give one answer, whatever came before the close.</summary>
    [Theory]
    [InlineData("untouched default", true)]
    [InlineData("saved", false)]
    [InlineData("undone after a save", true)]
    [InlineData("painted, saved and left paint", false)]
    public void TheHeaderAndTheClosePromptGiveOneAnswer(string road, bool unsaved)
    {
        // Just one of the two is made: the painted road needs a PaintedCard, which brings its own
        // rig, and the others a plain robot scene. Disposal skips the null one.
        using var studio = road.StartsWith("painted", StringComparison.Ordinal) ? new PaintedCard() : null;
        using var robot = studio is null ? StudioRig.WithRobot() : null;
        var rig = studio?.Rig ?? robot!;
        // The untouched road has no case: a scene that was never saved must count as unsaved
        // without any edit.
        switch (road)
        {
            case "saved":
                Drag(rig);
                rig.Click("btn-save");
                break;
            case "undone after a save":
                // The save comes before the drag, so the undo brings back the very scene that was
                // saved. The test still expects unsaved work: stepping back to the saved state
                // does not count as a save.
                rig.Click("btn-save");
                Drag(rig);
                rig.Find<SceneViewport>().Undo();
                break;
            case "painted, saved and left paint":
                studio!.Enter();
                studio.Dab();
                rig.Click("btn-save");
                // Leaving paint applies the canvas to the object after the project was saved, and
                // that step must not make the saved project count as changed.
                rig.Click("paint-back");
                rig.Click("workspace-save-apply");
                Assert.False(studio.Viewport.PaintModeOpen);
                break;
        }
        rig.Test.StepSeconds(0.25);

        Assert.Equal(
            (unsaved, unsaved ? "未保存更改" : "已保存"), (rig.Find<ProjectIOController>().HasUnsavedChanges, SaveState(rig)));
        // Unsaved work gives the prompt and an open window, saved work a closed window and no
        // prompt, hence the pair (unsaved, !unsaved).
        CloseWindow(rig);
        Assert.Equal((unsaved, !unsaved), (rig.Find<ProjectIOController>().LeaveConfirmShownForTest, rig.Host.IsClosed));
    }

    /// <summary>
    /// Every way of opening a page or panel while painting keeps the paint workspace, and the header and the close prompt
    /// give one answer: a saved project closes at once, paint still on the canvas asks.
    /// </summary>
    [Theory]
    [InlineData("settings")]
    [InlineData("generation")]
    [InlineData("objects")]
    [InlineData("subdiv")]
    [InlineData("inspector")]
    [InlineData("export")]
    public void APageOpenedWhilePaintingKeepsTheWorkspaceAndTheHeaderAgreesWithTheClosePrompt(string road)
    {
        foreach (bool dabAfterSave in (bool[])[false, true])
        {
            // Each pass needs its own studio, because the pass without a second dab ends with its
            // window closed.
            using var studio = new PaintedCard();
            var (rig, project) = (studio.Rig, studio.Rig.Find<ProjectIOController>());
            studio.Enter();
            studio.Dab();
            rig.Click("btn-save");
            // The first dab is in the saved file, while this one is only on the canvas, so the
            // expected triple turns from (false, false, true) to (true, true, false).
            if (dabAfterSave)
                studio.Dab();
            Open(rig, road);
            rig.Test.StepSeconds(0.25);

            Assert.True(studio.Viewport.PaintModeOpen && studio.Workspace.IsOpen, $"{road} left the paint workspace.");
            Assert.Equal(dabAfterSave ? "未保存更改" : "已保存", SaveState(rig));
            CloseWindow(rig);
            Assert.Equal(
                (dabAfterSave, dabAfterSave, !dabAfterSave),
                (project.HasUnsavedChanges, project.LeaveConfirmShownForTest, rig.Host.IsClosed));
        }
    }

    [Fact]
    public void ClosingWithWorkAsksOnceAndCancelKeepsTheWindow()
    {
        using var rig = StudioRig.WithRobot();
        var project = rig.Find<ProjectIOController>();
        Drag(rig);
        CloseWindow(rig);
        // A second request while the prompt is up must neither close the window nor stack another
        // prompt, so the count of visible prompts stays 1.
        CloseWindow(rig);
        Assert.Equal(
            (true, false, 1), (project.LeaveConfirmShownForTest, rig.Host.IsClosed, rig.Root.FindAll().Count(Prompt)));
        // Escape answers as the cancel button does below: the prompt goes and the window stays.
        rig.Test.Press(Key.Escape);
        Assert.Equal((false, false), (project.LeaveConfirmShownForTest, rig.Host.IsClosed));

        CloseWindow(rig);
        rig.Click("leave-cancel");
        Assert.Equal((false, false), (project.LeaveConfirmShownForTest, rig.Host.IsClosed));
        Assert.False(Directory.Exists(ProjectIOController.AutosaveDir));

        // Counts an overlay only while it is shown, as one that is merely hidden by its class may
        // still be in the tree.
        static bool Prompt(Element element) => element.Name == "leave-confirm-overlay" && !element.HasClass("ui-hidden");
    }

    /// <summary>
    /// Each answer closes its window, so each gets its own rig. The second also shows that
    /// discarding writes nothing: neither the projects folder nor the autosave folder may exist
    /// afterwards.
    /// </summary>
    [Fact]
    public void SaveStoresTheWorkWhereSavingPutsItAndDiscardKeepsNoAutosave()
    {
        using (var rig = StudioRig.WithRobot())
        {
            Drag(rig);
            CloseWindow(rig);
            rig.Click("leave-save");
            Assert.True(rig.Host.IsClosed);
            // The project has no path yet, so saving from the prompt puts it in the projects
            // folder under the default name.
            Assert.Equal(
                Path.Combine(ProjectIOController.ProjectsDir, "未命名工程.a3d"),
                rig.Find<ProjectIOController>().LastPathForTest);
        }

        using (var rig = StudioRig.WithRobot())
        {
            Drag(rig);
            CloseWindow(rig);
            rig.Click("leave-discard");
            Assert.True(rig.Host.IsClosed);
            Assert.False(Directory.Exists(ProjectIOController.ProjectsDir));
            Assert.False(Directory.Exists(ProjectIOController.AutosaveDir));
        }
    }

    [Fact]
    public void SavingOnTheWayOutSaysSoInADrawnFrameBeforeItWritesAndCloses()
    {
        using var rig = StudioRig.WithRobot();
        var project = rig.Find<ProjectIOController>();
        Drag(rig);
        CloseWindow(rig);
        rig.PauseBetweenClicks();
        // Clicks the element itself and not through rig.Click, after which other tests already
        // find the window closed. This way the moment between the click and the write can be
        // checked.
        rig["leave-save"].Click();
        // The prompt is gone and the toast tells of the save, yet the work is still unsaved and
        // the window open: nothing has been written so far.
        Assert.Equal(
            (false, false, true, ProjectIOController.ClosingSaveText),
            (project.LeaveConfirmShownForTest, rig.Host.IsClosed, project.HasUnsavedChanges,
                rig.Find<SceneViewport>().Toast.CurrentText));
        // The frames that run here carry out the save and then the close.
        rig.Settle();
        Assert.Equal((true, false), (rig.Host.IsClosed, project.HasUnsavedChanges));
    }

    [Fact]
    public void ASaveThatFailsKeepsTheWindowAndAnOpenedProjectSavesToItsOwnFile()
    {
        using var rig = StudioRig.WithRobot();
        var project = rig.Find<ProjectIOController>();
        Drag(rig);
        // A file where the projects folder belongs makes the save fail.
        Directory.CreateDirectory(Path.GetDirectoryName(ProjectIOController.ProjectsDir)!);
        File.WriteAllText(ProjectIOController.ProjectsDir, "");
        CloseWindow(rig);
        rig.Click("leave-save");
        // The failed save must not lose the work: the prompt is shown, the window stays open and
        // the changes still count as unsaved.
        Assert.Equal((true, false, true), (project.LeaveConfirmShownForTest, rig.Host.IsClosed, project.HasUnsavedChanges));

        // This path lies outside the blocked projects folder, so the save succeeds, and opening
        // the file makes it the one that later saves go to.
        string opened = Path.Combine(rig.Host.Folders.Persistent, "mine.a3d");
        Assert.True(project.SaveToPathForTest(opened));
        Assert.True(project.OpenFromPathForTest(opened));
        // Puts away the prompt that the failed save left up, so that the next close has to raise
        // it anew.
        rig.Click("leave-cancel");
        Drag(rig);
        // The bytes are taken after the drag and before the close, so a difference at the end
        // shows that the prompt's save wrote the edit into this file.
        byte[] before = File.ReadAllBytes(opened);
        CloseWindow(rig);
        Assert.True(project.LeaveConfirmShownForTest);
        rig.Click("leave-save");
        Assert.Equal((true, opened), (rig.Host.IsClosed, project.LastPathForTest));
        Assert.NotEqual(before, File.ReadAllBytes(opened));
    }

    [Fact]
    public void PaintOnTheCanvasCountsAsWorkUntilItIsSaved()
    {
        using var studio = new PaintedCard();
        var project = studio.Rig.Find<ProjectIOController>();
        studio.Enter();
        studio.Rig.Click("btn-save");
        // Entering paint without a stroke adds no unsaved work after the save.
        Assert.False(project.HasUnsavedChanges);
        studio.Dab();
        Assert.True(project.HasUnsavedChanges);
        studio.Rig.Click("btn-save");
        Assert.False(project.HasUnsavedChanges);
        // Undoing the saved dab makes the canvas differ from the file again, so the close must
        // ask.
        studio.Viewport.Undo();
        CloseWindow(studio.Rig);
        Assert.Equal((true, false), (project.LeaveConfirmShownForTest, studio.Rig.Host.IsClosed));
    }

    /// <summary>
    /// Makes one undoable edit by moving vertex 0 of the current object by (1, 1, 1). It needs a
    /// current object, and a refused command fails the test here, not at a later check.
    /// </summary>
    private static void Drag(StudioRig rig) =>
        Assert.True(rig.Find<SceneViewport>().TryRunCommand(new VertexDragCommand(rig.Doc.Current!.Guid, [0], Vector3.One)));

    /// <summary>
    /// Takes each road to its page and lets it settle. The inspector road opens the settings and
    /// then closes all panels, and the export road, which is the default case, opens its dialog and
    /// cancels it.
    /// </summary>
    private static void Open(StudioRig rig, string road)
    {
        switch (road)
        {
            case "settings":
                rig.Click("btn-settings");
                Assert.True(StudioRig.IsVisible(rig["settings-panel"]));
                break;
            case "generation":
                rig.Click("btn-gen-panel");
                Assert.True(rig.Find<GenerationPanelController>().IsOpen);
                break;
            case "objects":
                rig.Find<ObjectPanelController>().PieOpenPanel();
                break;
            case "subdiv":
                rig.Find<SubdivPanelController>().Toggle(true);
                break;
            case "inspector":
                rig.Click("btn-settings");
                PanelRouter.CloseAll();
                break;
            default:
                rig.Click("btn-export");
                rig.Click("export-cancel");
                break;
        }
        rig.Settle();
    }

    private static string SaveState(StudioRig rig) => rig.TextOf("korvane-save-state");

    /// <summary>
    /// Settles after the request, so that callers see its outcome: the prompt shown or the window
    /// closed.
    /// </summary>
    private static void CloseWindow(StudioRig rig)
    {
        rig.Test.CloseWindow();
        rig.Settle();
    }
}
