using System.Runtime.InteropServices;

namespace Velk.Core.Mesh.IO;

/// <summary>Writes files so that a failure, a kill or a power cut leaves the earlier content whole.</summary>
public static class AtomicFile
{
    /// <summary>What a write adds to its target's name while the new content is not yet in place.</summary>
    public const string TemporarySuffix = ".tmp";

    private const int BufferBytes = 1 << 16;
    private const int GuidDigits = 32;

    /// <summary>
    /// Writes <paramref name="path"/> followed by ".tmp", replacing a file left there by a write that was cut short, flushes it
    /// to disk and moves it over <paramref name="path"/>. Creates the folder. A second write of the same target while this one
    /// runs fails at the start and leaves this one's file alone.
    /// </summary>
    /// <param name="temporary">Another name beside the target, where the format fixes one.</param>
    public static void Write(string path, Action<Stream> write, string? temporary = null)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        WriteThrough(temporary ?? full + TemporarySuffix, full, write);
    }

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, stream => stream.Write(bytes));

    public static void Copy(string source, string path) => Write(path, CopyFrom(source));

    /// <summary>
    /// Copies to a place of the user's choosing, through a temporary name of its own, so that no file of the user's is ever
    /// written over and two copies to one place cannot meet.
    /// </summary>
    public static void CopyToUserPlace(string source, string path) => WriteToUserPlace(path, CopyFrom(source));

    /// <summary>As <see cref="CopyToUserPlace"/>, for content made in memory.</summary>
    public static void WriteToUserPlace(string path, byte[] bytes) => WriteToUserPlace(path, stream => stream.Write(bytes));

    private static void WriteToUserPlace(string path, Action<Stream> write)
    {
        string full = Path.GetFullPath(path);
        WriteThrough($"{full}.{Guid.NewGuid():N}{TemporarySuffix}", full, write);
    }

    /// <summary>Flushes a finished temporary file to disk, moves it over <paramref name="path"/> and flushes the folder.</summary>
    public static void Commit(string temporary, string path)
    {
        using (var handle = File.OpenHandle(temporary, FileMode.Open, FileAccess.Write))
            RandomAccess.FlushToDisk(handle);
        CommitFlushed(temporary, path);
    }

    /// <summary>
    /// <see cref="Commit"/> for a temporary file whose writer has already flushed it to disk, which spares a second flush.
    /// </summary>
    public static void CommitFlushed(string temporary, string path)
    {
        File.Move(temporary, path, overwrite: true);
        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>
    /// Makes the names in <paramref name="folder"/> last through a power cut, so that a file just moved there is not lost.
    /// Does nothing where the system offers no such flush.
    /// </summary>
    /// <exception cref="IOException">The disk reported an error.</exception>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsWindows())
            UnixFolder.Flush(folder);
    }

    /// <summary>Deletes a file if it is there; false when the system refuses.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e.IsFileError())
        {
            return false;
        }
    }

    /// <summary>
    /// Whether <paramref name="name"/> is what a cut-short write of a file ending in <paramref name="extension"/> leaves:
    /// the target's name followed by ".tmp", or by a dot, 32 lower-case hexadecimal digits and ".tmp".
    /// </summary>
    public static bool IsLeftoverOf(string name, string extension)
    {
        if (!name.EndsWith(TemporarySuffix, StringComparison.Ordinal))
            return false;
        ReadOnlySpan<char> target = name.AsSpan(0, name.Length - TemporarySuffix.Length);
        if (target.Length > GuidDigits + 1 && target[^(GuidDigits + 1)] == '.' && IsGuidDigits(target[^GuidDigits..]))
            target = target[..^(GuidDigits + 1)];
        return target.Length > extension.Length && target.EndsWith(extension, StringComparison.Ordinal);
    }

    /// <summary>A new name of a temporary file that is no target's: <paramref name="prefix"/>, a random GUID and ".tmp".</summary>
    public static string TemporaryName(string prefix) => $"{prefix}{Guid.NewGuid():N}{TemporarySuffix}";

    /// <summary>Whether <paramref name="name"/> is one that <see cref="TemporaryName"/> gives for <paramref name="prefix"/>.</summary>
    public static bool IsTemporaryName(string name, string prefix) =>
        name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith(TemporarySuffix, StringComparison.Ordinal)
        && IsGuidDigits(name.AsSpan(prefix.Length, name.Length - prefix.Length - TemporarySuffix.Length));

    /// <summary>A new random GUID's 32 lower-case hexadecimal digits, the form in which writers put one in a name.</summary>
    public static bool IsGuidDigits(ReadOnlySpan<char> text) =>
        text.Length == GuidDigits && !text.ContainsAnyExcept("0123456789abcdef");

    /// <summary>
    /// Deletes the files directly in <paramref name="folder"/> that <paramref name="isLeftover"/> picks out by name. Passes
    /// over links, the folder itself when it is a link, and a file that another program still holds open for writing.
    /// </summary>
    /// <returns>How many were deleted.</returns>
    public static int SweepLeftovers(string folder, Func<string, bool> isLeftover)
    {
        var directory = new DirectoryInfo(folder);
        if (!directory.Exists || directory.LinkTarget != null)
            return 0;
        try
        {
            return directory.EnumerateFiles("*", new EnumerationOptions { AttributesToSkip = 0 })
                .Count(file => file.LinkTarget == null && isLeftover(file.Name) && !IsBeingWritten(file)
                    && TryDelete(file.FullName));
        }
        catch (Exception e) when (e.IsFileError())
        {
            // A folder that cannot be listed keeps what it holds.
            return 0;
        }
    }

    private static void WriteThrough(string temporary, string full, Action<Stream> write)
    {
        // When this fails, the file is another writer's, or the folder's fault: either way not ours to delete.
        var stream = new FileStream(temporary, FileMode.Create, FileAccess.ReadWrite, FileShare.None, BufferBytes);
        try
        {
            using (stream)
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }

        FlushFolder(Path.GetDirectoryName(full)!);
    }

    private static Action<Stream> CopyFrom(string source) => stream =>
    {
        using var input = File.OpenRead(source);
        input.CopyTo(stream);
    };

    /// <summary>
    /// An empty entry is never opened: it may be a pipe, which would wait for a writer. A write in progress holds its file
    /// locked, and another program's is not ours to cut short.
    /// </summary>
    private static bool IsBeingWritten(FileInfo file)
    {
        try
        {
            if (file.Length == 0)
                return false;
            using var handle = File.OpenHandle(file.FullName, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (Exception e) when (e.IsFileError())
        {
            // Held by its writer, or gone already.
            return true;
        }
    }

    private static class UnixFolder
    {
        private const int ReadOnly = 0;
        private const int InputOutputError = 5;

        public static void Flush(string folder)
        {
            int descriptor = open(folder, ReadOnly);
            if (descriptor < 0)
                return;
            try
            {
                // Only a failing disk counts; some file systems simply have no flush for folders.
                if (fsync(descriptor) != 0 && Marshal.GetLastPInvokeError() == InputOutputError)
                    throw new IOException($"无法将文件夹写入磁盘：{folder}");
            }
            finally
            {
                close(descriptor);
            }
        }

#pragma warning disable SYSLIB1054 // A compile-time stub would need unsafe code in this library, for three plain calls.
        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int fsync(int descriptor);

        [DllImport("libc")]
        private static extern int close(int descriptor);
#pragma warning restore SYSLIB1054
    }
}
