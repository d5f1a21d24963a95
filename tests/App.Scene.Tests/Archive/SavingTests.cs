/*
 * Checks saving to disk: a failed write keeps the earlier file, and autosave rotates through
 * numbered slots. Each test gets a temporary folder, a sample document and a host whose folders
 * lie under that folder. The host must run before the static services are used, and Restart
 * replaces it over the same files to imitate a new program start.
 */
using System.Collections;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Services;
using Velk.Platform.Storage;
using static Velk.App.Scene.Tests.Samples;

namespace Velk.App.Scene.Tests;

public sealed class SavingTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory().FullName;
    private readonly SceneDocument _doc = EveryRecord();
    private Host _host;

    public SavingTests() => _host = StartHost();

    /// <summary>
    /// The host goes first, so that it no longer works in the folder being deleted.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void WriteThatFailsPartWayLeavesTheEarlierFileAndNothingElse()
    {
        A3dService.Save(_doc, Slot(0), null);
        byte[] earlier = File.ReadAllBytes(Slot(0));
        var meshes = new FailingOnceWritingBegan(A3dService.MeshesOf(_doc), AutosaveService.AutosaveDir());
        Assert.Throws<IOException>(() => A3dArchiveWriter.WriteToFile(Slot(0), A3dService.ToArchive(_doc, "later"), meshes));
        Assert.Equal(earlier, File.ReadAllBytes(Slot(0)));
        Assert.Equal([Slot(0)], Directory.GetFiles(AutosaveService.AutosaveDir()));
    }

    [Fact]
    public void AutosaveRotatesAndARestartContinuesWhereItDestroysLeast()
    {
        // The document equals its baseline, so nothing is written and slot 0 stays next. The two
        // saves then fill slots 0 and 1; after the restart the empty slot 2 is filled, and then
        // slot 0 again.
        Assert.False(AutosaveService.AutosaveNow(_doc, A3dService.CaptureBaseline(_doc), null));
        Assert.Equal([1, 2], [AutosaveAndGetNextSlot(), AutosaveAndGetNextSlot()]);
        Restart();
        Assert.Equal([0, 1], [AutosaveAndGetNextSlot(), AutosaveAndGetNextSlot()]);

        // With all three slots filled, the oldest file is the one to overwrite, so slot 2 is made
        // the oldest.
        File.SetLastWriteTimeUtc(Slot(2), DateTime.UtcNow.AddHours(-1));
        Restart();
        Assert.Equal(2, AutosaveService.NextSlotForTest);
        AutosaveService.ResetRotationForTest();
        Assert.Equal(1, AutosaveAndGetNextSlot());
    }

    [Fact]
    public void FailedAutosaveKeepsItsSlot()
    {
        AutosaveService.ResetRotationForTest();
        // A directory at the slot's path makes the write fail.
        Directory.CreateDirectory(Slot(0));
        Assert.False(AutosaveService.AutosaveNow(_doc, null, null));
        Assert.Equal(0, AutosaveService.NextSlotForTest);
    }

    [Fact]
    public void DefaultModelIsSkippedUntilItsFirstUnflushedStroke()
    {
        AutosaveService.MarkUntouchedDefault(_doc);
        // Stands in for flushing a stroke: the saved texture can be Png(42) only if this runs
        // before the snapshot is taken.
        A3dService.BeforeSnapshot += () => _doc.Current!.SetPaintPng(Png(42));
        Assert.False(AutosaveService.AutosaveNow(_doc, null, null));

        _doc.Current!.MarkUnflushedEdit();
        Assert.True(AutosaveService.AutosaveNow(_doc, null, null));
        Assert.Equal(Png(42), A3dArchiveReader.ReadFromFile(Slot(0)).Manifest.Objects[0].Texture!.Bytes);
    }

    private static string Slot(int slot) => AutosaveService.PathForSlot(AutosaveService.AutosaveDir(), slot);

    private int AutosaveAndGetNextSlot()
    {
        Assert.True(AutosaveService.AutosaveNow(_doc, null, null));
        return AutosaveService.NextSlotForTest;
    }

    private Host StartHost() =>
        new(new HostOptions { Folders = AppFolders.Under(_root), Services = DeviceServices.CreateFakes(), LogToConsole = false });

    private void Restart()
    {
        _host.Dispose();
        _host = StartHost();
    }

    /// <summary>
    /// Fails only from the second mesh on, and only when a second file lies beside the earlier
    /// save, so the error strikes in the middle of writing. It relies on the writer using the
    /// indexer, as the enumerator does not fail.
    /// </summary>
    private sealed class FailingOnceWritingBegan(IReadOnlyList<EditablePoly> meshes, string dir) : IReadOnlyList<EditablePoly>
    {
        public int Count => meshes.Count;

        public EditablePoly this[int index] =>
            index > 0 && Directory.GetFiles(dir).Length > 1 ? throw new IOException("disk full") : meshes[index];

        public IEnumerator<EditablePoly> GetEnumerator() => meshes.GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
