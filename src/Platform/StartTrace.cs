using System.Diagnostics;

namespace Velk.Platform;

/// <summary>
/// With the environment variable KORVANE_START_TRACE set, writes to the standard error how far from exec each step of the
/// start has come, in wall time and CPU time, to find where the wait for the window goes. Otherwise it does nothing.
/// </summary>
public static class StartTrace
{
    private static readonly bool Enabled = Environment.GetEnvironmentVariable("KORVANE_START_TRACE") is { Length: > 0 };
    private static readonly DateTime ProcessStart = Enabled ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    // Callbacks shorter than this are not worth a line.
    private const double ShortMilliseconds = 2;

    public static bool IsEnabled => Enabled;

    /// <summary>Writes that <paramref name="step"/> has ended now.</summary>
    public static void Mark(string step)
    {
        if (!Enabled)
            return;
        double wall = (DateTime.UtcNow - ProcessStart).TotalMilliseconds;
        double cpu = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
        double jit = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount();
        Console.Error.WriteLine($"[Start] {wall,6:F0} ms, cpu {cpu,6:F0} ms, jit {jit,5:F0} ms for {methods,5} methods  {step}");
    }

    /// <summary>
    /// Writes how long <paramref name="step"/> took since <paramref name="started"/>, when that is worth a line. Callers on
    /// the frame's path ask <see cref="IsEnabled"/> first, so that an idle frame builds no text.
    /// </summary>
    /// <param name="started">A <see cref="Stopwatch.GetTimestamp"/>.</param>
    public static void Took(string step, long started)
    {
        if (Enabled && Stopwatch.GetElapsedTime(started).TotalMilliseconds is var ms and >= ShortMilliseconds)
            Mark($"{step} took {ms:F0} ms");
    }
}
