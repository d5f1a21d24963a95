/*
 * Kills a child process halfway through overwriting a project, then starts a windowless host on
 * the same data folder. The host must open the last complete save and clear away the partial file,
 * which is checked in the folder and in the log.
 */
using System.Diagnostics;
using Velk.App.UI;
using Velk.Platform.Storage;
using Velk.Tests.Support;

namespace Velk.Studio.Tests;

public sealed class KilledSaveTests : IDisposable
{
    private const string Project = "大工程.a3d";

    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("korvane-killed-");

    public void Dispose() => _root.Delete(recursive: true);

    [Fact]
    public void AProcessKilledWhileSavingLeavesAProjectThatOpensAndNoTemporaryAfterTheNextStart()
    {
        string projects = Path.Combine(_root.FullName, "data", "projects");
        string temporary = Path.Combine(projects, Project + ".tmp");
        using (var saving = SavingProcess.Start("forever", _root.FullName, Project))
        {
            // Blocks until one save is complete, so a whole project exists before any kill.
            Assert.Equal(SavingProcess.SavedLine, saving.StandardOutput.ReadLine());
            // More than 65,536 bytes in the temporary file shows that a later save is under way.
            WaitUntil(() => File.Exists(temporary) && new FileInfo(temporary).Length > 64 << 10, saving);
            saving.Kill();
            saving.WaitForExit();
        }

        // Had the rename come first, the checks below would pass without testing an interruption.
        Assert.True(File.Exists(temporary), "The kill did not land in the middle of a write.");
        using var studio = new TestHost(options => options with { Folders = AppFolders.Under(_root.FullName) });
        StartScene.Build(studio.Host);
        studio.StepSeconds(1);

        var project = studio.World.Find<ProjectIOController>()!;
        Assert.True(project.OpenFromPathForTest(Path.Combine(projects, Project)));
        Assert.Equal(SavingProcess.Faces, Assert.Single(project.Doc!.Objects).Poly!.FaceCount);
        Assert.Equal([Project], Directory.GetFiles(projects).Select(Path.GetFileName));
        Assert.Contains("[Files] 已清理 1 个中断写入留下的临时文件", studio.LogLines);
    }

    private static void WaitUntil(Func<bool> condition, Process process)
    {
        // Polls every millisecond because the temporary file exists only briefly during each save.
        for (var waited = Stopwatch.StartNew(); !condition(); Thread.Sleep(1))
            Assert.True(waited.Elapsed < TimeSpan.FromMinutes(1) && !process.HasExited, "The save never got under way.");
    }
}
