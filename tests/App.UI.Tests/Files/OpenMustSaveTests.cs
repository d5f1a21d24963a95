/*
 * Runs a table of project files through opening and saving within one studio. Each case writes its
 * file into the folder of its road, then either opens and saves again, or is refused with the
 * expected words and an unchanged object list. Saved writes a file through the studio's own
 * service, while Crafted zips a manifest and meshes by hand for content that a save would not
 * produce. ManifestOf measures a manifest as saving would write it, which lets AtLimit and
 * PastLimit land on either side of the limit.
 */
using System.IO.Compression;
using System.Text;
using Velk.App.Generation;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Topology;

namespace Velk.App.UI.Tests;

/// <summary>Whatever opens can be saved again, and what could not is refused in words before the scene changes.</summary>
public class OpenMustSaveTests
{
    /// <summary>
    /// Each refusal toast must start with this; a case's own text is looked for anywhere in the
    /// toast.
    /// </summary>
    private const string Refused = "无法打开此工程，已保持原场景：";

    /// <summary>
    /// Panel opens the path directly through the controller, while Autosave puts the file in the
    /// autosave folder and clicks through the open panel.
    /// </summary>
    private enum Road
    {
        Panel,
        Autosave,
    }

    /// <summary>
    /// Make gets the folder and returns the path it wrote. A null Refusal means that the file must
    /// open and save again.
    /// </summary>
    private sealed record Case(string Name, Func<string, string> Make, string? Refusal, Road Road = Road.Panel);

    /// <summary>
    /// The cases share one studio and run in this order, so a case that opens leaves its scene for
    /// the next one to keep or replace.
    /// </summary>
    private static readonly Case[] Cases =
    [
        new("a small project", dir => Saved(dir, Box("盒子")), null),
        new("12,000 minimal objects", dir => Minimal(dir, 12_000), "对象清单"),
        new("35,000 minimal objects, refused by their count", dir => Minimal(dir, 35_000), "工程有 35,000 个对象"),
        new("12,000 minimal objects of the first schema", dir => Minimal(dir, 12_000, schema: 1), "对象清单"),
        new("a manifest that rewrites to the limit", dir => AtLimit(dir), null),
        new("a manifest that rewrites one byte past it", dir => PastLimit(dir), "对象清单（名称、变换和 UV 接缝）约 4 MiB，超过存档上限 4 MiB（多出 0.01 MiB）"),
        new("a NaN vertex", dir => Spoilt(dir, "坏点", poly => poly.SetPosition(3, new Vector3(float.NaN, 0, 0))), "对象「坏点」的顶点坐标含 NaN 或无穷大"),
        new("an infinite vertex", dir => Spoilt(dir, "远点", poly => poly.SetPosition(0, new Vector3(0, float.NegativeInfinity, 0))), "对象「远点」的顶点坐标"),
        new("an infinite UV", dir => Spoilt(dir, "坏UV", poly => poly.SetFaceUvs(0, [new(float.PositiveInfinity, 0), new(0, 1), new(1, 1), new(1, 0)])), "对象「坏UV」的UV含 NaN"),
        new("a NaN UV from the autosave list", dir => Spoilt(dir, "坏UV", poly => poly.SetFaceUvs(1, [new(float.NaN, 0), new(0, 1), new(1, 1), new(1, 0)])), "对象「坏UV」的UV", Road.Autosave),
        new("a NaN UV of a source vertex that no face uses", dir => Crafted(dir, $"{{\"schemaVersion\":10,\"objects\":[{{\"guid\":\"{1:x32}\",\"name\":\"孤点\"}}]}}", 1, LooseVertexWithNanUv()), "对象「孤点」的UV含 NaN"),
    ];

    // A triangle as a model file brings it, with its vertices' own UVs, beside a vertex of no face whose UV is NaN: no
    // corner of a face shows it, but a save would write it.
    private static EditablePoly LooseVertexWithNanUv()
    {
        var poly = new EditablePoly();
        SourceMeshImport.Import(
            poly, [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One], [new Int3(0, 1, 2)], [],
            [Vector2.Zero, Vector2.UnitX, Vector2.UnitY, new Vector2(float.NaN, 0)]);
        return poly;
    }

