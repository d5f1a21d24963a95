/*
 * Checks project files by loading them into a fresh SceneDocument, away from the live scene. One
 * check covers files that have appeared in the project and autosave folders since the last call;
 * the other saves the current scene and compares it object by object. A failed comparison throws
 * through Require, and a file that cannot be read throws from the reader.
 */
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh.IO;
using static Velk.Soak.CheckFailedException;

namespace Velk.Soak;

/// <summary>Every project that the studio writes must open again.</summary>
internal sealed class FileChecks(SoakStudio studio)
{
    private const int ProjectsKept = 4;

    /// <summary>
    /// Write time of the last file checked. It starts at the minimum, so the first call takes in
    /// all files present.
    /// </summary>
    private DateTime _newestChecked;

    public int Reopened { get; private set; }

    public void CheckNewSavesReopen()
    {
        var saves = OldestFirst(ProjectIOController.ProjectsDir, ProjectIOController.AutosaveDir);
        // Oldest first matters: the mark rises with each file, and a newer one checked early would
        // hide the older ones.
        foreach (var file in saves.Where(file => file.LastWriteTimeUtc > _newestChecked))
        {
            _newestChecked = file.LastWriteTimeUtc;
            Reopen(file.FullName);
        }
    }

    public void CheckSaveMatchesScene()
    {
        string path = Path.Combine(studio.Host.Folders.Temp, "check.a3d");
        Require(studio.Project.SaveToPathForTest(path), "The project cannot be saved.");
        var reopened = Reopen(path).Objects;
        // Must come before Zip, which stops at the shorter list and would overlook missing
        // objects.
        Require(reopened.Count == studio.Doc.Objects.Count, "A reopened project has another number of objects.");
        foreach (var (saved, live) in reopened.Zip(studio.Doc.Objects))
        {
            // Paint is compared by hash, and two objects without paint count as equal. Only then
            // are the remaining states compared.
            string? difference =
                saved.Paint?.Hash != live.Paint?.Hash ? "paint" : ObjectState.Of(live).DifferenceFrom(ObjectState.Of(saved));
            Require(difference is null, $"A reopened project has the wrong {difference}.");
        }
    }

    /// <summary>The open dialog has a row for each project, which would look like a leak.</summary>
    public void KeepOnlyNewestProjects()
    {
        // With seven projects the three oldest go. Autosaves are not touched.
        foreach (var file in OldestFirst(ProjectIOController.ProjectsDir).SkipLast(ProjectsKept))
            file.Delete();
    }

    /// <summary>
    /// A folder that does not exist yet counts as empty.
    /// </summary>
    private static FileInfo[] OldestFirst(params string[] folders) =>
    [
        .. folders.Where(Directory.Exists)
            .SelectMany(folder => new DirectoryInfo(folder).GetFiles("*.a3d"))
            .OrderBy(file => file.LastWriteTimeUtc),
    ];

    private SceneDocument Reopen(string path)
    {
        var (archive, doc) = (A3dArchiveReader.ReadFromFile(path), new SceneDocument());
        A3dService.ApplyArchive(archive.Manifest, archive.Polys, doc);
        // Reached only when reading and applying both succeeded, so the count holds no failures.
        Reopened++;
        return doc;
    }
}
