using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.App.UI.Tests;

/// <summary>
/// 继续打开 on the prompt for unsaved changes leads to the open panel, with a small scene and with one whose save runs on a
/// worker, even while that save is being written; the open itself then waits for the save, in words.
/// </summary>
public class OpenPromptTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void GoingOnShowsTheOpenPanel(bool large, bool whileSaving)
    {
        using var rig = large ? UserWaitTests.LargeProject() : StudioRig.WithRobot();
        var project = rig.Find<ProjectIOController>();
        Directory.CreateDirectory(ProjectIOController.ProjectsDir);
        Assert.True(project.SaveToPathForTest(Path.Combine(ProjectIOController.ProjectsDir, "旧.a3d")));
        rig.Doc.AddMesh(Primitives.Create(PrimitiveParams.Box(Vector3.One)), "新盒");
        rig.Settle();

        using (ArchiveSnapshot.HoldWritesForTest())
        {
            if (whileSaving)
            {
                rig.Click("btn-save");
                Assert.True(project.IsSaving);
            }
            rig.Click("btn-open");
            Assert.True(project.ConfirmShownForTest);
            rig.Click("openconfirm-ok");
            Assert.Equal((false, true), (project.ConfirmShownForTest, project.OpenPanelShownForTest));
            if (whileSaving)
            {
                rig.Click("open-ok");
                Assert.Equal("正在保存工程，请在保存完成后再打开", rig.Find<SceneViewport>().Toast.CurrentText);
                Assert.True(project.OpenPanelShownForTest);
            }
        }

        rig.AwaitSaves();
        Assert.Empty(rig.Test.Errors);
    }
}
