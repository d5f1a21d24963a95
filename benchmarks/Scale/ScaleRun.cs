using System.Diagnostics;
using System.Globalization;
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Subdivide;
using Velk.Core.Mesh.Topology;
using Velk.Platform.Graphics;
using Velk.Tests.Support;

namespace Velk.Benchmarks;

/// <summary>
/// How the main jobs grow with the mesh: imported triangles at 10k, 100k and 1M, modeled quads at 10k and 100k. Where
/// Blender does the same job it runs after ours on each mesh, on the same geometry read from our OBJ. Medians of wall time.
/// <c>dotnet run --project benchmarks -c Release -- scale [blender]</c>
/// </summary>
internal static class ScaleRun
{
    private const int Repeats = 5;
    private const int ExtrudedFaces = 1000;
    private const double AllowedGrowth = 12;
    private const SubdivTier Tier = SubdivTier.FlagshipPhone;

    private static readonly string[] Jobs =
        ["Display rebuild", "Subdivide L1", "Extrude 1,000 faces", "Undo the extrude", "Pick a face", "Save", "Open",
         "Export GLB", "Export OBJ", "Import GLB"];

    private sealed record Case(string Name, string Family, int Work, Func<EditablePoly> Make);

    private static readonly Case[] Cases =
    [
        new("10k triangles, imported", "imported", 10_000, () => Meshes.ImportedSheet(50, 100)),
        new("100k triangles, imported", "imported", 100_000, () => Meshes.ImportedSheet(250, 200)),
        new("1M triangles, imported", "imported", 1_000_000, () => Meshes.ImportedSheet(1000, 500)),
        new("10k quads, modeled", "modeled", 10_000, () => Meshes.Sheet(100, 100)),
        new("100k quads, modeled", "modeled", 100_000, () => Meshes.Sheet(400, 250)),
    ];

