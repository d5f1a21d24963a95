/*
 * Fills the app's folders with temporary files and with near misses, runs LeftoverFiles.Sweep, and
 * checks by its count and by the disk that only the leftovers went. The Put helper makes each file
 * and returns its path for the later checks.
 */
using Velk.App.Generation.Tripo;
using Velk.App.Generation.Update;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public class LeftoverFileTests
{
    /// <summary>
    /// Thirty-two lower-case hex digits, the length of a GUID without dashes.
    /// </summary>
    private const string Digits = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void TheSweepTakesWhatOurWritesLeaveInOurFoldersAndNothingElse()
    {
        using var host = new TestHost();
        string[] leftovers =
        [
            Put(ProjectIOController.ProjectsDir, "未命名工程.a3d.tmp"),
            Put(ProjectIOController.ProjectsDir, $"未命名工程.a3d.{Digits}.tmp"),
            Put(ProjectIOController.AutosaveDir, "autosave_1.a3d.tmp"),
            Put(ExportController.ExportDir(), $".export_{Digits}.tmp"),
            Put(ExportController.ExportDir(), "Lumbrisk_screenshot_20260101_120000.png.tmp"),
            Put(GenerationPanelController.ModelCacheDir, "task-1.glb.tmp"),
            Put(PreviewThumbnails.CacheDir, $"task-1.png.{Digits}.tmp"),
            Put(UpdateChecker.Folder, Digits + ".part"),
            Put(host.Host.Folders.Temp, $"korvane-download-{Digits}.tmp"),
            Put(host.Host.Folders.Persistent, UnsettledTasks.TemporaryName),
            Put(host.Host.Folders.Persistent, "quick-tasks.kept-20261201-120000-0123abcd.json.tmp"),
            Put(Path.Combine(host.Host.Folders.Persistent, StudioLease.FolderName), Digits),
        ];
        string liveFolder = Path.Combine(host.Host.Folders.Persistent, StudioLease.FolderName);
        // Has the same folder and the same shape of name as the last leftover above. Only the lock
        // sets it apart, so the lock is held until the test ends, past both sweeps.
        string running = Put(liveFolder, "fedcba9876543210fedcba9876543210");
        using FileStream? runningLock = Core.Mesh.IO.FileLock.TryTake(running, FileMode.Open);
        Assert.NotNull(runningLock);
        // Each of these misses in one way: a finished file, a foreign name in a swept folder, such
        // as a .tmp without .a3d before it among the projects, or a fitting name in another
        // folder, such as p.a3d.tmp in the temporary one.
        string[] kept =
        [
            Put(ProjectIOController.ProjectsDir, "未命名工程.a3d"),
            Put(ProjectIOController.ProjectsDir, "我的笔记.tmp"),
            Put(ExportController.ExportDir(), "model.glb"),
            Put(UpdateChecker.Folder, "app.apk.part"),
            Put(Path.Combine(host.Host.Folders.Persistent, "ai-production", Digits), "result.glb.tmp"),
            Put(host.Host.Folders.Persistent, "preferences.json.tmp"),
            Put(host.Host.Folders.Temp, "p.a3d.tmp"),
            Put(host.Host.Folders.Persistent, "quick-tasks.kept-20261201-120000-0123abcd.json"),
            running,
        ];

        Assert.Equal(leftovers.Length, LeftoverFiles.Sweep());

        Assert.All(leftovers, path => Assert.False(File.Exists(path), path));
        Assert.All(kept, path => Assert.True(File.Exists(path), path));
        // A second sweep finds nothing, so the kept files are not taken later either.
        Assert.Equal(0, LeftoverFiles.Sweep());
    }

    /// <summary>
    /// Creates the folder if it is absent and writes the file's own name into it, so no file is
    /// empty.
    /// </summary>
    private static string Put(string folder, string name)
    {
        string path = Path.Combine(Directory.CreateDirectory(folder).FullName, name);
        File.WriteAllText(path, name);
        return path;
    }
}
