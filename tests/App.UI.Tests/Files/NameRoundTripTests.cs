using System.Text;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Topology;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

/// <summary>
/// Every road that names an object, then the studio's own GLB export under the dialog's own file name, imported again into
/// an empty project, and the other roads a name goes on: names come back as they were, however often, and so does a
/// project that only just fits its file.
/// </summary>
public class NameRoundTripTests
{
    private const int FullObjects = 1_000;
    private const int FullNameLength = 3_000;

    // Less than the dialog's file name would add to a tenth of the objects' names.
    private const int FullMargin = 4_096;

    private static readonly Dictionary<string, Road> Roads = new()
    {
        ["parts of a file from elsewhere"] = new(
            rig => Import(rig, "boxes", OtherToolScene.Boxes(2, colourEach: true)), [Glb, Glb], ["boxes/Cube.0000#1", "boxes/Cube.0001#2"]),
        ["a file from elsewhere named as parts are"] = new(
            rig => Import(rig, "again", OtherToolScene.Boxes(2, colourEach: false, b => $"boxes/Cube.{b:D4}#{b + 1}")),
            [Glb], ["boxes/Cube.0000#1", "boxes/Cube.0001#2"]),
        ["the default model and primitives"] = new(AddPrimitives, [Glb, Glb]),
        ["a duplicate"] = new(rig => rig.Find<ObjectPanelController>().PieDuplicate(rig.Doc.Current), [Glb]),
        ["a generated model"] = new(ImportGenerated, [Glb, Glb], ["模型2/Cube.0000#1", "模型2/Cube.0001#2"]),
        ["a project saved and opened"] = new(rig => Import(rig, "boxes", OtherToolScene.Boxes(3, colourEach: false)), [Saved, Glb, Saved, Glb]),
        ["an OBJ export"] = new(rig => Import(rig, "boxes", OtherToolScene.Boxes(2, colourEach: false)), [Glb, Obj]),
        ["a project that only just fits its file"] = new(OpenFullProject, [Glb]),
    };

    public static TheoryData<string> RoadNames => [.. Roads.Keys];

    private delegate void Step(StudioRig rig, string[] names, string empty);

    [Theory]
    [MemberData(nameof(RoadNames))]
    public void NamesComeBackAsTheyWere(string road)
    {
        using var rig = StudioRig.WithRobot();
        string empty = Path.Combine(rig.Host.Folders.Temp, "empty.a3d");
        A3dService.Save(new SceneDocument(), empty, null);
        Roads[road].Setup(rig);
        rig.Settle();
        string[] names = Names(rig.Doc);
        Assert.True(names.Length >= 2, "A model of one part is named for its file.");
        if (Roads[road].Given is { } given)
            Assert.Equal(["KORVANE Robot", .. given], names);

        foreach (Step step in Roads[road].Steps)
        {
            step(rig, names, empty);
            Assert.Equal(names, Names(rig.Doc));
        }
        Assert.Empty(rig.Test.Errors);
    }

    // What the studio exports of its own parts comes back as it was: the names, also of a model of one part, and no paint on
    // a part that had none, so that its next export is the same file. A painted part's images are named for its identity,
    // which an import gives anew, so only its name and paint are compared.
    [Theory]
    [InlineData("exp-scope-all", false)]
    [InlineData("exp-scope-current", false)]
    [InlineData("exp-scope-current", true)]
    public void TheStudiosOwnExportComesBackAsItWas(string scope, bool painted)
    {
        using var rig = StudioRig.WithRobot();
        string empty = Path.Combine(rig.Host.Folders.Temp, "empty.a3d");
        A3dService.Save(new SceneDocument(), empty, null);
        if (!painted)
        {
            Assert.True(rig.Find<ProjectIOController>().OpenFromPathForTest(empty));
            var objects = rig.Find<ObjectPanelController>();
            objects.AddPrimitive(PrimitiveParams.Box(new Vector3(0.4f)), "Box");
            objects.AddPrimitive(PrimitiveParams.Sphere(0.3f, 12, 8), "Sphere");
            rig.Settle();
        }

        string[] names = [.. Exported(rig, scope).Select(obj => obj.Name)];
        bool[] paint = [.. Exported(rig, scope).Select(obj => obj.Paint is not null)];
        Assert.Equal(painted ? [true] : scope == "exp-scope-all" ? [false, false] : [false], paint);
        byte[] first = File.ReadAllBytes(Export(rig, "exp-fmt-glb", scope));
        string file = rig.Find<ExportController>().LastExportPathForTest!;
        Assert.True(rig.Find<ProjectIOController>().OpenFromPathForTest(empty));
        Import(rig, file);

        Assert.Equal(names, Names(rig.Doc));
        Assert.Equal(paint, rig.Doc.Objects.Select(obj => obj.Paint is not null).ToArray());
        Assert.Contains($"；{paint.Count(has => has)}个颜色贴图/", rig.Find<SceneViewport>().Toast.CurrentText!, StringComparison.Ordinal);
        byte[] again = File.ReadAllBytes(Export(rig, "exp-fmt-glb", scope));
        if (!painted)
            Assert.Equal(first, again);
        Assert.Empty(rig.Test.Errors);
    }

