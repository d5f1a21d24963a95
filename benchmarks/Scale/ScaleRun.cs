/*
 * Times a fixed list of jobs on five meshes of growing size and prints the medians as a table. Run
 * opens one host, and a Blender peer if asked, and calls Measure for each mesh; Measure writes
 * into two dictionaries keyed by mesh and job name, one for our times and one for Blender's.
 * PrintTable joins them and works out the ratio and the growth. The steps in Measure depend on
 * their order, as later jobs read files that earlier ones wrote. With "model" and a path, Run only
 * writes a large GLB.
 */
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
/// Blender does the same job, its runs and ours take turns on each mesh, Blender's on our mesh read from our OBJ, welded and
/// shaded as ours. Medians of wall time.
/// <c>dotnet run --project benchmarks -c Release -- scale [blender]</c>
/// </summary>
internal static class ScaleRun
{
    private const int WarmUps = 1;
    private const int Repeats = 5;
    /// <summary>
    /// Ten times the work may take up to twelve times as long before the table marks it. The mark's
    /// text spells out the 12 as well, so the two change together.
    /// </summary>
    private const double AllowedGrowth = 12;
    private const SubdivTier Tier = SubdivTier.FlagshipPhone;

    /// <summary>
    /// PrintTable looks results up by these names and in this order, so each must equal the name
    /// that Measure notes; a job left out here is measured but not shown.
    /// </summary>
    private static readonly string[] Jobs =
        ["Display rebuild", "Subdivide L1", "Extrude 1,000 faces", "Undo the extrude", "Pick a face", "Save", "Open",
         "Export GLB", "Export OBJ", "Import GLB"];

    /// <summary>
    /// Work is the number of triangles or quads. It names the files, and PrintTable uses it with
    /// Family to find the mesh a tenth as large.
    /// </summary>
    private sealed record Case(string Name, string Family, int Work, Func<EditablePoly> Make);

    /// <summary>
    /// Imported sheets count two triangles per cell: 250 by 200 cells give 100,000. Modeled sheets
    /// count quads, so 400 by 250 give 100,000.
    /// </summary>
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
            Console.WriteLine($"Load average before: {Interleaved.LoadAverage()}");
            // Declared inside the try, so the peer is disposed before the finally block deletes
            // the folder its files are in.
            using var blender = args.Contains("blender") ? BlenderPeer.Start() : null;
            using (var test = new TestHost())
            {
                foreach (var c in Cases)
                    Measure(test, c, folder, blender, ours, theirs);
            }
            PrintTable(ours, theirs);
            Console.WriteLine($"Load average after: {Interleaved.LoadAverage()}");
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

    private static void Measure(
        TestHost test, Case c, string folder, BlenderPeer? blender, Dictionary<(string, string), double> ours,
        Dictionary<(string, string), double> theirs)
    {
        Console.Error.WriteLine($"[scale] {c.Name}");
        var poly = c.Make();
        var doc = new SceneDocument();
        doc.AddMesh(poly, "mesh");
        using var mesh = new RenderMesh("scale");
        // Family and size together keep the files of the five meshes apart, as in "imported10000".
        string stem = Path.Combine(folder, c.Family + c.Work.ToString(CultureInfo.InvariantCulture));
        void Note(string job, double ms) => ours[(c.Name, job)] = ms;

        // Jobs that Blender shares run by turns with Blender's, with the same warm-up and runs; ours start from a mesh as
        // after an edit, so that no cache of it stands in for the work.
        void Shared(string job, Func<double> run, string request)
        {
            (double mine, double? peer) = Interleaved.Medians(WarmUps, Repeats, () =>
            {
                // Runs before the job's own timer starts, so dropping the caches is not counted.
                poly.Stale();
                return run();
            }, blender, request);
            Note(job, mine);
            if (peer is { } ms)
                theirs[(c.Name, job)] = ms;
        }

        // A modeled mesh is rebuilt from a stale state each time, an imported one as it stands.
        Note("Display rebuild", Median(() => MeshBuilder.RebuildFull(c.Family == "modeled" ? poly.Stale() : poly, mesh)));

        // The files that both sides start from.
        Check.That(ExportService.ExportObj(doc, null, stem + ".obj"), "OBJ");
        ExportGlb(test, doc, stem + ".glb");
        blender?.Load(poly, stem + ".obj");

        // A mesh whose first level the tier's budget refuses gets no entry on either side, and the
        // table leaves that row out.
        if (SubdivBudget.Resolve(poly, 1, Tier).EffectiveLevel == 1)
            Shared("Subdivide L1", () => Interleaved.Time(() => SubdivJobBridge.Subdivide(poly, 1)), "subdivide");

        int[] faces = SharedExtrude.FacesOf(poly);
        if (blender is not null)
            SharedExtrude.CheckSameMesh(poly, faces, blender);
        // Each extrude is undone in the same run, which restores the mesh for the next one. The
        // undo is timed apart, and only the extrude's time is returned.
        var undos = new List<double>();
        Shared("Extrude 1,000 faces", () =>
        {
            var command = SharedExtrude.Command(faces);
            double ms = Interleaved.Time(() => command.Execute(poly));
            undos.Add(Interleaved.Time(() => command.Revert(poly)));
            return ms;
        }, "extrude");
        // The list also holds the warm-up's undo, so the range skips that first entry and takes
        // the five that count.
        Note("Undo the extrude", Interleaved.Median(undos.GetRange(WarmUps, Repeats)));

        Note("Pick a face", MedianPick(test, poly));

        string project = stem + ".a3d";
        // Has to come before Open, which reads the project that this writes.
        Note("Save", Median(() => A3dService.Save(doc, project, "scale")));
        Note("Open", Median(() =>
        {
            var archive = A3dArchiveReader.ReadFromFile(project);
            A3dService.ApplyArchive(archive.Manifest, archive.Polys, new SceneDocument());
        }));

        // Both sides write under names of their own, so the GLB that the import reads stays as it
        // was.
        Shared("Export GLB", () => Interleaved.Time(() => ExportGlb(test, doc, stem + "-ours.glb")), $"glb {stem}-blender.glb");
        Shared("Export OBJ", () => Interleaved.Time(() => Check.That(ExportService.ExportObj(doc, null, stem + "-ours.obj"), "OBJ")),
            $"obj {stem}-blender.obj");
        Shared("Import GLB", () => Interleaved.Time(
            () => ImportedModel.Build(File.ReadAllBytes(stem + ".glb"), "mesh", CancellationToken.None)), $"import {stem}.glb");
    }

