using System.Diagnostics;

namespace Velk.Core.Mesh.IO;

/// <summary>
/// A file held open by one process alone, as a lock between programs that share a folder. The system lets go of it when
/// the process ends, a kill included, so a lock is never left held.
/// </summary>
public static class FileLock
{
    public const string Suffix = ".lock";

    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(5);

    // What opening a file that another process holds answers: a sharing or lock violation on Windows, and elsewhere the
    // would-block of the advisory lock that .NET takes for an unshared file.
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LockViolation = unchecked((int)0x80070021);
    private const int WouldBlockLinux = 11;
    private const int WouldBlockBsd = 35;

    /// <summary>Takes the lock, waiting up to <paramref name="patience"/> while another process holds it.</summary>
    /// <exception cref="FileLockHeldException">It stayed held.</exception>
    /// <exception cref="IOException">The file cannot be made.</exception>
    public static FileStream Take(string path, TimeSpan patience)
    {
        long start = Stopwatch.GetTimestamp();
        while (true)
        {
            if (TryTake(path) is { } held)
                return held;
            if (Stopwatch.GetElapsedTime(start) > patience)
                throw new FileLockHeldException($"另一个程序一直占用 {Path.GetFileName(path)}");
            Thread.Sleep(Pause);
        }
    }

    /// <summary>Takes the lock if nobody holds it; null when someone does.</summary>
    /// <param name="mode"><see cref="FileMode.Open"/> to only try a lock that exists.</param>
    /// <exception cref="FileNotFoundException">With <see cref="FileMode.Open"/>, there is no such lock.</exception>
    /// <exception cref="IOException">The lock cannot be made or opened at all: a full disk or a read-only folder, say.</exception>
    public static FileStream? TryTake(string path, FileMode mode = FileMode.OpenOrCreate)
    {
        try
        {
            return new FileStream(path, mode, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeld(e))
        {
            return null;
        }
    }

    /// <summary>Whether opening failed because another process holds the file, rather than because it cannot be had.</summary>
    private static bool IsHeld(IOException e) => e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
        && (OperatingSystem.IsWindows() ? e.HResult is SharingViolation or LockViolation
            : e.HResult == (OperatingSystem.IsLinux() ? WouldBlockLinux : WouldBlockBsd));
}
