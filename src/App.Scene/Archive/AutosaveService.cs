using System.Runtime.ExceptionServices;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;

namespace Velk.App.Scene;

/// <summary>
/// Keeps the latest unsaved states of the document in a small ring of files. It never moves the caller's baseline.
/// </summary>
public static class AutosaveService
{
    public const int SlotCount = 3;
    public const float IntervalSeconds = 120;

    public static int NextSlotForTest => NextSlot(AutosaveDir());

    private static RunState State => Host.Current.Shared<RunState>();

    public static string AutosaveDir() => Path.Combine(Host.Current.Folders.Persistent, "autosave");

    public static string PathForSlot(string dir, int slot) => Path.Combine(dir, $"autosave_{slot}.a3d");

    public static void ResetRotationForTest() => State.NextSlot = 0;

    /// <summary>
    /// Declares that the document now holds just the default model, which is not worth a slot until it is changed.
    /// </summary>
    public static void MarkUntouchedDefault(SceneDocument doc) => State.UntouchedDefault = A3dService.CaptureBaseline(doc);

    /// <summary>Whether the document holds work that only an autosave would keep.</summary>
    public static bool IsDue(SceneDocument? doc, A3dService.Baseline? baseline) =>
        doc is not null && A3dService.IsDirty(doc, baseline)
        && (State.UntouchedDefault is not { } untouched || A3dService.IsDirty(doc, untouched));

    /// <summary>The autosave of the timer and of going to the background. True when a file was written.</summary>
    public static bool AutosaveNow(SceneDocument? doc, A3dService.Baseline? baseline, string? appVersion) =>
        IsDue(doc, baseline) && AutosaveTo(doc, baseline, AutosaveDir(), appVersion);

    /// <summary>False when there is nothing to save or the file system fails; the slot then stays for the next attempt.</summary>
    public static bool AutosaveTo(SceneDocument? doc, A3dService.Baseline? baseline, string? dir, string? appVersion)
    {
        if (doc is null || string.IsNullOrEmpty(dir) || !A3dService.IsDirty(doc, baseline))
            return false;
        try
        {
            WriteNextSlot(doc, dir, appVersion);
            return true;
        }
        catch (Exception e) when (e.IsFileError())
        {
            return false;
        }
    }

    /// <summary>
    /// The autosave of going to the background, written at once once earlier writes have ended. A failure keeps the slot
    /// for the next attempt.
    /// </summary>
    /// <returns>True when a file was written; false when none was due.</returns>
    /// <exception cref="IOException">The file system failed (or <see cref="UnauthorizedAccessException"/>).</exception>
    public static bool AutosaveAtOnce(SceneDocument? doc, A3dService.Baseline? baseline, string? appVersion)
    {
        if (doc is null || !IsDue(doc, baseline))
            return false;
        ArchiveSnapshot.WaitForWrites();
        WriteNextSlot(doc, AutosaveDir(), appVersion);
        return true;
    }

    private static void WriteNextSlot(SceneDocument doc, string dir, string? appVersion)
    {
        var snapshot = ArchiveSnapshot.Take(doc, appVersion, despiteFlush: true);
        int slot = NextSlot(dir);
        try
        {
            snapshot.WriteTo(PathForSlot(dir, slot));
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[Autosave] {e.GetType().Name}: {e.Message}");
            throw;
        }
        Rotated(snapshot, slot);
    }

    /// <summary>
    /// The autosave of the timer: copies the document in a moment and writes the next slot on a worker, while frames go on.
    /// Must run on the main thread. A failure keeps the slot for the next attempt.
    /// </summary>
    /// <returns>True when a file was written; false when none was due or the last autosave is still being written.</returns>
    /// <exception cref="IOException">The file system failed (or <see cref="UnauthorizedAccessException"/>).</exception>
    /// <exception cref="ArgumentException">The document cannot be stored as it stands.</exception>
    public static async Task<bool> AutosaveAside(SceneDocument? doc, A3dService.Baseline? baseline, string? appVersion)
    {
        if (doc is null || !IsDue(doc, baseline) || State.Writing)
            return false;
        string dir = AutosaveDir();
        var snapshot = ArchiveSnapshot.Take(doc, appVersion, despiteFlush: true);
        int slot = NextSlot(dir);
        State.Writing = true;
        try
        {
            await snapshot.WriteAside(PathForSlot(dir, slot));
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[Autosave] {e.GetType().Name}: {e.Message}");
            throw;
        }
        finally
        {
            State.Writing = false;
        }

        Rotated(snapshot, slot);
        return true;
    }

    /// <summary>Whether an autosave that <see cref="AutosaveAside"/> started is still being written.</summary>
    public static bool Writing => State.Writing;

    // Only a slot that was written moves the ring on. An editor that could not flush is reported after the write, because it
    // must not cost the rest of the project its rescue copy.
    private static void Rotated(ArchiveSnapshot snapshot, int slot)
    {
        State.NextSlot = (slot + 1) % SlotCount;
        if (snapshot.FlushFailure is { } flush)
            ExceptionDispatchInfo.Throw(flush);
    }

    // A run begins where it destroys least of what an earlier one left. A missing file reports a time older than any real one.
    private static int NextSlot(string dir) =>
        State.NextSlot ?? Enumerable.Range(0, SlotCount).MinBy(slot => File.GetLastWriteTimeUtc(PathForSlot(dir, slot)));

    private sealed class RunState
    {
        public int? NextSlot { get; set; }
        public A3dService.Baseline? UntouchedDefault { get; set; }
        public bool Writing { get; set; }
    }
}