    [Fact]
    public void AProjectOpensOnlyWhenItCouldBeSavedAgain()
    {
        using var rig = StudioRig.WithRobot();
        var project = rig.Find<ProjectIOController>();
        var failures = new List<string>();
        foreach (var (name, make, refusal, road) in Cases)
        {
            string dir = road == Road.Autosave ? ProjectIOController.AutosaveDir : ProjectIOController.ProjectsDir;
            Directory.CreateDirectory(dir);
            string path = make(dir);
            // An array of its own, so that it still holds the earlier objects if the open changes
            // the document's list.
            var before = rig.Doc.Objects.ToArray();
            bool opened = road == Road.Panel ? project.OpenFromPathForTest(path) : OpenFromPanel(rig, path);
            string? toast = rig.Find<SceneViewport>().Toast.CurrentText;

            // The save is tried only after a successful open, and goes to another name than the
            // case file.
            if (refusal is null && !(opened && project.SaveToPathForTest(Path.Combine(dir, "again.a3d"))))
                failures.Add($"{name}: did not open and save again ({toast}; {project.LastSaveFailure})");
            if (refusal is not null && (opened || toast?.StartsWith(Refused, StringComparison.Ordinal) != true
                || !toast.Contains(refusal, StringComparison.Ordinal) || !rig.Doc.Objects.SequenceEqual(before)))
                failures.Add($"{name}: opened {opened}, said {toast}");
            // Makers reuse the name case.a3d, and ZipArchiveMode.Create fails on a file that
            // exists, so each case must clear its own.
            File.Delete(path);
        }

        // Nor does the studio write what it would refuse to open.
        foreach (var obj in rig.Doc.Objects.ToArray())
            rig.Doc.Remove(obj);
        // The scene was emptied first, so this object alone can cause the failure, and the message
        // has to name it.
        rig.Doc.AddMesh(Primitives.Create(PrimitiveParams.Box(Vector3.One)), "坏点").Poly!.SetPosition(0, new Vector3(float.NaN));
        if (project.SaveToPathForTest(Path.Combine(ProjectIOController.ProjectsDir, "nan.a3d")) || project.LastSaveFailure?.Contains("「坏点」的顶点坐标含 NaN", StringComparison.Ordinal) != true)
            failures.Add($"saving a NaN vertex: {project.LastSaveFailure}");
        // Failures are gathered rather than asserted one by one, so a single run reports every
        // broken case.
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static bool OpenFromPanel(StudioRig rig, string path)
    {
        rig.Click("btn-open");
        // The prompt comes up only if the scene has unsaved changes, which depends on the cases
        // before.
        if (rig.Find<ProjectIOController>().ConfirmShownForTest)
            rig.Click("openconfirm-ok");
        Assert.Contains(rig.Root.FindAll("open-row"), row => path.Equals(row.UserData));
        rig.Click("open-ok");
        // A panel that has closed counts as an open that succeeded; a refusal leaves it up.
        return !rig.Find<ProjectIOController>().OpenPanelShownForTest;
    }

    private static SceneDocument Box(string name)
    {
        var doc = new SceneDocument();
        doc.AddMesh(Primitives.Create(PrimitiveParams.Box(Vector3.One)), name);
        return doc;
    }

    // A box with numbers that no save of the studio writes.
    private static string Spoilt(string dir, string name, Action<EditablePoly> spoil)
    {
        var poly = Primitives.Create(PrimitiveParams.Box(Vector3.One));
        spoil(poly);
        // Crafted by hand because a save refuses such numbers, as the end of the test checks. The
        // format x32 turns 1 into a guid of 32 hex digits.
        return Crafted(dir, $"{{\"schemaVersion\":10,\"objects\":[{{\"guid\":\"{1:x32}\",\"name\":\"{name}\"}}]}}", 1, poly);
    }

    private static string Saved(string dir, SceneDocument doc)
    {
        string path = Path.Combine(dir, "case.a3d");
        A3dService.Save(doc, path, AppBuildConfig.DisplayVersion);
        return path;
    }

    // Records of the guid alone, which the reader fills with every default, over empty meshes.
    private static string Minimal(string dir, int objects, int schema = A3dArchiveFormat.SchemaVersion)
    {
        // Counting from 1 keeps the guids distinct and none of them zero. A record takes 44 bytes
        // with its comma, so 12,000 make about 0.5 MiB on disk; they are refused for what they
        // grow to once the defaults are written out, since 4 MiB leaves each only some 349 bytes.
        var records = Enumerable.Range(0, objects).Select(i => $"{{\"guid\":\"{i + 1:x32}\"}}");
        return Crafted(dir, $"{{\"schemaVersion\":{schema},\"objects\":[{string.Join(",", records)}]}}", objects);
    }

    // One object whose name makes the manifest, as saving writes it, exactly as long as a manifest may be.
    private static string AtLimit(string dir)
    {
        var doc = Box("a");
        var obj = doc.Objects[0];
        // The letter a is one byte in UTF-8 and needs no escape, so adding as many letters as
        // bytes are missing hits the limit exactly; the assertion below confirms it.
        obj.Name += new string('a', (int)(A3dArchiveFormat.MaxManifestBytes - ManifestOf(doc)));
        Assert.Equal(A3dArchiveFormat.MaxManifestBytes, ManifestOf(doc));
        return Saved(dir, doc);
    }

    // The file leaves out a key that saving writes again, and its name is one letter longer.
    private static string PastLimit(string dir)
    {
        string path = AtLimit(dir);
        string manifest;
        // The block closes the archive before the file is deleted and written anew under the same
        // name.
        using (var zip = ZipFile.OpenRead(path))
        {
            using var reader = new StreamReader(zip.GetEntry(A3dArchiveFormat.ManifestEntry)!.Open());
            manifest = reader.ReadToEnd();
        }

        // Dropping the key takes 17 bytes away and the extra letter adds one, so the file's
        // manifest is 16 bytes under the limit. Saving would write the key again and end one byte
        // over, which the refusal shows as 0.01 MiB.
        manifest = manifest.Replace("\"primitive\":null,", "", StringComparison.Ordinal).Replace("\"name\":\"a", "\"name\":\"aa", StringComparison.Ordinal);
        File.Delete(path);
        return Crafted(dir, manifest, 1, Primitives.Create(PrimitiveParams.Box(Vector3.One)));
    }

    private static long ManifestOf(SceneDocument doc)
    {
        // The version text is part of the manifest, so it must be the one that Saved passes, or
        // the measured length would differ from the file's.
        var scene = A3dService.ToArchive(doc, AppBuildConfig.DisplayVersion);
        scene.SchemaVersion = A3dArchiveFormat.SchemaVersion;
        return ArchiveBudget.ManifestBytes(scene);
    }

    private static string Crafted(string dir, string manifest, int objects, EditablePoly? mesh = null)
    {
        string path = Path.Combine(dir, "case.a3d");
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        // An archive being created allows one open entry at a time, so this one is closed before
        // the meshes are begun.
        using (var entry = zip.CreateEntry(A3dArchiveFormat.ManifestEntry).Open())
            entry.Write(Encoding.UTF8.GetBytes(manifest));
        byte[] meshBytes = A3dMeshWriter.WriteToBytes(mesh ?? new EditablePoly());
        // The count has to match the manifest's records; each entry gets the same bytes, those of
        // an empty mesh if none is given.
        for (int i = 0; i < objects; i++)
        {
            using var entry = zip.CreateEntry(A3dArchiveFormat.MeshEntryName(i), CompressionLevel.Fastest).Open();
            entry.Write(meshBytes);
        }

        return path;
    }
}
