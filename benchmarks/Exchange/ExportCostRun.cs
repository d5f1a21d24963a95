using Velk.App.Render;
using Velk.App.Scene;
using Velk.Tests.Support;

namespace Velk.Benchmarks;

/// <summary>
/// The export dialog's GLB export of many boxes at three sizes, by turns with Blender exporting the same scene to GLB, with
/// the load average around each row. The boxes are imported as another tool writes them, so that they carry the paint an
/// import gives them: one grey for all, or a colour each. Blender has the scene from our export of it (untimed) and writes
/// it flushed to disk, as ours is, with its materials or without them as ours.
/// <c>dotnet run --project benchmarks -c Release -- export-cost [blender]</c>
/// </summary>
internal static class ExportCostRun
{
    private const int WarmUps = 1;
    private const int Rounds = 3;
    private static readonly int[] Sizes = [1_500, 3_000, 6_000];

    private static readonly Variant[] Variants =
    [
        new("geometry only, grey boxes", ColourEach: false, WithColour: false),
        new("with colour, one grey for all", ColourEach: false, WithColour: true),
        new("with colour, a colour each", ColourEach: true, WithColour: true),
    ];

    private static readonly string[] Header = ["Export", "Parts", "Ours", "Growth", "Blender", "Blender ÷ ours", "Load average"];

    public static int Run(string[] args)
    {
        string folder = Directory.CreateTempSubdirectory().FullName;
        try
        {
            using BlenderPeer? peer = args.Contains("blender") ? BlenderPeer.Start() : null;
            Console.WriteLine(peer is null ? "Ours alone." : $"Blender {peer.Version} beside ours.");
            List<string[]> rows = [Header];
            foreach (Variant variant in Variants)
            {
                double? half = null;
                foreach (int parts in Sizes)
                {
                    string[] row = Measure(variant, parts, folder, peer, half, out double ours);
                    Console.WriteLine(string.Join(" | ", row));
                    rows.Add(row);
                    half = ours;
                }
            }

            BudgetReport.PrintTable(rows);
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string[] Measure(Variant variant, int parts, string folder, BlenderPeer? peer, double? half, out double ours)
    {
        SceneDocument doc = Scene(parts, variant.ColourEach);
        string path = Path.Combine(folder, "ours.glb"), scene = Path.Combine(folder, "scene.glb");
        string? request = null;
        if (peer is not null)
        {
            Export(doc, scene, withColour: true);
            peer.Ask($"scene {scene}");
            request = $"{(variant.WithColour ? "glb" : "glb-bare")} {Path.Combine(folder, "peer.glb")}";
        }

        string before = Interleaved.LoadAverage();
        (ours, double? theirs) = Interleaved.Medians(
            WarmUps, Rounds, () => Interleaved.Time(() => Export(doc, path, variant.WithColour)), peer, request);
        return
        [
            variant.Name, $"{parts:N0}", Interleaved.Milliseconds(ours), half is { } smaller ? Interleaved.Ratio(ours / smaller) : "",
            theirs is { } blender ? Interleaved.Milliseconds(blender) : "", theirs is { } b ? Interleaved.Ratio(b / ours) : "",
            $"{before} → {Interleaved.LoadAverage()}",
        ];
    }

    /// <summary>What the export dialog runs for GLB, with paint and its PBR channels or geometry only.</summary>
    private static void Export(SceneDocument doc, string path, bool withColour) =>
        ExportService.ExportGlbAsync(doc, null, path, withColour, null, null, includePbr: true).GetAwaiter().GetResult();

    private static SceneDocument Scene(int parts, bool colourEach)
    {
        var model = ImportedModel.Build(OtherToolScene.Boxes(parts, colourEach), "boxes", CancellationToken.None);
        var doc = new SceneDocument();
        new SceneImportBatchCommand(model.Parts).Apply(doc);
        return doc;
    }

    private sealed record Variant(string Name, bool ColourEach, bool WithColour);
}
