using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

/// <summary>
/// Every road by which much content lands in the scene spreads its work over frames: no frame of the test host's loop sends
/// more than its share of pixels to the GPU, puts more than its share of objects on screen or adds more than its share of
/// rows to the object list, and the scene still changes in one step, with everything shown at the end.
/// </summary>
public class LandingFrameTests
{
    // More than one frame's share of objects and of rows.
    private const int Parts = 600;

    // Each of these images takes a quarter of a frame's share of uploads, and each road brings far more than one share.
    private const int Side = 1024;
    private const int Tints = 12;
    private const int DistinctImages = 9;

    // Above what an open decodes at once, so that the paint is made ready over frames and held until all has landed.
    private const int OpenedImages = 20;

    public static TheoryData<string> Roads =>
        ["many tints of one image", "many distinct images", "many parts", "bytes of a generated model", "opened project",
            "autosave recovery"];

    [Theory]
    [MemberData(nameof(Roads))]
    public void NoFrameDoesMoreThanItsShare(string road)
    {
        using var rig = StudioRig.WithRobot();
        (Func<bool> landed, int objects) = Start(rig, road);
        var frames = new List<(long Uploaded, int Landed, int Rows, int Objects)>();
        int created = CreatedNodes(rig), rows = rig["obj-list"].Children.Count;
        rig.Test.StepUntil(() =>
        {
            (int nowCreated, int nowRows) = (CreatedNodes(rig), rig["obj-list"].Children.Count);
            frames.Add((rig.Test.Graphics.TextureBytesThisFrame, nowCreated - created, nowRows - rows, rig.Doc.Objects.Count));
            (created, rows) = (nowCreated, nowRows);
            return landed();
        });

        Assert.All(frames, frame => Assert.InRange(frame.Uploaded, 0, FrameUploads.BytesPerFrame));
        Assert.All(frames, frame => Assert.InRange(frame.Landed, 0, SceneModelBinder.LandingPartsPerFrame));
        Assert.All(frames, frame => Assert.InRange(frame.Rows, -1, ObjectPanelController.RowsBuiltPerFrame));
        // One step: the count the scene had, then the one it has.
        Assert.Equal(objects, frames[^1].Objects);
        Assert.InRange(frames.Select(frame => frame.Objects).Distinct().Count(), 1, 2);

        var binder = rig.Find<SceneModelBinder>();
        Assert.Equal((objects, 0), (rig.Doc.Objects.Count, binder.LandingCount));
        Assert.Equal(objects, rig["obj-list"].Children.Count);
        Assert.Empty(rig.Test.Errors);
        Assert.DoesNotContain(rig.Test.Warnings, warning => warning.StartsWith("[Binder]", StringComparison.Ordinal));
    }

    // An undo while the parts still land takes the whole import back, and the import then reports nothing, neither a
    // success with an undo button that would take back an older step nor a failure.
    [Fact]
    public void AnUndoWhileThePartsLandTakesTheImportBack()
    {
        using var rig = StudioRig.WithRobot();
        var (root, viewport, binder) = (rig.Find<SceneRoot>(), rig.Find<SceneViewport>(), rig.Find<SceneModelBinder>());
        var import = ModelImportService.ImportGlbBytesAsync(
            root, viewport, OtherToolScene.Boxes(Parts, colourEach: false), "landing", ImportOptions.Default, false,
            CancellationToken.None);
        rig.Test.StepUntil(() => rig.Doc.Objects.Count > 1);
        Assert.True(binder.LandingCount > 0);
        viewport.Undo();

        Assert.Null(rig.Test.Await(import));
        Assert.Single(rig.Doc.Objects);
        Assert.False(viewport.Toast.CurrentText?.StartsWith("已导入", StringComparison.Ordinal));
        Assert.Empty(rig.Test.Errors);
    }

    private static int CreatedNodes(StudioRig rig) =>
        rig.Test.LogLines.Count(line => line.Contains("[Binder] created GO: ", StringComparison.Ordinal));

    /// <returns>When the road has landed, and how many objects the scene then holds.</returns>
    private static (Func<bool> Landed, int Objects) Start(StudioRig rig, string road)
    {
        var (root, viewport) = (rig.Find<SceneRoot>(), rig.Find<SceneViewport>());
        bool Told(string start) => viewport.Toast.CurrentText?.StartsWith(start, StringComparison.Ordinal) == true;
        void Import(byte[] glb) => _ = ModelImportService.ImportGlbBytesAsync(
            root, viewport, glb, "landing", ImportOptions.Default, false, CancellationToken.None);
        int before = rig.Doc.Objects.Count;
        switch (road)
        {
            case "many tints of one image":
                Import(TintedGlb.Build(Tints, [TintedGlb.Gradient(Side)]));
                return (() => Told("已导入"), before + Tints);
            case "many distinct images":
                Import(TintedGlb.Build(DistinctImages, [.. Enumerable.Range(0, DistinctImages).Select(i => TintedGlb.Gradient(Side, i))], distinctTints: false));
                return (() => Told("已导入"), before + DistinctImages);
            case "many parts":
                var dialog = new ImportDialog(rig.Root);
                string path = Path.Combine(rig.Host.Folders.Temp, "parts.glb");
                File.WriteAllBytes(path, OtherToolScene.Boxes(Parts, colourEach: true));
                dialog.Open(path);
                dialog.Confirm();
                return (() => Told("已导入"), before + Parts);
            case "bytes of a generated model":
                Import(OtherToolScene.Boxes(Parts, colourEach: false));
                return (() => Told("已导入"), before + Parts);
            default:
                string dir = road == "opened project" ? ProjectIOController.ProjectsDir : ProjectIOController.AutosaveDir;
                Directory.CreateDirectory(dir);
                string project = Path.Combine(dir, road == "opened project" ? "landing.a3d" : "autosave_0.a3d");
                A3dService.Save(PaintedTriangles(Parts, OpenedImages), project, null);
                Assert.True(rig.Find<ProjectIOController>().OpenFromPathForTest(project));
                return (() => Told("已打开"), Parts);
        }
    }

    /// <summary>
    /// One triangle for each object, in a row, painted by turns with one of <paramref name="images"/> images of this side.
    /// </summary>
    internal static SceneDocument PaintedTriangles(int count, int images, int side = Side)
    {
        byte[][] pngs = [.. Enumerable.Range(0, images).Select(i => TintedGlb.Gradient(side, i))];
        var doc = new SceneDocument();
        for (int i = 0; i < count; i++)
        {
            var poly = new EditablePoly();
            poly.AddVertices([new(i, 0, 0), new(i + 1, 0, 0), new(i, 1, 0)]);
            poly.AddFace([0, 1, 2], 1, [new(0, 0), new(1, 0), new(0, 1)]);
            doc.AddMesh(poly, $"三角{i}").SetPaintPng(pngs[i % images]);
        }
        return doc;
    }
}
