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
            Log.Warning($"[Autosave] {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    private static void WriteNextSlot(SceneDocument doc, string dir, string? appVersion)
    {
        try
        {
            A3dService.BeforeSnapshot?.Invoke();
        }
        finally
        {
            // An editor that cannot flush is reported, but must not cost the rest of the project its rescue copy.
            int slot = NextSlot(dir);
            A3dArchiveWriter.WriteToFile(PathForSlot(dir, slot), A3dService.Describe(doc, appVersion), A3dService.MeshesOf(doc));
            State.NextSlot = (slot + 1) % SlotCount;
        }
    }

    // A run begins where it destroys least of what an earlier one left. A missing file reports a time older than any real one.
    private static int NextSlot(string dir) =>
        State.NextSlot ?? Enumerable.Range(0, SlotCount).MinBy(slot => File.GetLastWriteTimeUtc(PathForSlot(dir, slot)));

    private sealed class RunState
    {
        public int? NextSlot { get; set; }
        public A3dService.Baseline? UntouchedDefault { get; set; }
    }
}
