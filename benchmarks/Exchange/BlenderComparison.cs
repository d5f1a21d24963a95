using System.Diagnostics;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;

namespace Velk.Benchmarks;

/// <summary>
/// Times our exports and import against Blender's on the same mesh, one run of each in turn, so that both meet the machine in
/// the same state. Blender's runs are timed inside Blender, around the operator alone; ours end with the file flushed to disk.
/// </summary>
internal static class BlenderComparison
{
    private const int WarmUps = 2;
    private const int Rounds = 7;

    private static readonly string[] Header = ["Benchmark", "Ours", "Blender", "Blender ÷ ours", "Wanted", ""];

    /// <returns>0 when every ratio is as wanted, or when there is no Blender to compare with.</returns>
    public static int Run()
    {
        string folder = Directory.CreateTempSubdirectory().FullName;
        try
        {
            return Compare(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Compare(string folder)
    {
        EditablePoly torus = Meshes.Torus(100_000).MappedFromAbove();
        var doc = new SceneDocument();
        doc.AddMesh(torus);
        string source = Path.Combine(folder, "torus.obj"), model = Path.Combine(folder, "torus.glb");
        ExportService.ExportObj(doc, null, source);
        ExportService.ExportGlbAsync(doc, null, model).GetAwaiter().GetResult();
        byte[] glb = File.ReadAllBytes(model);

        Case[] cases =
        [
            new("Export 100k quads as OBJ", 1.5, () => ExportService.ExportObj(doc, null, Path.Combine(folder, "ours.obj")),
                $"obj {Path.Combine(folder, "peer.obj")}"),
            new("Export 100k quads as GLB", 5,
                () => ExportService.ExportGlbAsync(doc, null, Path.Combine(folder, "ours.glb")).GetAwaiter().GetResult(),
                $"glb {Path.Combine(folder, "peer.glb")}"),
            new("Import 200k triangles from GLB", 5, () => ImportedModel.Build(glb, "torus", CancellationToken.None),
                $"import {model}"),
        ];

        using BlenderPeer? peer = BlenderPeer.Start();
        if (peer is null)
            Console.WriteLine("Blender was not found on the path, so only our figures follow.");
        else
            Console.WriteLine($"Blender {peer.Version}: {peer.Ask($"load {source}")} from our OBJ, welded.");

        List<string[]> rows = [Header];
        foreach (Case measured in cases)
        {
            Console.WriteLine(measured.Name);
            rows.Add(measured.Measure(torus, peer));
        }

        BudgetReport.PrintTable(rows);
        return rows.Any(row => row[^1] == "MISSED") ? 1 : 0;
    }

    private static string Milliseconds(double ms) => ms >= 10 ? $"{ms:F0} ms" : $"{ms:F1} ms";

    /// <param name="Wanted">How many times faster than Blender ours must be.</param>
    private sealed record Case(string Name, double Wanted, Action Ours, string PeerRequest)
    {
        private string PeerOutput => PeerRequest.Split(' ', 2)[1];

        public string[] Measure(EditablePoly torus, BlenderPeer? peer)
        {
            List<double> ours = [], theirs = [];
            for (int round = -WarmUps; round < Rounds; round++)
            {
                // As after an edit, so that no cache of the mesh stands in for the work.
                torus.Stale();
                long start = Stopwatch.GetTimestamp();
                Ours();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                double? peerMs = peer?.Time(PeerRequest);
                FlushPeerOutput();
                if (round < 0)
                    continue;
                ours.Add(ms);
                if (peerMs is { } value)
                    theirs.Add(value);
            }

            double oursMedian = Median(ours);
            if (theirs.Count == 0)
                return [Name, Milliseconds(oursMedian), "", "", $"{Wanted}×", ""];
            double ratio = Median(theirs) / oursMedian;
            return
            [
                Name, Milliseconds(oursMedian), Milliseconds(Median(theirs)), $"{ratio:F2}×", $"{Wanted}×",
                ratio >= Wanted ? "ok" : "MISSED",
            ];
        }

        // Blender leaves its file to the system to write out. Flushing it here, untimed, keeps that from landing in our flush.
        private void FlushPeerOutput()
        {
            if (!File.Exists(PeerOutput))
                return;
            using var handle = File.OpenHandle(PeerOutput, FileMode.Open, FileAccess.ReadWrite);
            RandomAccess.FlushToDisk(handle);
        }

        private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
    }
}
