/*
 * Proves the order of a save's last steps from a system call trace. A child process saves one
 * project while strace records its file calls and fsyncs, and the test then looks for the rename,
 * a later open of the folder and an fsync on it.
 */
using System.Text.RegularExpressions;

namespace Velk.Studio.Tests;

public sealed partial class FolderFlushTests : IDisposable
{
    private const string Project = "p.a3d";

    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("korvane-flush-");

    public void Dispose() => _root.Delete(recursive: true);

    [LinuxFact]
    public void ASaveFlushesTheFolderAfterMovingTheNewFileIntoPlace()
    {
        string trace = Path.Combine(_root.FullName, "trace.txt");
        using (var saving = SavingProcess.Start(
            "once", _root.FullName, Project, "strace", "-f", "-qq", "-e", "trace=%file,fsync", "-o", trace))
        {
            saving.WaitForExit();
            Assert.Equal(0, saving.ExitCode);
        }

        string folder = Path.Combine(_root.FullName, "data", "projects");
        string[] calls = File.ReadAllLines(trace);
        // The comma after the quoted name lets the temporary file match only as the rename's
        // source, not its target.
        int moved = Array.FindLastIndex(calls, call => call.Contains($"\"{folder}/{Project}.tmp\", ") && call.Contains("rename"));
        Assert.True(moved >= 0, "The save never moved its file into place.");
        // Slicing from the rename ignores earlier opens. A line ending in "projects", O_RDONLY) =
        // 21 yields 21, which the fsync must then name.
        string? descriptor = calls[moved..].Select(call => FolderOpened().Match(call))
            .FirstOrDefault(match => match.Success && match.Groups["path"].Value == folder)?.Groups["fd"].Value;
        Assert.NotNull(descriptor);
        Assert.Contains(calls[moved..], call => call.Contains($"fsync({descriptor})") && call.EndsWith("= 0"));
    }

    [GeneratedRegex("""open(at)?\((AT_FDCWD, )?"(?<path>[^"]+)", O_RDONLY\) = (?<fd>\d+)""")]
    private static partial Regex FolderOpened();
}
