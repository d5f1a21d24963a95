using Velk.Core.Mesh;
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI.Tests;

public class LeavingTests
{
    [Fact]
    public void ClosingWithoutWorkSinceTheLastSaveOrOpenAsksNothing()
    {
        using var rig = StudioRig.WithRobot();
        var project = rig.Find<ProjectIOController>();
        Assert.True(project.HasUnsavedChanges);
        Assert.False(project.HasWorkSinceSave);

        Drag(rig);
        rig.Click("btn-save");
        Drag(rig);
        rig.Find<SceneViewport>().Undo();
        Assert.False(project.HasWorkSinceSave);
        CloseWindow(rig);
        Assert.True(rig.Host.IsClosed);
    }

    [Fact]
    public void ClosingWithWorkAsksOnceAndCancelKeepsTheWindow()
    {
        using var rig = StudioRig.WithRobot();
        var project = rig.Find<ProjectIOController>();
        Drag(rig);
        CloseWindow(rig);
        CloseWindow(rig);
        Assert.Equal(
            (true, false, 1), (project.LeaveConfirmShownForTest, rig.Host.IsClosed, rig.Root.FindAll().Count(Prompt)));
        rig.Test.Press(Key.Escape);
        Assert.Equal((false, false), (project.LeaveConfirmShownForTest, rig.Host.IsClosed));

        CloseWindow(rig);
        rig.Click("leave-cancel");
        Assert.Equal((false, false), (project.LeaveConfirmShownForTest, rig.Host.IsClosed));
        Assert.False(Directory.Exists(ProjectIOController.AutosaveDir));

        static bool Prompt(Element element) => element.Name == "leave-confirm-overlay" && !element.HasClass("ui-hidden");
    }

    [Fact]
    public void SaveStoresTheWorkWhereSavingPutsItAndDiscardKeepsNoAutosave()
    {
        using (var rig = StudioRig.WithRobot())
        {
            Drag(rig);
            CloseWindow(rig);
            rig.Click("leave-save");
            Assert.True(rig.Host.IsClosed);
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
        rig["leave-save"].Click();
        Assert.Equal(
            (false, false, true, ProjectIOController.ClosingSaveText),
            (project.LeaveConfirmShownForTest, rig.Host.IsClosed, project.HasWorkSinceSave,
                rig.Find<SceneViewport>().Toast.CurrentText));
        rig.Settle();
        Assert.Equal((true, false), (rig.Host.IsClosed, project.HasWorkSinceSave));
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
        Assert.Equal((true, false, true), (project.LeaveConfirmShownForTest, rig.Host.IsClosed, project.HasWorkSinceSave));

        string opened = Path.Combine(rig.Host.Folders.Persistent, "mine.a3d");
        Assert.True(project.SaveToPathForTest(opened));
        Assert.True(project.OpenFromPathForTest(opened));
        rig.Click("leave-cancel");
        Drag(rig);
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
        Assert.False(project.HasWorkSinceSave);
        studio.Dab();
        Assert.True(project.HasWorkSinceSave);
        studio.Rig.Click("btn-save");
        Assert.False(project.HasWorkSinceSave);
        studio.Viewport.Undo();
        CloseWindow(studio.Rig);
        Assert.Equal((true, false), (project.LeaveConfirmShownForTest, studio.Rig.Host.IsClosed));
    }

    private static void Drag(StudioRig rig) =>
        Assert.True(rig.Find<SceneViewport>().TryRunCommand(new VertexDragCommand(rig.Doc.Current!.Guid, [0], Vector3.One)));

    private static void CloseWindow(StudioRig rig)
    {
        rig.Test.CloseWindow();
        rig.Settle();
    }
}
