using System.Diagnostics;
using System.Globalization;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Tests.Support;

namespace Velk.Benchmarks;

/// <summary>
/// Wall time and peak memory of importing the costly files into an empty project, each case once after a collection, with the load average
/// around it. The peak is the process's resident high-water mark above what it held before the import, which Linux lets a
/// process reset; the result column is what the imported model keeps of its textures.
/// <c>dotnet run --project benchmarks -c Release -- import-cost [case… | file.glb…]</c>: a GLB file named is measured too.
/// The textured files that users bring are then timed beside Blender, by turns.
/// </summary>
internal static class ImportCostRun
{
    private const string Status = "/proc/self/status";

    /// <summary>Files as users bring them, which are also timed beside Blender, and how far ahead of it ours is wanted.</summary>
    private static readonly (string Name, Func<byte[]> Make, double Wanted)[] Textured =
    [
        ("One 8192² photo as JPEG", () => CostlyGlbs.Tinted(1, 1, image: seed => PhotoImages.Jpeg(8192, seed), untinted: true), 1.5),
        ("Eight 2048² photos as RGB PNGs", () => CostlyGlbs.Tinted(8, 8, image: seed => PhotoImages.RgbPng(2048, seed), untinted: true), 2),
        ("A helmet of 46k triangles and five 2048² JPEG maps", MappedGlbs.Helmet, 1),
        ("Sixty parts of a 256² RGB PNG each", MappedGlbs.SmallTextures, 1),
        ("Three 4096² RGB PNG maps on one part", MappedGlbs.LargePngSet, 1),
    ];

    public static readonly (string Name, Func<byte[]> Make)[] Cases =
    [
        .. Textured.Select(file => (file.Name, file.Make)),
        ("1 material on one 8192² texture", () => CostlyGlbs.Tinted(1, 1)),
        ("10 materials on one 8192² texture", () => CostlyGlbs.Tinted(10, 1)),
        ("40 materials on one 8192² texture", () => CostlyGlbs.Tinted(40, 1)),
        ("10 distinct tints of one 8192² texture", () => CostlyGlbs.Tinted(10, 1, distinctTints: true)),
        ("1 distinct 8192² texture", () => CostlyGlbs.Tinted(1, 1)),
        ("3 distinct 8192² textures", () => CostlyGlbs.Tinted(3, 3)),
        ("8 distinct 8192² textures", () => CostlyGlbs.Tinted(8, 8)),
        ("5700 boxes of one material, as another tool writes them", () => OtherToolScene.Boxes(5700, colourEach: false)),
        ("7000 boxes of a colour each, more than a project saves", () => OtherToolScene.Boxes(7000, colourEach: true)),
        ("3.43M empty nodes and 150 MB of zeros after the data", () => CostlyGlbs.EmptyNodes(3_430_000, 150 << 20)),
        ("1.1M empty nodes and 45 MB of zeros after the data", () => CostlyGlbs.EmptyNodes(1_100_000, 45 << 20)),
        ("5000 boxes of a colour each, as another tool writes them", () => OtherToolScene.Boxes(5000, colourEach: true)),
        ("1M samplers", () => CostlyGlbs.Listing("samplers", 1_000_000)),
        ("1M samplers after the BIN chunk", () => CostlyGlbs.BinFirst(CostlyGlbs.Listing("samplers", 1_000_000))),
        ("300k primitives after the BIN chunk", () => CostlyGlbs.BinFirst(CostlyGlbs.Listing("primitives", 300_000))),
        ("1M scenes", () => CostlyGlbs.Listing("scenes", 1_000_000)),
        ("600k skins", () => CostlyGlbs.Listing("skins", 600_000)),
        ("160k cameras", () => CostlyGlbs.Listing("cameras", 160_000)),
        ("1M entries of an unknown list", () => CostlyGlbs.Listing("unknown", 1_000_000)),
        ("4M scene nodes", () => CostlyGlbs.Listing("scene nodes", 4_000_000)),
        ("300k primitives", () => CostlyGlbs.Listing("primitives", 300_000)),
        ("160k animation channels", () => CostlyGlbs.Listing("channels", 160_000)),
        ("4M numbers in extras", () => CostlyGlbs.Listing("extras", 4_000_000)),
        ("PNG with 9 MB of text before its data", () => CostlyGlbs.Tinted(1, 1, image: _ => CraftedImages.TextPng(Grey, 9 << 20))),
        ("PNG with a zTXt of 40 MB", () => CostlyGlbs.Tinted(1, 1, image: _ => CraftedImages.TextPng(Grey, 40 << 20, compressed: true))),
        ("8 progressive 8192² JPEGs of 98 scans", () => CostlyGlbs.Tinted(8, 8, image: _ => CraftedImages.ProgressiveJpeg(8192, 8192, 98))),
        ("8 progressive 8192² JPEGs of 10 scans", () => CostlyGlbs.Tinted(8, 8, image: _ => CraftedImages.ProgressiveJpeg(8192, 8192, 10))),
    ];

    private const int WarmUps = 1;
    private const int Rounds = 7;

    private static readonly Color32 Grey = new(90, 90, 90, 255);

