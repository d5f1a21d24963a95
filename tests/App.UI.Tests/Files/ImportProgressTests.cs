using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Imaging;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public class ImportProgressTests
{
    private const int Side = 4096;

    // Frames go on while an import decodes, tints, encodes and uploads a large texture, by every road that imports a GLB:
    // the toast tells how far it has come, and the document changes once, when the part lands with its paint ready to show.
    // The other roads (the generation panel's and the AI results') hand their bytes to the same import.
    [Fact]
    public void EveryRoadLetsFramesGoOnWithProgressAndLandsOnce()
    {
        using var rig = StudioRig.WithRobot();
        (SceneRoot root, SceneViewport viewport) = (rig.Find<SceneRoot>(), rig.Find<SceneViewport>());
        // Each road tints otherwise, so that its image is not shown already.
        string path = Path.Combine(rig.Host.Folders.Temp, "large.glb");
        File.WriteAllBytes(path, LargeTintedGlb(0.5f));
        foreach ((string road, Action start) in ((string, Action)[])
        [
            ("import dialog", () =>
            {
                var dialog = new ImportDialog(rig.Root);
                dialog.Open(path);
                dialog.Confirm();
            }),
            ("GLB bytes", () => _ = ModelImportService.ImportGlbBytesAsync(
                root, viewport, LargeTintedGlb(0.25f), "large", ImportOptions.Default, false, CancellationToken.None)),
        ])
        {
            int before = rig.Doc.Objects.Count;
            var (texts, counts) = (new List<string>(), new List<int>());
            start();
            rig.Test.StepUntil(() =>
            {
                texts.Add(viewport.Toast.CurrentText ?? "");
                counts.Add(rig.Doc.Objects.Count);
                return texts[^1].StartsWith("已导入", StringComparison.Ordinal);
            });

            // The colour's upload takes a slice of rows a frame, from the rows the import decoded: nothing is left to decode
            // again for show.
            Assert.True(texts.Count(text => text.StartsWith("正在导入：处理贴图 ", StringComparison.Ordinal)) >= 3, road);
            Assert.DoesNotContain(texts, text => text.StartsWith("正在导入：准备显示 0/", StringComparison.Ordinal));
            Assert.Equal([.. Enumerable.Repeat(before, counts.Count - 1), before + 1], counts);
        }

        Assert.Empty(rig.Test.Errors);
        Assert.DoesNotContain(rig.Test.Warnings, warning => warning.StartsWith("[Binder]", StringComparison.Ordinal));
    }

    // A project of more paint than a frame decodes unnoticed opens as an import lands: frames go on while its paint is made
    // ready, with the progress on the toast, and the scene changes once, with the paint ready to show.
    [Fact]
    public void AProjectOfLargePaintOpensWhileFramesGoOn()
    {
        using var rig = StudioRig.WithRobot();
        (SceneRoot root, SceneViewport viewport) = (rig.Find<SceneRoot>(), rig.Find<SceneViewport>());
        var project = rig.Find<ProjectIOController>();
        foreach (float red in (float[])[0.25f, 0.75f])
        {
            rig.Test.Await(ModelImportService.ImportGlbBytesAsync(
                root, viewport, LargeTintedGlb(red), "large", ImportOptions.Default, false, CancellationToken.None));
        }

        int objects = rig.Doc.Objects.Count;
        Directory.CreateDirectory(ProjectIOController.ProjectsDir);
        string path = Path.Combine(ProjectIOController.ProjectsDir, "large.a3d");
        Assert.True(project.SaveToPathForTest(path), project.LastSaveFailure);
        foreach (var obj in rig.Doc.Objects.ToArray())
            rig.Doc.Remove(obj);
        rig.Test.Step();

        var (texts, counts) = (new List<string>(), new List<int>());
        Assert.True(project.OpenFromPathForTest(path));
        rig.Test.StepUntil(() =>
        {
            texts.Add(viewport.Toast.CurrentText ?? "");
            counts.Add(rig.Doc.Objects.Count);
            return texts[^1].StartsWith("已打开", StringComparison.Ordinal);
        });

        Assert.True(texts.Count(text => text.StartsWith("正在打开：准备显示 ", StringComparison.Ordinal)) >= 3);
        Assert.Equal([.. Enumerable.Repeat(0, counts.Count - 1), objects], counts);
        Assert.Empty(rig.Test.Errors);
        Assert.DoesNotContain(rig.Test.Warnings, warning => warning.StartsWith("[Binder]", StringComparison.Ordinal));
    }

    // A gradient that compresses well, tinted so that the import makes a PNG of its own from it.
    private static byte[] LargeTintedGlb(float red)
    {
        var image = new PixelImage(Side, Side);
        image.Fill((x, y) => new Color32((byte)x, (byte)y, (byte)(x >> 8), 255));
        string uri = "data:image/png;base64," + Convert.ToBase64String(ImageCodec.EncodePng(image));
        return HandMadeGlb.Build(
            "images", $$"""[{"uri": "{{uri}}"}]""",
            "materials/0/pbrMetallicRoughness/baseColorFactor", $"[{red}, 0.8, 0.8, 1]");
    }
}
