using System.Runtime.InteropServices;

namespace Velk.Platform.Desktop;

/// <summary>
/// Keeps the system libraries that opening a window loaded (the GL dispatch, the driver and what they link) for the life of
/// the process. SDL lets them go with its last window, so a process that opens window after window (tests, scenarios)
/// loaded the whole GL stack again each time; the system's EGL library takes a thread-local key at each load that it never
/// gives back, and about a thousand windows in the keys ran out and the runtime's own thread state was written over. Held,
/// they are loaded once. Linux only: elsewhere <see cref="Mapped"/> is empty and nothing is held.
/// </summary>
internal static class DriverLibraries
{
    private const string MapsFile = "/proc/self/maps";

    /// <summary>The shared objects mapped into the process now, by the path each was mapped from.</summary>
    public static HashSet<string> Mapped()
    {
        var libraries = new HashSet<string>(StringComparer.Ordinal);
        if (!OperatingSystem.IsLinux() || !File.Exists(MapsFile))
            return libraries;
        foreach (string line in File.ReadLines(MapsFile))
        {
            if (PathOf(line) is { } path && IsSharedObject(path))
                libraries.Add(path);
        }

        return libraries;
    }

    /// <summary>Holds every library mapped now that was not in <paramref name="before"/>, so that none is unloaded.</summary>
    public static void HoldAllBut(HashSet<string> before)
    {
        foreach (string path in Mapped())
        {
            // A library that cannot be opened by its path again simply stays as it would have.
            if (!before.Contains(path))
                _ = NativeLibrary.TryLoad(path, out _);
        }
    }

    // The path is the sixth field and may hold spaces; a file deleted since it was mapped cannot be held.
    private static string? PathOf(string line)
    {
        int slash = line.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 || line.EndsWith(" (deleted)", StringComparison.Ordinal) ? null : line[slash..];
    }

    private static bool IsSharedObject(string path)
    {
        string name = Path.GetFileName(path);
        return name.EndsWith(".so", StringComparison.Ordinal) || name.Contains(".so.", StringComparison.Ordinal);
    }
}
