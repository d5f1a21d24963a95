using Velk.App.Generation.Tripo;
using Velk.App.UI;
using Velk.Tests.Support;

namespace Velk.Benchmarks;

/// <summary>
/// Times a start's take-up of the quick panel's task record at three sizes, ours and the same job in Blender's Python in
/// turn: the record read entry by entry, the newest sound tasks up to the bound taken as this run's, the rest kept in a file
/// aside, and the record written beside itself, flushed and moved over. Both sides start each run from the same file.
/// </summary>
internal static class TaskRecordComparison
{
    private const int WarmUps = 2;
    private const int Rounds = 7;
    private static readonly int[] Sizes = [1_000, 10_000, 100_000];
    private static readonly string[] Header = ["Benchmark", "Ours", "Blender", "Blender ÷ ours", "Growth", "Load average"];

    public static int Run()
    {
        string folder = Directory.CreateTempSubdirectory().FullName;
        try
        {
            Compare(folder);
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Compare(string folder)
    {
        Console.WriteLine($"Load average before: {Interleaved.LoadAverage()}");
        using BlenderPeer? peer = BlenderPeer.Start();
        Console.WriteLine(peer is null ? "Blender was not found on the path, so only our figures follow." : $"Blender {peer.Version}");
        List<string[]> rows = [Header];
        double? smaller = null;
        foreach (int size in Sizes)
        {
            string seed = Path.Combine(folder, $"seed-{size}.json");
            File.WriteAllBytes(seed, OlderTaskRecords.Of(size));
            string ours = Directory.CreateDirectory(Path.Combine(folder, $"ours-{size}")).FullName;
            string theirs = Directory.CreateDirectory(Path.Combine(folder, $"peer-{size}")).FullName;
            Console.WriteLine($"Take up a record of {size:N0} tasks");
            (double mine, double? blender) = Interleaved.Medians(
                WarmUps, Rounds, () => TakeUp(seed, ours), peer, $"tasks {seed} {theirs}");
            rows.Add(
            [
                $"Take up {size:N0} tasks", Interleaved.Milliseconds(mine),
                blender is { } ms ? Interleaved.Milliseconds(ms) : "", blender is { } b ? Interleaved.Ratio(b / mine) : "",
                smaller is { } before ? Interleaved.Ratio(mine / before) : "", Interleaved.LoadAverage(),
            ]);
            smaller = mine;
        }

        BudgetReport.PrintTable(rows);
    }

    /// <summary>One start's take-up, from the seed put in place untimed.</summary>
    private static double TakeUp(string seed, string folder)
    {
        File.Copy(seed, Path.Combine(folder, UnsettledTasks.FileName), overwrite: true);
        using var record = new UnsettledTasks(folder);
        return Interleaved.Time(() => record.TakeUp());
    }

}