    private static IEnumerable<SceneObject> Exported(StudioRig rig, string scope) =>
        scope == "exp-scope-all" ? rig.Doc.Objects : [rig.Doc.Current!];

    private static string[] Names(SceneDocument doc) => [.. doc.Objects.Select(obj => obj.Name)];

    // Exported with the dialog's own name, then imported through the import dialog into an empty project.
    private static void Glb(StudioRig rig, string[] names, string empty)
    {
        string file = Export(rig, "exp-fmt-glb");
        Assert.True(rig.Find<ProjectIOController>().OpenFromPathForTest(empty));
        Import(rig, file);
    }

    // Through the import dialog, as a user picks the file.
    private static void Import(StudioRig rig, string file)
    {
        Assert.StartsWith("model_", Path.GetFileName(file), StringComparison.Ordinal);
        rig.Test.FileDialogs.Answers.Enqueue(file);
        rig.Find<ObjectPanelController>().PieImport();
        rig.Settle();
        rig.Click("import-ok");
        WaitForImport(rig);
    }

    private static void Saved(StudioRig rig, string[] names, string empty)
    {
        var project = rig.Find<ProjectIOController>();
        string path = Path.Combine(rig.Host.Folders.Temp, "saved.a3d");
        Assert.True(project.SaveToPathForTest(path));
        Assert.True(project.OpenFromPathForTest(empty));
        Assert.True(project.OpenFromPathForTest(path));
    }

    // OBJ keeps to ASCII, with a line for each object.
    private static void Obj(StudioRig rig, string[] names, string empty)
    {
        string[] objects = [.. File.ReadLines(Export(rig, "exp-fmt-obj")).Where(line => line.StartsWith("o ", StringComparison.Ordinal))];
        Assert.Equal(
            [.. names.Select(name => "o " + Encoding.ASCII.GetString(Encoding.ASCII.GetBytes(ObjWriter.SanitizeName(name))))],
            objects);
    }

    /// <returns>Where the dialog wrote the whole scene.</returns>
    private static string Export(StudioRig rig, string format, string scope = "exp-scope-all")
    {
        rig.Click("btn-export");
        rig.Click(format);
        rig.Click(scope);
        rig.Click("export-ok");
        rig.Test.StepUntil(() => rig["export-cancel"].Enabled);
        string result = rig.Root.Get<Platform.UI.Label>("export-result").Text;
        Assert.StartsWith("已导出：", result, StringComparison.Ordinal);
        rig.Click("export-cancel");
        return rig.Find<ExportController>().LastExportPathForTest!;
    }

    private static void Import(StudioRig rig, string name, byte[] glb)
    {
        string path = Path.Combine(rig.Host.Folders.Temp, name + ".glb");
        File.WriteAllBytes(path, glb);
        rig.Test.FileDialogs.Answers.Enqueue(path);
        rig.Find<ObjectPanelController>().PieImport();
        rig.Settle();
        rig.Click("import-ok");
        WaitForImport(rig);
    }

    private static void WaitForImport(StudioRig rig)
    {
        var toast = rig.Find<SceneViewport>().Toast;
        rig.Test.StepUntil(() => toast.CurrentText is { } text && (text.StartsWith("已导入", StringComparison.Ordinal) || text.StartsWith("导入失败", StringComparison.Ordinal)));
        Assert.True(toast.CurrentText!.StartsWith("已导入", StringComparison.Ordinal), toast.CurrentText);
        rig.Settle();
    }

    private static void AddPrimitives(StudioRig rig)
    {
        foreach (string item in new[] { "add-box", "add-sphere" })
        {
            rig.Click("obj-add");
            rig.Click(item);
        }
    }

    // As the generation panel and the AI results hand their models over: bytes without a file name.
    private static void ImportGenerated(StudioRig rig)
    {
        rig.Test.Await(ModelImportService.ImportGlbBytesAsync(
            rig.Find<SceneRoot>(), rig.Find<SceneViewport>(), OtherToolScene.Boxes(2, colourEach: false), null,
            ImportOptions.Default, focusCamera: false, CancellationToken.None));
    }

    // Parts of long names, with the paint that an import gives them, whose manifest lies just under the limit of a project
    // file.
    private static void OpenFullProject(StudioRig rig)
    {
        string name = new('n', FullNameLength);
        var model = ImportedModel.Build(
            OtherToolScene.Boxes(FullObjects, colourEach: false, b => $"{b:D4}{name}"), "boxes", CancellationToken.None);
        var doc = new SceneDocument();
        new SceneImportBatchCommand(model.Parts).Apply(doc);
        long room = A3dArchiveFormat.MaxManifestBytes - FullMargin - ArchiveBudget.ManifestBytes(A3dService.ToArchive(doc, null));
        Assert.InRange(room, 0, name.Length * FullObjects);
        SceneObject last = doc.Objects[^1];
        doc.Rename(last, last.Name + new string('n', (int)room));
        string path = Path.Combine(rig.Host.Folders.Temp, "full.a3d");
        A3dService.Save(doc, path, null);
        Assert.True(rig.Find<ProjectIOController>().OpenFromPathForTest(path));
    }

    /// <param name="Given">The names that the road gives beside the default model's, where the test says them.</param>
    private sealed record Road(Action<StudioRig> Setup, Step[] Steps, string[]? Given = null);
}
