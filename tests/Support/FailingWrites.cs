using System.Diagnostics;
using System.Globalization;

namespace Velk.Tests.Support;

/// <summary>How a target is made so that a write to it fails.</summary>
public enum WriteFailure
{
    /// <summary>A plain file stands where the folder should be, so nothing can be made in it.</summary>
    FileWhereFolderShouldBe,

    /// <summary>A small file system of its own, filled up to the room asked for.</summary>
    FullDisk,

    /// <summary>A file system mounted read-only; root cannot write there either, as it can past a chmod.</summary>
    ReadOnlyFolder,
}

/// <summary>
/// A folder whose writes fail in one way. What is put there before <see cref="FailingWrites.Make"/> returns stays
/// readable. Disposing takes the mount away and deletes what is left.
/// </summary>
public sealed class FailingTarget : IDisposable
{
    private readonly string _root;
    private readonly string? _mount;

    // Read-only bind mounts laid over the folder: a remount of the file system itself is refused while a file in it is
    // open for writing, as a held lock is, where a new bind mount has no writers of its own.
    private int _readOnlyLayers;
    private bool _entriesUsedUp;

    internal FailingTarget(WriteFailure kind, string root, string folder, string? mount)
    {
        (Kind, _root, Folder, _mount) = (kind, root, folder, mount);
    }

    public WriteFailure Kind { get; }

    /// <summary>The folder that cannot be written (for <see cref="WriteFailure.FileWhereFolderShouldBe"/>, the file in its place).</summary>
    public string Folder { get; }

    /// <summary>The row's name: how the write is made to fail, in a test's words.</summary>
    public string Name => FailingWrites.NameOf(Kind);

    /// <summary>Room is made again (the filler deleted, the mount made writable, the file taken away), as after the user freed some.</summary>
    public void MakeRoom()
    {
        switch (Kind)
        {
            case WriteFailure.FullDisk:
                File.Delete(Path.Combine(Folder, FailingWrites.FillerName));
                if (_entriesUsedUp)
                    FailingWrites.Run("mount", "-o", "remount,nr_inodes=0", _mount!);
                _entriesUsedUp = false;
                break;
            case WriteFailure.ReadOnlyFolder:
                for (; _readOnlyLayers > 0; _readOnlyLayers--)
                    FailingWrites.Run("umount", _mount!);
                break;
            case WriteFailure.FileWhereFolderShouldBe:
                File.Delete(Folder);
                Directory.CreateDirectory(Folder);
                break;
        }
    }

    /// <summary>
    /// Makes writes fail again after <see cref="MakeRoom"/>: the disk filled to <paramref name="room"/> bytes, the mount made
    /// read-only, or the folder (which must be empty) turned back into a file.
    /// </summary>
    public void Fail(long room = 0)
    {
        switch (Kind)
        {
            case WriteFailure.FullDisk:
                FailingWrites.FillLeaving(Folder, room);
                break;
            case WriteFailure.ReadOnlyFolder:
                FailingWrites.Run("mount", "--bind", _mount!, _mount!);
                _readOnlyLayers++;
                FailingWrites.Run("mount", "-o", "remount,ro,bind", _mount!);
                break;
            case WriteFailure.FileWhereFolderShouldBe:
                Directory.Delete(Folder);
                File.WriteAllBytes(Folder, []);
                break;
        }
    }

    /// <summary>Fills the disk again, leaving <paramref name="room"/> bytes, for <see cref="WriteFailure.FullDisk"/> only.</summary>
    public void Fill(long room)
    {
        if (Kind != WriteFailure.FullDisk)
            throw new InvalidOperationException("only a full disk fills");
        FailingWrites.FillLeaving(Folder, room);
    }

    /// <summary>
    /// For <see cref="WriteFailure.FullDisk"/>: not even an empty file can be made any more, as on a disk whose file entries
    /// are used up too. <see cref="MakeRoom"/> gives them back.
    /// </summary>
    public void UseUpEntries()
    {
        if (Kind != WriteFailure.FullDisk)
            throw new InvalidOperationException("only a full disk runs out of entries");
        string[] counts = FailingWrites.Run("stat", "-f", "-c", "%c %d", Folder).Split(' ');
        long used = long.Parse(counts[0], CultureInfo.InvariantCulture) - long.Parse(counts[1], CultureInfo.InvariantCulture);
        FailingWrites.Run("mount", "-o", $"remount,nr_inodes={used}", _mount!);
        _entriesUsedUp = true;
    }

