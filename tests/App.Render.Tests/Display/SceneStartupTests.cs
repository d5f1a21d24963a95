/*
 * Alters the robot's model and colour files on disk, starts the scene, and checks the log, the
 * current object, the framed bounds and the picture. The files are changed while the host is being
 * made, so startup finds them in that state. The nested view keeps the last box it was told to
 * frame.
 */
using Velk.Core.Mesh;
using Velk.Platform.Scenes;
using Velk.Tests.Support;

namespace Velk.App.Render.Tests;

public class SceneStartupTests
{
    private const string Model = "korvane_robot.glb", Paint = "korvane_robot_color.png";

    [Theory]
    [InlineData(null, null, "默认模型已加载: ", true, true)]
    [InlineData(Paint, null, "默认模型底图不可访问，保留模型几何", true, false)]
    [InlineData(Model, null, "默认GLB不可访问: ", false, false)]
    [InlineData(Model, "not a model", "GLB 加载失败", false, false)]
    public void TheRobotLoadsAsFarAsItsFilesAllow(string? file, string? content, string logged, bool present, bool painted)
    {
        using var stage = new Stage(TestHost.WithAssets(assets =>
        {
            // Without a file name the path ends in "other", and deleting a file that does not
            // exist does nothing, so the first case runs on untouched assets.
            string path = Path.Combine(assets, "models", "DefaultModels", file ?? "other");
            if (content == null) File.Delete(path);
            else File.WriteAllText(path, content);
        }));
        var view = stage.Host.Add<View>();
        stage.Root.Node.Add<SceneStartup>();

        stage.Host.StepSeconds(0.6);

        var robot = stage.Doc.Current;
        Assert.Contains(stage.Host.LogLines, line => line.StartsWith($"[SceneStartup] {logged}"));
        Assert.Equal((present, painted), (robot?.Name == "KORVANE Robot", robot?.HasPaint == true));
        Assert.Equal(present ? stage.RendererOf(robot!).Mesh!.Bounds : null, view.Framed);
        Assert.Equal(present, stage.Seen() != Stage.Background);
    }

    private sealed class View : Component, IViewFraming
    {
        public Bounds? Framed { get; private set; }

        public void ResetView() => Framed = null;

        public void FocusOnBounds(Bounds box) => Framed = box;
    }
}
