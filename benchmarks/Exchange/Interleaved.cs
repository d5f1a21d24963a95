using System.Diagnostics;
using System.Globalization;

namespace Velk.Benchmarks;

/// <summary>
/// Times a job of ours and the same job in Blender by turns, one run of each, so that both meet the machine in the same
/// state, with the same warm-up runs and the same number of timed runs on both sides.
/// </summary>
internal static class Interleaved
{
    /// <param name="ours">One run of ours; it gives the milliseconds of the part that counts, so that it can leave its setup out.</param>
    /// <param name="request">Blender's request for the same job, or null where there is none.</param>
    /// <returns>The medians of the timed runs; Blender's is null without a peer or a request.</returns>
    public static (double Ours, double? Theirs) Medians(
        int warmUps, int runs, Func<double> ours, BlenderPeer? peer, string? request)
    {
        List<double> mine = [], theirs = [];
        for (int run = -warmUps; run < runs; run++)
        {
            double ms = ours();
            double? peerMs = request is null ? null : peer?.Time(request);
            if (run < 0)
                continue;
            mine.Add(ms);
            if (peerMs is { } value)
                theirs.Add(value);
        }

        return (Median(mine), theirs.Count > 0 ? Median(theirs) : null);
    }

    public static double Time(Action job)
    {
        long start = Stopwatch.GetTimestamp();
        job();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public static string Milliseconds(double ms) => ms >= 10 ? $"{ms:F0} ms" : $"{ms:F1} ms";

    public static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>A ratio with three significant digits, so that a small one still reads: 0.0312×, 1.45×, 28.4×.</summary>
    public static string Ratio(double ratio)
    {
        int decimals = ratio > 0 && double.IsFinite(ratio) ? Math.Clamp(2 - (int)Math.Floor(Math.Log10(ratio)), 0, 6) : 2;
        return ratio.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) + "×";
    }

    /// <summary>The system's one, five and fifteen minute load averages, where it has them.</summary>
    public static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ')[..3]) : "";
}
