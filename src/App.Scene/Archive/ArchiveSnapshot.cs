using System.Runtime.CompilerServices;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;

namespace Velk.App.Scene;

/// <summary>
/// What a save writes, taken from the document in a moment on the main thread, so that the archive can be checked, built
/// and written on a worker while the user goes on editing. Nothing in it is shared with the document but immutable bytes.
/// </summary>
public sealed class ArchiveSnapshot
{
    private static readonly ConditionalWeakTable<EditablePoly, EditablePoly.FrozenCopy> Frozen = new();

    private readonly ArchiveScene _scene;
    private readonly EditablePoly[] _polys;

    private ArchiveSnapshot(ArchiveScene scene, EditablePoly[] polys, A3dService.Baseline baseline) =>
        (_scene, _polys, Baseline) = (scene, polys, baseline);

    /// <summary>What the document looked like when the snapshot was taken: it is saved once the snapshot is written.</summary>
    public A3dService.Baseline Baseline { get; }

    /// <summary>About how many bytes the file takes before compression.</summary>
    public long StoredBytes => A3dArchiveWriter.StoredBytes(_scene, _polys);

    /// <summary>How many entries the file holds; the writer tells each one as it goes.</summary>
    public int EntryCount => A3dArchiveWriter.EntryCount(_scene, _polys);

    /// <summary>
    /// Runs <see cref="A3dService.BeforeSnapshot"/>, then copies the document. Must run on the main thread.
    /// </summary>
    /// <param name="despiteFlush">
    /// Takes the snapshot even when an editor's flush throws, and throws that only afterwards through
    /// <see cref="FlushFailure"/>: a rescue copy must not be lost to one editor.
    /// </param>
    public static ArchiveSnapshot Take(SceneDocument doc, string? appVersion, bool despiteFlush = false)
    {
        ArgumentNullException.ThrowIfNull(doc);
        Exception? flush = Flush(despiteFlush);
        ArchiveScene scene = A3dService.Describe(doc, appVersion);
        foreach (ArchiveObject record in scene.Objects)
            TakeTextureBytes(record);
        EditablePoly[] polys = [.. doc.Objects.Select(obj => obj.Poly is { } poly ? Freeze(poly) : new EditablePoly(0, 0, 0))];
        return new ArchiveSnapshot(scene, polys, A3dService.CaptureBaseline(doc)) { FlushFailure = flush };
    }

    /// <summary>What an editor's flush threw when <see cref="Take"/> was told to go on despite it.</summary>
    public Exception? FlushFailure { get; private init; }

    /// <summary>
    /// Checks and writes the file on the calling thread; a failure leaves an earlier file at <paramref name="path"/> whole.
    /// </summary>
    /// <param name="entryWritten">Told after each entry, from the writing thread.</param>
    /// <exception cref="ArgumentException">The document cannot be stored as it stands; nothing was written.</exception>
    /// <exception cref="IOException">The file system failed; nothing was written.</exception>
    public void WriteTo(string path, Action? entryWritten = null) =>
        A3dArchiveWriter.WriteToFile(path, _scene, _polys, entryWritten);

    /// <summary>
    /// Writes on a worker once every earlier write of the host has ended, so that no two saves meet and a later one never
    /// lands before an earlier one.
    /// </summary>
    /// <param name="began">Told on the worker when the earlier writes have ended and this one starts.</param>
    public Task WriteAside(string path, Action? began = null, Action? entryWritten = null)
    {
        var writes = Host.Current.Shared<Writes>();
        Task earlier = writes.Last;
        Task write = Task.Run(async () =>
        {
            await earlier.ContinueWith(_ => { }, TaskScheduler.Default).ConfigureAwait(false);
            began?.Invoke();
            WriteTo(path, entryWritten);
        });
        writes.Last = write;
        return write;
    }

    /// <summary>
    /// Holds every write that <see cref="WriteAside"/> starts from now on until the result is disposed, so that a test can
    /// watch the frames go on while a save is being written. Must run on the main thread.
    /// </summary>
    public static IDisposable HoldWritesForTest()
    {
        var writes = Host.Current.Shared<Writes>();
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task earlier = writes.Last;
        writes.Last = Task.WhenAll(earlier, release.Task);
        return new Release(release);
    }

    /// <summary>Whether a write that <see cref="WriteAside"/> started has not ended yet.</summary>
    public static bool Writing => Host.Running?.Shared<Writes>().Last.IsCompleted == false;

    /// <summary>
    /// Blocks until every write of the host has ended, for the last save as the program closes. Never throws for a write's
    /// failure: its caller heard of it.
    /// </summary>
    public static void WaitForWrites()
    {
        if (Host.Running?.Shared<Writes>().Last is { IsCompleted: false } last)
            ((IAsyncResult)last).AsyncWaitHandle.WaitOne();
    }

    // The one place where a texture's stored PNG is taken: its bytes are never written into, so the records that the paint
    // may still change are copied and the bytes shared.
    private static void TakeTextureBytes(ArchiveObject record)
    {
        record.Emission = record.Emission?.Clone();
        record.Surface = record.Surface?.Clone();
        record.Texture = record.Texture?.Clone();
        record.BaseTexture = record.BaseTexture?.Clone();
        record.StrokeTexture = record.StrokeTexture?.Clone();
        record.PbrTexture = record.PbrTexture?.Clone();
        record.NormalTexture = record.NormalTexture?.Clone();
        record.OcclusionTexture = record.OcclusionTexture?.Clone();
    }

    /// <summary>
    /// Takes now the copies that the next snapshot would take of meshes that only the calling thread holds yet, such as those
    /// a project file was just read into, so that the first autosave after an open copies only what was edited since.
    /// </summary>
    public static void Prime(IEnumerable<EditablePoly> polys)
    {
        foreach (EditablePoly poly in polys)
            Frozen.AddOrUpdate(poly, poly.Freeze(null));
    }

    // The copy that the last snapshot took of a mesh serves the next while the mesh still holds the same, so that an autosave
    // of a large scene copies only what changed since the last one.
    private static EditablePoly Freeze(EditablePoly poly)
    {
        Frozen.TryGetValue(poly, out EditablePoly.FrozenCopy? earlier);
        EditablePoly.FrozenCopy copy = poly.Freeze(earlier);
        if (copy != earlier)
            Frozen.AddOrUpdate(poly, copy);
        return copy.Mesh;
    }

    private static Exception? Flush(bool despiteFlush)
    {
        try
        {
            A3dService.BeforeSnapshot?.Invoke();
            return null;
        }
        catch (Exception e) when (despiteFlush)
        {
            return e;
        }
    }

    private sealed class Release(TaskCompletionSource release) : IDisposable
    {
        public void Dispose() => release.TrySetResult();
    }

    private sealed class Writes
    {
        public Task Last { get; set; } = Task.CompletedTask;
    }
}