    public void Dispose()
    {
        if (_mount is not null)
        {
            for (int layer = 0; layer <= _readOnlyLayers; layer++)
                FailingWrites.Run("umount", "-l", _mount);
        }

        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A lazily detached mount may still be busy; the system's temporary folder takes it in the end.
        }
    }
}

/// <summary>Makes write targets that fail, one of each <see cref="WriteFailure"/>, for tables of rows.</summary>
public static class FailingWrites
{
    internal const string FillerName = "filler.bin";

    // tmpfs counts in pages; a little more than asked keeps the seed and the folder's own entries in.
    private const long PageBytes = 4096;
    private const long DiskBytes = 4L << 20;

    public static IEnumerable<WriteFailure> Kinds => Enum.GetValues<WriteFailure>();

    public static string NameOf(WriteFailure kind) => kind switch
    {
        WriteFailure.FileWhereFolderShouldBe => "a file where a folder should be",
        WriteFailure.FullDisk => "a full disk",
        WriteFailure.ReadOnlyFolder => "a read-only folder",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Why a kind cannot be made on this machine; null when it can.</summary>
    public static string? WhyUnavailable(WriteFailure kind)
    {
        if (kind == WriteFailure.FileWhereFolderShouldBe)
            return null;
        if (!OperatingSystem.IsLinux())
            return $"{NameOf(kind)} needs a tmpfs mount, which only Linux gives here";
        if (Environment.UserName != "root")
            return $"{NameOf(kind)} needs a tmpfs mount, which needs root";
        return s_mountTrouble.Value;
    }

    /// <summary>
    /// A target of the given kind in a throwaway place. <paramref name="seed"/> writes into the folder first, while it can;
    /// a full disk then leaves <paramref name="room"/> bytes free (to a page).
    /// </summary>
    /// <exception cref="FailingWriteUnavailableException">The kind cannot be made here; the message says why.</exception>
    public static FailingTarget Make(WriteFailure kind, Action<string>? seed = null, long room = 0)
    {
        if (WhyUnavailable(kind) is { } why)
            throw new FailingWriteUnavailableException(why);
        string root = Directory.CreateTempSubdirectory("failing-writes-").FullName;
        string folder = Path.Combine(root, "target");
        switch (kind)
        {
            case WriteFailure.FileWhereFolderShouldBe:
                File.WriteAllBytes(folder, []);
                return new FailingTarget(kind, root, folder, null);
            case WriteFailure.FullDisk:
                Mount(folder, $"size={DiskBytes}");
                seed?.Invoke(folder);
                FillLeaving(folder, room);
                return new FailingTarget(kind, root, folder, folder);
            default:
                Mount(folder, $"size={DiskBytes}");
                seed?.Invoke(folder);
                var target = new FailingTarget(kind, root, folder, folder);
                target.Fail();
                return target;
        }
    }

    internal static void FillLeaving(string folder, long room)
    {
        string filler = Path.Combine(folder, FillerName);
        File.Delete(filler);
        long free = new DriveInfo(folder).AvailableFreeSpace;
        WriteZeros(filler, Math.Max(0, free - Math.Max(0, room)) / PageBytes * PageBytes);
    }

    private static void WriteZeros(string path, long bytes)
    {
        var block = new byte[64 << 10];
        using var stream = new FileStream(path, FileMode.Create);
        for (long left = bytes; left > 0; left -= block.Length)
            stream.Write(block, 0, (int)Math.Min(block.Length, left));
    }

    private static void Mount(string folder, string options)
    {
        Directory.CreateDirectory(folder);
        Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", folder);
    }

    /// <returns>What the program wrote to its output.</returns>
    internal static string Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new FailingWriteUnavailableException($"{program} {string.Join(' ', arguments)} failed: {error.Trim()}");
        return output.Result.Trim();
    }

    private static readonly Lazy<string?> s_mountTrouble = new(TryAMount);

    private static string? TryAMount()
    {
        string root = Directory.CreateTempSubdirectory("failing-writes-probe-").FullName;
        try
        {
            Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", root);
            Run("umount", root);
            return null;
        }
        catch (Exception e) when (e is FailingWriteUnavailableException or System.ComponentModel.Win32Exception)
        {
            return $"tmpfs cannot be mounted here: {e.Message}";
        }
        finally
        {
            Directory.Delete(root);
        }
    }
}

/// <summary>A kind of failing write that this machine cannot make; the message says why, for the row to say.</summary>
public sealed class FailingWriteUnavailableException(string message) : Exception(message);
