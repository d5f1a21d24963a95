using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;

namespace Velk.Benchmarks;

/// <summary>
/// Times the jobs that we share with Blender on the same mesh, one run of ours and one of Blender's in turn, with the same
/// warm-up and the same number of runs on both sides. Blender works on the mesh read from our OBJ, welded and shaded as ours;
/// its runs are timed inside Blender. Exports end flushed to disk on both sides, and imports start from the file on both.
/// </summary>
internal static class BlenderComparison
{
    private const int WarmUps = 2;
    private const int Rounds = 7;

    private static readonly string[] Header = ["Benchmark", "Ours", "Blender", "Blender ÷ ours", "Wanted", "Load average", ""];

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
        byte[] objText = File.ReadAllBytes(source);
        int[] extruded = SharedExtrude.FacesOf(torus);

        Case[] cases =
        [
            new("Subdivide 100k quads once", 2, () => Interleaved.Time(() => SubdivJobBridge.Subdivide(torus, 1)), "subdivide"),
            new("Extrude 1,000 of 100k quads", 2, () => ExtrudeOnce(torus, extruded), "extrude"),
            new("Export 100k quads as OBJ", 2, () => Interleaved.Time(() => ExportService.ExportObj(doc, null, Path.Combine(folder, "ours.obj"))),
                $"obj {Path.Combine(folder, "peer.obj")}"),
            // The disk's share of the row above: the same bytes, ready in memory, through the same commit.
            new("  its bytes alone, written and flushed", null,
                () => Interleaved.Time(() => ExportService.WriteFile(Path.Combine(folder, "floor.obj"), file => file.Write(objText))), null),
            new("Export 100k quads as GLB", 5,
                () => Interleaved.Time(() => ExportService.ExportGlbAsync(doc, null, Path.Combine(folder, "ours.glb")).GetAwaiter().GetResult()),
                $"glb {Path.Combine(folder, "peer.glb")}"),
            new("Import 200k triangles from GLB", 5,
                () => Interleaved.Time(() => ImportedModel.Build(File.ReadAllBytes(model), "torus", CancellationToken.None)),
                $"import {model}"),
        ];

        Console.WriteLine($"Load average before: {Interleaved.LoadAverage()}");
        using BlenderPeer? peer = BlenderPeer.Start();
        if (peer is null)
        {
            Console.WriteLine("Blender was not found on the path, so only our figures follow.");
        }
        else
        {
            peer.Load(torus, source);
            Console.WriteLine($"Blender {peer.Version} has our torus from our OBJ, welded and shaded as ours.");
            SharedExtrude.CheckSameMesh(torus, extruded, peer);
        }

        List<string[]> rows = [Header];
        foreach (Case measured in cases)
        {
            Console.WriteLine(measured.Name);
            rows.Add(measured.Measure(torus, peer));
        }

        BudgetReport.PrintTable(rows);
        return rows.Any(row => row[^1] == "MISSED") ? 1 : 0;
    }

    /// <summary>The command as the workspace runs it, undo record included; its undo is left out of the time.</summary>
    private static double ExtrudeOnce(EditablePoly poly, int[] faces)
    {
        var command = SharedExtrude.Command(faces);
        double ms = Interleaved.Time(() => command.Execute(poly));
        command.Revert(poly);
        return ms;
    }

    /// <param name="Wanted">How many times faster than Blender ours must be; null for a row of ours alone.</param>
    private sealed record Case(string Name, double? Wanted, Func<double> Ours, string? PeerRequest)
    {
        public string[] Measure(EditablePoly torus, BlenderPeer? peer)
        {
            (double ours, double? theirs) = Interleaved.Medians(WarmUps, Rounds, () =>
            {
                // As after an edit, so that no cache of the mesh stands in for the work.
                torus.Stale();
                return Ours();
            }, peer, PeerRequest);
            string wanted = Wanted is { } times ? $"{times}×" : "", load = Interleaved.LoadAverage();
            if (theirs is not { } blender || Wanted is not { } least)
                return [Name, Interleaved.Milliseconds(ours), "", "", wanted, load, ""];
            double ratio = blender / ours;
            return
            [
                Name, Interleaved.Milliseconds(ours), Interleaved.Milliseconds(blender), Interleaved.Ratio(ratio), wanted, load,
                ratio >= least ? "ok" : "MISSED",
            ];
        }
    }
}
