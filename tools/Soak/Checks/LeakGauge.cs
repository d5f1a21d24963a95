using static Velk.Soak.CheckFailedException;

namespace Velk.Soak;

/// <summary>Measures the studio each time it is back in the same state. Caches fill up; only a leak keeps growing.</summary>
internal sealed class LeakGauge(SoakStudio studio)
{
    private const double MiB = 1 << 20;

    // Slack is for what is first used late: a shader, a dialog, the glyphs of a page.
    private readonly Series[] _series =
    [
        new("MiB managed", Slack: 10, () => GC.GetTotalMemory(forceFullCollection: true) / MiB),
        new("GL objects", Slack: 10, () => studio.Host.Graphics.LiveObjectCount),
        new("UI elements", Slack: 150, () => studio.Ui.Root.FindAll().Count),
    ];

    public string Measure()
    {
        studio.Wait(5);
        studio.Host.Graphics.CaptureWindow();
        foreach (var series in _series)
            series.Samples.Add(series.Read());
        return string.Join("  ", _series.Select(series => $"{series.Samples[^1],4:0} {series.Unit}"));
    }

    public void CheckLevelledOff()
    {
        foreach (var series in _series)
        {
            double growth = LastingGrowth(series.Samples[(series.Samples.Count / 2)..]);
            Require(growth <= series.Slack, $"No levelling off: {growth:0} more {series.Unit} over the second half.");
        }
    }

    /// <summary>How far the readings rose for good, less the largest steps: buffers keep their largest size.</summary>
    private static double LastingGrowth(List<double> samples)
    {
        double[] floors = [.. samples.Select((_, index) => samples.Skip(index).Min())];
        double[] steps = [.. floors.Zip(floors.Skip(1), (before, after) => after - before)];
        return steps.OrderDescending().Skip(Math.Max(1, steps.Length / 8)).Sum();
    }

    private sealed record Series(string Unit, double Slack, Func<double> Read)
    {
        public List<double> Samples { get; } = [];
    }
}