    // Its continuations come back to the main thread, so the host's frames run until it is done.
    private static void ExportGlb(TestHost test, SceneDocument doc, string path)
    {
        var export = ExportService.ExportGlbAsync(doc, null, path);
        test.Await(export);
        Check.That(export.Result, "GLB");
    }

    /// <summary>A face under the middle of a view that looks down on the whole sheet; the pick cache is warm, as in a session.</summary>
    private static double MedianPick(TestHost test, EditablePoly poly)
    {
        var camera = test.Add<Camera>();
        camera.Node.Position = new Vector3(0.5f, 2, 0.5f);
        camera.Node.Rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);
        var origin = camera.Node.Position;
        var direction = -Vector3.UnitY;
        // Proves that the ray hits and fills the pick cache, so the timed picks find it warm.
        Check.That(PickingSystem.Pick(poly, origin, direction, camera, SubObjectLevel.Face, false).IsValid, "The pick missed.");
        double ms = Median(() => PickingSystem.Pick(poly, origin, direction, camera, SubObjectLevel.Face, false));
        // The host is shared by all the meshes, so the camera must not stay behind for the next
        // one.
        camera.Node.Destroy();
        return ms;
    }

    /// <summary>
    /// Passes no peer and no request, so only our side runs, with the same warm-up and repeats as
    /// the shared jobs.
    /// </summary>
    private static double Median(Action job) => Interleaved.Medians(WarmUps, Repeats, () => Interleaved.Time(job), null, null).Ours;

    private static void PrintTable(Dictionary<(string Case, string Job), double> ours, Dictionary<(string, string), double> blender)
    {
        Console.WriteLine("| Job | Mesh | Ours | Blender | Blender ÷ ours | Growth per 10× |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (string job in Jobs)
        {
            foreach (var c in Cases)
            {
                bool has = ours.TryGetValue((c.Name, job), out double ms);
                bool peer = blender.TryGetValue((c.Name, job), out double theirs);
                if (!has && !peer)
                    continue;
                // The 10k meshes find no smaller one and leave the growth empty; 1M triangles are
                // compared with 100k.
                var smaller = Cases.FirstOrDefault(s => s.Family == c.Family && s.Work * 10 == c.Work);
                // 120 ms after 10 ms gives "12.0×" without a mark, and 130 ms gives "13.0× (over
                // 12×)".
                string growth = has && smaller != null && ours.TryGetValue((smaller.Name, job), out double small)
                    ? $"{ms / small:F1}×{(ms / small > AllowedGrowth ? " (over 12×)" : "")}"
                    : "";
                // Blender's time over ours, so above 1 we are faster; "slower" speaks of our side.
                string ratio = has && peer ? $"{Interleaved.Ratio(theirs / ms)}{(ms > theirs ? " (slower)" : "")}" : "";
                Console.WriteLine(
                    $"| {job} | {c.Name} | {(has ? Format(ms) : "not allowed by the tier")} | {(peer ? Format(theirs) : "")} | {ratio} | {growth} |");
            }
        }
    }

    /// <summary>
    /// 250 prints as "250 ms", 12.34 as "12.3 ms" and 0.35 as "350 µs".
    /// </summary>
    private static string Format(double ms) => ms >= 100 ? $"{ms:F0} ms" : ms >= 1 ? $"{ms:F1} ms" : $"{ms * 1000:F0} µs";
}
