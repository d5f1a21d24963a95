using System.Diagnostics;

namespace Velk.Studio.Tests;

internal static class ProcessExtensions
{
    /// <summary>Asks the process to end, as closing its window would, and kills it if it does not.</summary>
    public static void Terminate(this Process process)
    {
        if (!process.HasExited)
        {
            using var signal = Process.Start("sh", ["-c", $"kill {process.Id}"]);
            if (!process.WaitForExit(TimeSpan.FromMinutes(2))) process.Kill();
        }
        process.WaitForExit();
    }
}
