using System.Diagnostics;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.UV;

namespace Velk.Benchmarks;

/// <summary>
/// Times our conformal unwrap against Blender's on the same patches, one run of each in turn. Blender reads the patch from
/// our OBJ, welded, and is timed inside Blender around the operator alone, with the whole patch selected.
/// </summary>
internal static class UnwrapComparison
{
    private const int WarmUps = 2;
    private const int Rounds = 9;
    private const double Wanted = 2;

    private static readonly UvFlattenOptions Conformal = new() { Method = UvFlattenMethod.ConformalLSCM };

    /// <returns>0 when every ratio is as wanted, or when there is no Blender to compare with.</returns>
    public static int Run()
    {
        (string Name, EditablePoly Patch)[] patches =
        [
            ("Conformal unwrap, 2,048 triangles (a dome)", Meshes.Dome(32)),
            ("Conformal unwrap, 20,000 triangles (two bowls of 5,000 quads)", Meshes.Bowls(2, 50, 100)),
        ];

        using BlenderPeer? peer = BlenderPeer.Start();
        Console.WriteLine(peer is null
            ? "Blender was not found on the path, so only our figures follow."
            : $"Blender {peer.Version}; load average before: {Interleaved.LoadAverage()}");

        List<string[]> rows = [["Benchmark", "Ours", "Blender", "Blender ÷ ours", "Wanted", "Load average", ""]];
        foreach (var (name, patch) in patches)
        {
            Console.WriteLine(name);
            string file = Path.Combine(Path.GetTempPath(), $"{Path.GetRandomFileName()}.obj");
            var doc = new SceneDocument();
            doc.AddMesh(patch);
            ExportService.ExportObj(doc, null, file);
            try
            {
                rows.Add(Measure(name, patch, peer, $"unwrap {file}"));
            }
            finally
            {
                File.Delete(file);
            }
        }

        BudgetReport.PrintTable(rows);
        return rows.Any(row => row[^1] == "MISSED") ? 1 : 0;
    }

    private static string[] Measure(string name, EditablePoly patch, BlenderPeer? peer, string request)
    {
        List<double> ours = [], theirs = [];
        for (int round = -WarmUps; round < Rounds; round++)
        {
            // As after an edit, so that no cache of the mesh stands in for the work.
            patch.Stale();
            long start = Stopwatch.GetTimestamp();
            UvUnwrapResult result = UvUnwrapper.Unwrap(patch, null, Conformal);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (!result.Ok)
                return [name, result.Message ?? "failed", "", "", $"{Wanted}×", Interleaved.LoadAverage(), "MISSED"];
            double? peerMs = peer?.Time(request);
            if (round < 0)
                continue;
            ours.Add(ms);
            if (peerMs is { } value)
                theirs.Add(value);
        }

        string load = Interleaved.LoadAverage();
        double median = Interleaved.Median(ours);
        Console.WriteLine($"  ours {string.Join(", ", ours.Select(Interleaved.Milliseconds))}");
        if (theirs.Count == 0)
            return [name, Interleaved.Milliseconds(median), "", "", $"{Wanted}×", load, ""];
        Console.WriteLine($"  Blender {string.Join(", ", theirs.Select(Interleaved.Milliseconds))}");
        double blender = Interleaved.Median(theirs), ratio = blender / median;
        return
        [
            name, Interleaved.Milliseconds(median), Interleaved.Milliseconds(blender), Interleaved.Ratio(ratio), $"{Wanted}×", load,
            ratio >= Wanted ? "ok" : "MISSED",
        ];
    }
}
