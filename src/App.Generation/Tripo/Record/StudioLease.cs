using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;

namespace Velk.App.Generation.Tripo;

/// <summary>
/// Tells the studios that share a folder apart while they run: each holds a lock named by its own id for as long as it
/// runs, so a task whose entry names a held id is followed by that studio, and one whose id is free was left.
/// </summary>
public sealed class StudioLease(string folder) : IDisposable
{
    public const string FolderName = "quick-tasks.live";

    private FileStream? _held;

    /// <summary>A new id for each run: a killed run's tasks are never taken for this one's.</summary>
    public string Owner { get; } = Guid.NewGuid().ToString("N");

    private string Folder => Path.Combine(folder, FolderName);

    /// <summary>Takes this studio's lock before its id is written anywhere.</summary>
    public void Hold()
    {
        if (_held is not null)
            return;
        Directory.CreateDirectory(Folder);
        _held = FileLock.TryTake(PathOf(Owner)) ?? throw new IOException($"无法占用 {FolderName}/{Owner}");
    }

    /// <summary>
    /// Tells for one read of the record whether another running studio follows an owner's tasks, trying each owner's lock
    /// once. A lock found free is removed.
    /// </summary>
    public Func<string?, bool> Probe()
    {
        Dictionary<string, bool> seen = [];
        return owner => owner is not null && owner != Owner
            && (seen.TryGetValue(owner, out bool held) ? held : seen[owner] = IsHeldElsewhere(owner));
    }

    /// <summary>An owner whose lock cannot be tried, a missing one included, counts as ended.</summary>
    private bool IsHeldElsewhere(string owner)
    {
        if (!AtomicFile.IsGuidDigits(owner))
            return false;
        bool? free = IsFree(PathOf(owner));
        if (free == true)
            AtomicFile.TryDelete(PathOf(owner));
        return free == false;
    }

    /// <summary>Removes the locks of studios that ended, a kill included, whether or not they left entries.</summary>
    /// <returns>How many were removed.</returns>
    public static int SweepEnded(string folder)
    {
        string live = Path.Combine(folder, FolderName);
        if (!Directory.Exists(live))
            return 0;
        int removed = 0;
        foreach (string path in Directory.EnumerateFiles(live))
        {
            if (AtomicFile.IsGuidDigits(Path.GetFileName(path)) && IsFree(path) == true && AtomicFile.TryDelete(path))
                removed++;
        }

        return removed;
    }

    /// <summary>Whether nobody holds an existing lock; null when it cannot be tried.</summary>
    private static bool? IsFree(string path)
    {
        try
        {
            using FileStream? probe = FileLock.TryTake(path, FileMode.Open);
            return probe is not null;
        }
        catch (Exception e) when (e.IsFileError())
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_held is null)
            return;
        _held.Dispose();
        _held = null;
        AtomicFile.TryDelete(PathOf(Owner));
    }

    private string PathOf(string owner) => Path.Combine(Folder, owner);
}
