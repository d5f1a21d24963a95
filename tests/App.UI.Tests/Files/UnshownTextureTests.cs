using Velk.App.Scene;

namespace Velk.App.UI.Tests;

public class UnshownTextureTests
{
    // Decoded, more than the display's budget on a machine of the least memory.
    private const int Side = 400;
    private const long LeastMemoryMb = 1;

    // Each open of a project says which of its textures the display cannot show, however often it is opened, and textures
    // left out for one reason are named in one sentence.
    [Theory]
    [InlineData(1, "贴图超出显示内存预算，三角0_paint 未显示；请隐藏部分带贴图的对象")]
    [InlineData(32, "贴图超出显示内存预算，三角0_paint、三角1_paint、三角2_paint、三角3_paint、三角4_paint 等 32 张贴图未显示；请隐藏部分带贴图的对象")]
    public void EveryOpenSaysWhatCannotBeShown(int textures, string told)
    {
        using var rig = StudioRig.WithRobot();
        var (project, viewport) = (rig.Find<ProjectIOController>(), rig.Find<SceneViewport>());
        Directory.CreateDirectory(ProjectIOController.ProjectsDir);
        string path = Path.Combine(ProjectIOController.ProjectsDir, "unshown.a3d");
        A3dService.Save(LandingFrameTests.PaintedTriangles(textures, textures, Side), path, null);
        rig.Test.Device.MemoryMb = LeastMemoryMb;

        foreach (int open in (int[])[1, 2])
        {
            Assert.True(project.OpenFromPathForTest(path));
            rig.Test.StepUntil(() => viewport.Toast.CurrentText?.StartsWith("贴图超出", StringComparison.Ordinal) == true);
            Assert.Equal(told, viewport.Toast.CurrentText);
            rig.Settle();
            Assert.Equal(told, viewport.Toast.CurrentText);
        }
    }
}