    public static int Run(string[] args)
    {
        if (args is [_, "model", var path])
            return WriteMillionTriangleModel(path);
        string folder = Directory.CreateTempSubdirectory("korvane-scale").FullName;
        try
        {
            var ours = new Dictionary<(string Case, string Job), double>();
            var theirs = new Dictionary<(string Case, string Job), double>();
            using var blender = args.Contains("blender") ? BlenderPeer.Start() : null;
            using (var test = new TestHost())
            {
                foreach (var c in Cases)
                {
                    string stem = Measure(test, c, folder, ours);
                    if (blender != null)
                        MeasureBlender(blender, c, stem, theirs);
                }
            }
            PrintTable(ours, theirs);
            return 0;
        }
        finally
        {
            if (!args.Contains("keep"))
                Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A torus of 1,000,000 triangles as a GLB, to import into the running studio.</summary>
    private static int WriteMillionTriangleModel(string path)
    {
        var doc = new SceneDocument();
        doc.AddMesh(Meshes.ImportedTorus(1000, 500), "torus");
        using var test = new TestHost();
        var export = ExportService.ExportGlbAsync(doc, null, path);
        test.Await(export);
        return export.Result ? 0 : 1;
    }

    /// <returns>Where the mesh's files lie, without their extension.</returns>
    private static string Measure(TestHost test, Case c, string folder, Dictionary<(string, string), double> ours)
    {
        Console.Error.WriteLine($"[scale] {c.Name}");
        var poly = c.Make();
        var doc = new SceneDocument();
        doc.AddMesh(poly, "mesh");
        using var mesh = new RenderMesh("scale");
        string stem = Path.Combine(folder, c.Family + c.Work.ToString(CultureInfo.InvariantCulture));
        void Note(string job, double ms) => ours[(c.Name, job)] = ms;

        Note("Display rebuild", Median(() => MeshBuilder.RebuildFull(c.Family == "modeled" ? poly.Stale() : poly, mesh)));
        if (SubdivBudget.Resolve(poly, 1, Tier).EffectiveLevel == 1)
            Note("Subdivide L1", Median(() => SubdivJobBridge.Subdivide(poly, 1)));

        int[] faces = [.. Enumerable.Range(0, ExtrudedFaces).Select(i => i * (poly.FaceCount / ExtrudedFaces))];
        var extrudes = new List<double>();
        var undos = new List<double>();
        for (int i = 0; i < Repeats; i++)
        {
            var command = new ExtrudeCommand(Guid.Empty, faces, 0.01f);
            extrudes.Add(Time(() => command.Execute(poly)));
            undos.Add(Time(() => command.Revert(poly)));
        }
        Note("Extrude 1,000 faces", MedianOf(extrudes));
        Note("Undo the extrude", MedianOf(undos));

        Note("Pick a face", MedianPick(test, poly));

        string project = stem + ".a3d";
        Note("Save", Median(() => A3dService.Save(doc, project, "scale")));
        Note("Open", Median(() =>
        {
            var archive = A3dArchiveReader.ReadFromFile(project);
            A3dService.ApplyArchive(archive.Manifest, archive.Polys, new SceneDocument());
        }));

        // Its continuations come back to the main thread, so the host's frames run until it is done.
        Note("Export GLB", Median(() =>
        {
            var export = ExportService.ExportGlbAsync(doc, null, stem + ".glb");
            test.Await(export);
            Check.That(export.Result, "GLB");
        }));
        Note("Export OBJ", Median(() => Check.That(ExportService.ExportObj(doc, null, stem + ".obj"), "OBJ")));
        byte[] glb = File.ReadAllBytes(stem + ".glb");
        Note("Import GLB", Median(() => ImportedModel.Build(glb, "mesh", CancellationToken.None)));
        return stem;
    }

    /// <summary>A face under the middle of a view that looks down on the whole sheet; the pick cache is warm, as in a session.</summary>
    private static double MedianPick(TestHost test, EditablePoly poly)
    {
        var camera = test.Add<Camera>();
        camera.Node.Position = new Vector3(0.5f, 2, 0.5f);
        camera.Node.Rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);
        var origin = camera.Node.Position;
        var direction = -Vector3.UnitY;
        Check.That(PickingSystem.Pick(poly, origin, direction, camera, SubObjectLevel.Face, false).IsValid, "The pick missed.");
        double ms = Median(() => PickingSystem.Pick(poly, origin, direction, camera, SubObjectLevel.Face, false));
        camera.Node.Destroy();
        return ms;
    }

    private static double Median(Action job)
    {
        job();
        var times = new List<double>();
        for (int i = 0; i < Repeats; i++)
            times.Add(Time(job));
        return MedianOf(times);
    }

    private static double Time(Action job)
    {
        long start = Stopwatch.GetTimestamp();
        job();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double MedianOf(List<double> times)
    {
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>Blender's runs of the same jobs on the mesh that our OBJ export wrote, each timed inside Blender.</summary>
    private static void MeasureBlender(BlenderPeer blender, Case c, string stem, Dictionary<(string, string), double> theirs)
    {
        // A million triangles take Blender seconds a run.
        int repeats = c.Work >= 1_000_000 ? 1 : 3;
        double Median(string request)
        {
            var times = new List<double>();
            for (int i = 0; i < repeats; i++)
                times.Add(blender.Time(request));
            return MedianOf(times);
        }

        // Where our tier allows the subdivision.
        if (c.Work < 1_000_000)
            theirs[(c.Name, "Subdivide L1")] = Median("subdivide " + stem + ".obj");
        theirs[(c.Name, "Extrude 1,000 faces")] = Median("extrude " + stem + ".obj");
        blender.Ask("load " + stem + ".obj");
        theirs[(c.Name, "Export GLB")] = Median("glb " + stem + "-blender.glb");
        theirs[(c.Name, "Export OBJ")] = Median("obj " + stem + "-blender.obj");
        theirs[(c.Name, "Import GLB")] = Median("import " + stem + ".glb");
    }

    private static void PrintTable(Dictionary<(string Case, string Job), double> ours, Dictionary<(string, string), double> blender)
    {
        Console.WriteLine("| Job | Mesh | Ours | Blender | Ours/Blender | Growth per 10× |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (string job in Jobs)
        {
            foreach (var c in Cases)
            {
                bool has = ours.TryGetValue((c.Name, job), out double ms);
                bool peer = blender.TryGetValue((c.Name, job), out double theirs);
                if (!has && !peer)
                    continue;
                var smaller = Cases.FirstOrDefault(s => s.Family == c.Family && s.Work * 10 == c.Work);
                string growth = has && smaller != null && ours.TryGetValue((smaller.Name, job), out double small)
                    ? $"{ms / small:F1}×{(ms / small > AllowedGrowth ? " (over 12×)" : "")}"
                    : "";
                string ratio = has && peer ? $"{ms / theirs:F2}{(ms > theirs ? " (slower)" : "")}" : "";
                Console.WriteLine(
                    $"| {job} | {c.Name} | {(has ? Format(ms) : "not allowed by the tier")} | {(peer ? Format(theirs) : "")} | {ratio} | {growth} |");
            }
        }
    }

    private static string Format(double ms) => ms >= 100 ? $"{ms:F0} ms" : ms >= 1 ? $"{ms:F1} ms" : $"{ms * 1000:F0} µs";
}
