using Velk.App.Generation.Tripo;
using Velk.App.Generation.Update;
using Velk.App.Render;
using Velk.Core.Mesh.IO;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>
/// Removes what writes that were cut short, by a kill or a power cut, left in the program's own folders. Only names that the
/// program's writers give their temporary files are touched, and only in the folders they write.
/// </summary>
public static class LeftoverFiles
{
    private static readonly string[] ExportExtensions = [".glb", ".obj", ".png"];

    /// <returns>How many files were removed.</returns>
    public static int Sweep()
    {
        (string Folder, Func<string, bool> IsLeftover)[] folders =
        [
            (ProjectIOController.ProjectsDir, name => AtomicFile.IsLeftoverOf(name, ProjectIOController.Extension)),
            (ProjectIOController.AutosaveDir, name => AtomicFile.IsLeftoverOf(name, ProjectIOController.Extension)),
            (ExportController.ExportDir(), name => ExportFileCommit.IsTemporary(name)
                || ExportExtensions.Any(extension => AtomicFile.IsLeftoverOf(name, extension))),
            (GenerationPanelController.ModelCacheDir, name => AtomicFile.IsLeftoverOf(name, ".glb")),
            (PreviewThumbnails.CacheDir, name => AtomicFile.IsLeftoverOf(name, ".png")),
            (UpdateChecker.Folder, UpdateChecker.IsPartialDownload),
            (Host.Current.Folders.Temp, GlbDownloadService.IsPartial),
            (Host.Current.Folders.Persistent, UnsettledTasks.IsLeftover),
        ];
        int removed = folders.Sum(folder => AtomicFile.SweepLeftovers(folder.Folder, folder.IsLeftover))
            + StudioLease.SweepEnded(Host.Current.Folders.Persistent);
        if (removed > 0)
            Log.Info($"[Files] 已清理 {removed} 个中断写入留下的临时文件");
        return removed;
    }
}