    public static int Run(string[] args)
    {
        ImportedModel.Build(CostlyGlbs.Listing("samplers", 1), "warm-up", CancellationToken.None);
        Console.WriteLine("| Case | File | Outcome | Time | Peak above start | Textures kept | Load average |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        string[] files = [.. args[1..].Where(File.Exists)], filters = [.. args[1..].Except(files)];
        foreach ((string name, Func<byte[]> make) in Cases.Where(c => files.Length + filters.Length == 0 || filters.Any(c.Name.Contains)))
            Measure(name, make());
        foreach (string file in files)
            Measure(Path.GetFileName(file), File.ReadAllBytes(file));
        var beside = Textured.Where(c => files.Length + filters.Length == 0 || filters.Any(c.Name.Contains)).ToArray();
        return beside.Length == 0 ? 0 : CompareWithBlender(beside);
    }

    /// <summary>
    /// Ours and Blender's imports of each textured file by turns, both from the file until its textures are decoded; ours
    /// also until each is made the project's PNG and hashed. Medians of the timed rounds.
    /// </summary>
    /// <returns>0 when ours is as far ahead as wanted on every file, or when there is no Blender.</returns>
    private static int CompareWithBlender((string Name, Func<byte[]> Make, double Wanted)[] cases)
    {
        string folder = Directory.CreateTempSubdirectory().FullName;
        try
        {
            using BlenderPeer? peer = BlenderPeer.Start();
            Console.WriteLine();
            Console.WriteLine(peer is null ? "Blender was not found on the path, so only our figures follow." : $"Beside Blender {peer.Version}:");
            Console.WriteLine("| File | Ours | Blender | Blender ÷ ours | Wanted | Ours until the PNGs are made | Load average |");
            Console.WriteLine("|---|---|---|---|---|---|---|");
            bool missed = false;
            foreach ((string name, Func<byte[]> make, double wanted) in cases)
            {
                string path = Path.Combine(folder, "textured.glb");
                File.WriteAllBytes(path, make());
                string before = Interleaved.LoadAverage();
                var made = new List<double>();
                (double ours, double? theirs) = Interleaved.Medians(WarmUps, Rounds, () => TimeImport(path, made), peer, $"import-decoded {path}");
                double ratio = theirs is { } blender ? blender / ours : double.NaN;
                missed |= ratio < wanted;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {name} ({new FileInfo(path).Length / 1048576.0:F1} MB) | {Interleaved.Milliseconds(ours)} | {(theirs is { } t ? Interleaved.Milliseconds(t) : "")} | {(theirs is null ? "" : Interleaved.Ratio(ratio))} | {wanted}× | {Interleaved.Milliseconds(Interleaved.Median(made))} | {before} → {Interleaved.LoadAverage()} |"));
            }

            return missed ? 1 : 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Our import from the file until every part has its textures decoded, which is when the parts can land; the PNGs the
    /// project keeps are then being made aside, and each round waits for them, untimed, so that rounds do not overlap.
    /// </summary>
    /// <param name="made">Takes the time until the PNGs are made too.</param>
    private static double TimeImport(string path, List<double> made)
    {
        var clock = Stopwatch.StartNew();
        ImportedModel model = ImportedModel.Build(File.ReadAllBytes(path), "textured", CancellationToken.None);
        double landed = clock.Elapsed.TotalMilliseconds;
        model.PngsMade().Wait();
        made.Add(clock.Elapsed.TotalMilliseconds);
        return landed;
    }

    private static void Measure(string name, byte[] glb)
    {
        string before = Interleaved.LoadAverage();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        File.WriteAllText("/proc/self/clear_refs", "5");
        long start = Kilobytes("VmRSS");
        var clock = Stopwatch.StartNew();
        string outcome;
        long kept = 0;
        double ms = 0;
        try
        {
            ImportedModel model = ImportedModel.Build(glb, "cost", CancellationToken.None, project: new SceneDocument().ManifestSnapshot());
            // The parts can land now; the PNGs made aside count in the peak, not in the time.
            ms = clock.Elapsed.TotalMilliseconds;
            kept = model.Parts.Select(part => part.Paint).OfType<ScenePaint>()
                .SelectMany(paint => new[] { paint.Texture, paint.PbrTexture, paint.NormalTexture, paint.OcclusionTexture })
                .OfType<ArchiveTexture>().Distinct().Sum(texture => texture.Bytes?.LongLength ?? 0);
            outcome = $"{model.Parts.Count} parts";
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException or InvalidOperationException)
        {
            outcome = $"refused: {e.Message}";
        }

        if (ms == 0)
            ms = clock.Elapsed.TotalMilliseconds;
        long peak = Kilobytes("VmHWM") - start;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {name} | {glb.Length / 1024.0:F0} KB | {outcome} | {ms:F0} ms | {peak / 1024.0:F0} MB | {kept / 1048576.0:F1} MB | {before} → {Interleaved.LoadAverage()} |"));
    }

    private static long Kilobytes(string field) =>
        long.Parse(File.ReadLines(Status).First(line => line.StartsWith(field + ":", StringComparison.Ordinal))
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}
