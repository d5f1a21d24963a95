/*
 * Turns the suite's reports into one table and a verdict. Print makes a row of each report except
 * those on the small torus, which serve only as the base for growth. RowOf reads the budget from
 * the end of the benchmark's description and compares it with the median time or the allocated
 * bytes. The last cell of each row carries the outcome, and Print counts those cells to decide
 * what it returns.
 */
using System.Text.RegularExpressions;
using BenchmarkDotNet.Reports;

namespace Velk.Benchmarks;

/// <summary>One table of every result against the budget that ends its description, such as "(40 ms)" or "(0 B)".</summary>
internal static partial class BudgetReport
{
    private const string Met = "ok";

    /// <returns>Whether something ran, and everything ran within its budget.</returns>
    public static bool Print(IEnumerable<BenchmarkReport> reports)
    {
        BenchmarkReport[] all = [.. reports];
        // A report without a quad count yields null here, which differs from the small size, so it
        // keeps its row.
        string[][] rows =
        [
            .. all.Where(report => QuadsOf(report) != TorusBenchmarks.Small)
                .OrderBy(report => report.BenchmarkCase.Descriptor.Type.FullName)
                .ThenBy(report => report.BenchmarkCase.Descriptor.MethodIndex)
                .Select(report => RowOf(report, all)),
        ];
        PrintTable([["Benchmark", "Case", "Median", "Budget", "Allocated", ""], .. rows]);
        int met = rows.Count(row => row[^1] == Met);
        Console.WriteLine($"\n{met} of {rows.Length} within budget.");
        // An empty run counts as a failure, hence the test for more than none.
        return met > 0 && met == rows.Length;
    }

    private static string[] RowOf(BenchmarkReport report, BenchmarkReport[] all)
    {
        var benchmark = report.BenchmarkCase;
        // The suite puts single quotes around a description with spaces, and the anchored pattern
        // would not match with them.
        Match description = Description().Match(benchmark.Descriptor.WorkloadMethodDisplayInfo.Trim('\''));
        var small = all.FirstOrDefault(
            other => other.BenchmarkCase.Descriptor.Equals(benchmark.Descriptor) && QuadsOf(other) == TorusBenchmarks.Small);
        // A missing budget, a missing result, or a missing result on the small torus all fail the
        // row.
        if (!description.Success || !HasResult(report) || (small != null && !HasResult(small)))
            return [benchmark.Descriptor.DisplayInfo, benchmark.Parameters.ValueInfo, "", "", "", "FAILED"];

        double ms = MillisecondsOf(report), limit = double.Parse(description.Groups["limit"].Value);
        // A median of 30 ms against 2.5 ms on the small torus is a growth of 12.
        double? growth = small == null ? null : ms / MillisecondsOf(small);
        // The settled count wins where one was measured, then the suite's own, then zero.
        long bytes = SettledAllocations.Of(benchmark) ?? report.GcStats.GetBytesAllocatedPerOperation(benchmark) ?? 0;
        string unit = description.Groups["unit"].Value;
        // Exactly the limit still passes, and a null growth compares as false.
        bool isOver = (unit == "B" ? bytes : ms) > limit || growth > TorusBenchmarks.MaxGrowth;
        return
        [
            description.Groups["name"].Value,
            growth != null ? $"{growth:F1}× 10k" : string.Join(' ', benchmark.Parameters.Items.Select(item => item.Value)),
            ms switch { >= 10 => $"{ms:F0} ms", >= 0.1 => $"{ms:F2} ms", _ => $"{1000 * ms:F2} µs" },
            $"{limit} {unit}",
            bytes switch { >= 1 << 20 => $"{bytes >> 20} MB", >= 1 << 10 => $"{bytes >> 10} KB", _ => $"{bytes} B" },
            isOver ? "OVER" : Met,
        ];
    }

    /// <summary>The first column to the left, the others to the right.</summary>
    internal static void PrintTable(IReadOnlyList<string[]> rows)
    {
        int[] widths = [.. rows[0].Select((_, column) => rows.Max(row => row[column].Length))];
        Console.WriteLine();
        foreach (string[] row in rows)
        {
            var cells = row.Select((cell, column) => column == 0 ? cell.PadRight(widths[column]) : cell.PadLeft(widths[column]));
            Console.WriteLine(string.Join("  ", cells));
        }
    }

    private static bool HasResult(BenchmarkReport report) => report is { Success: true, ResultStatistics: not null };

    /// <summary>
    /// The statistics are in nanoseconds.
    /// </summary>
    private static double MillisecondsOf(BenchmarkReport report) => report.ResultStatistics!.Median / 1e6;

    private static int? QuadsOf(BenchmarkReport report) => report.BenchmarkCase.Parameters[nameof(TorusBenchmarks.Quads)] as int?;

    /// <summary>
    /// The name is greedy, so only the last bracket is read as the budget.
    /// </summary>
    [GeneratedRegex(@"^(?<name>.+) \((?<limit>[\d.]+) (?<unit>ms|B)\)$")]
    private static partial Regex Description();
}
