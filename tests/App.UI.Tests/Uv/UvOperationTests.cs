/*
 * Drives the UV editor's unwrap, pack, density, share and quality commands through the studio UI
 * and checks what comes out: corner UVs, toasts, labels and screenshot pixels. Tests that need
 * charts at known places start from UvRig's strip of three quads, while the unwrap tests use
 * ViewportRig's own object and one test loads the robot model. Each test builds and disposes its
 * own rig, so no state passes between them. Refusals are proved by comparing UVs, undo depth or
 * toast text with what they were before the command.
 */
using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;
using Velk.Platform;
using Velk.Platform.Imaging;
using Velk.Platform.UI;
using Velk.Tests.Support;
using static Velk.App.UI.Tests.UvRig;

namespace Velk.App.UI.Tests;

public class UvOperationTests
{
    [Theory]
    [InlineData("平面投影")]
    [InlineData("保角 LSCM")]
    public void AnUnwrappedTextureReadsTheRightWayRoundFromOutside(string method)
    {
        using var rig = new ViewportRig();
        var editor = rig.Studio.Find<UvEditorController>();
        rig.Studio.Root.Get<Dropdown>("uv-unwrap-method").Value = method;
        // With every edge a seam, each face becomes a chart of its own. LSCM needs this:
        // AMeshThatCannotBeUnwrappedKeepsItsUvs runs it without seams and is refused.
        foreach (long edge in rig.Poly.EdgeKeys)
            rig.Object.Seams.Add(EdgeKey.Min(edge), EdgeKey.Max(edge));
        editor.ApplyUnwrap();
        rig.Object.SetPaintPng(UvAsRedAndGreen());
        rig.Studio.Find<SceneModelBinder>().SetRenderMode(SceneModelBinder.RenderMode.Texture);
        rig.Selection.SetLevel(SubObjectLevel.Face);
        rig.Studio.Settle();

        var picture = rig.Test.Screenshot();
        // Reads back the texture position drawn at a point of the z = -0.5 face, red for the image
        // column and green for the row.
        Vector2 Seen(float x, float y)
        {
            var at = rig.Screen(new Vector3(x, y, -0.5f));
            return new Vector2(picture[(int)at.X, (int)at.Y].R, picture[(int)at.X, (int)at.Y].G);
        }

        Vector2 right = Seen(0.4f, 0.1f) - Seen(-0.4f, 0.1f), up = Seen(0.1f, 0.4f) - Seen(0.1f, -0.4f);
        // The cross product of the two colour steps is positive when u and v turn the same way as
        // right and up on the face, and negative when the texture is mirrored. The floor of 50
        // also fails a flat colour, whose steps are both zero.
        Assert.InRange(right.X * up.Y - right.Y * up.X, 50, float.MaxValue);
        Assert.Empty(UvQualityReport.Analyze(rig.Poly, 15, 100).Faces[UvQualityKind.Mirrored]);
    }

    [Fact]
    public void AnImportedModelIsNotReportedMirroredAndIsDrawnWhole()
    {
        using var rig = StudioRig.WithRobot();
        var editor = rig.Find<UvEditorController>();
        editor.SetOpen(true);
        editor.RunQuality(select: false, selectFaces3D: false);
        rig.Settle();
        Assert.Contains("镜像 0 ", rig.Root.Get<Label>("uv-quality-report").Text);
        // Equal counts show that the canvas left out no face of the model.
        Assert.Equal(rig.Doc.Current!.Poly!.FaceCount, editor.CanvasForTest.LastIslandPolyCountForTest);
    }

    [Fact]
    public void BadFieldsAreRefusedOrMended()
    {
        using var rig = new UvRig();
        // Selects the first quad, whose corners 0 and 2 are measured after the valid density run
        // below.
        rig.Tap(Center(0));
        (string Field, string[] Texts, string Button, string Message)[] refusals =
        [
            ("uv-density-target", ["-1", "1e7", "abc", "", "NaN"], "uv-density-run", "密度请输入 0～1000000；0 表示自动统一"),
            ("uv-quality-angle", ["0", "181", "NaN"], "uv-quality-run", "角度阈值须大于0且不超过180°"),
        ];
        foreach (var (field, texts, button, message) in refusals)
        {
            Assert.All(texts, text =>
            {
                // Blanks the toast so that the message from the previous text cannot pass for a
                // new one.
                rig.Viewport.Toast.Show("");
                rig.Type(field, text);
                rig.Studio.PauseBetweenClicks();
                rig.Studio[button].Click();
                Assert.Equal((message, 0), (rig.ToastText, rig.UndoDepth));
            });
        }

        rig.Type("uv-density-target", "512");
        rig.Studio.Click("uv-density-run");
        // The chart grows from 0.25 to 0.5 wide. The quad is one unit wide, so 512 per unit comes
        // to 512 / 1024 of the tile.
        Assert.Equal(0.5f, rig.Uvs[2].X - rig.Uvs[0].X, 1e-5f);
        rig.Type("uv-pack-padding-input", "99");
        rig.Studio.Click("uv-pack-run");
        Assert.Equal("64", rig.Studio.Root.Get<TextField>("uv-pack-padding-input").Value);
        // The padding of 99 was cut to 64, and the leftmost chart stands that far from the tile's
        // edge: 64 / 1024 = 1/16.
        Assert.Equal(1f / 16, rig.Uvs.Min(uv => uv.X), 1e-5f);
    }

    [Fact]
    public void APackOfTooManyIslandsIsRefusedWithAToastAndChangesNothing()
    {
        using var rig = new UvRig();
        // The fixed seed gives the same layout on each run. Every corner stays below 0.8 + 0.11 =
        // 0.91, inside the tile.
        var random = new Random(3);
        var poly = new EditablePoly();
        for (int island = 0; island < 4000; island++)
        {
            float u = 0.8f * random.NextSingle(), v = 0.8f * random.NextSingle();
            float width = 0.01f + 0.1f * random.NextSingle(), height = 0.01f + 0.1f * random.NextSingle();
            // Each triangle gets three new vertices, even where positions coincide with its
            // neighbour's, so no edge is shared and the mesh has 4000 islands.
            int a = poly.AddVertex(new Vector3(island, 0, 0)), b = poly.AddVertex(new Vector3(island + 1, 0, 0));
            int c = poly.AddVertex(new Vector3(island, 1, 0));
            poly.AddFace([a, b, c], 1, [new(u, v), new(u + width, v), new(u, v + height)]);
        }
        rig.Studio.Doc.SetCurrent(rig.Studio.Doc.AddMesh(poly));
        rig.Studio.Settle();
        // A copy, so that it still holds the old values if the pack writes to the mesh.
        Vector2[] before = [.. poly.CornerUvs];

        rig.Editor.RunPack();
        Assert.Equal(UvPropsPanelLogic.PackTooManyIslandsText(4000), rig.ToastText);
        Assert.Equal(before, poly.CornerUvs.ToArray());
    }

    [Fact]
    public void PackingWhilePaintingMeasuresPaddingOnThePaintedTextures()
    {
        using var rig = new UvRig();
        rig.Object.SetPaintPng(Pictures.Png(new Color32(200, 200, 200, 255), 64));
        Assert.True(rig.Viewport.EnterPaintMode());
        int size = rig.Viewport.PaintEntry!.TextureSize;
        // The painted picture was given as 64 pixels, so unless the paint texture has another size
        // the note below could not show which of the two was used.
        Assert.NotEqual(64, size);
        rig.Editor.RunPack();
        Assert.Contains($"/ {size}px 基准", rig.Studio.TextOf("uv-pack-resolution-note"));
    }

    [Theory]
    [InlineData(UvEditorController.IdShareU)]
    [InlineData(UvEditorController.IdShareMirrorU)]
    public void ASelectionThatReachesNoFaceRecordsNothing(string action)
    {
        using var rig = new UvRig();
        // The strip has faces 0 to 2, so the selection is not empty but names no existing face.
        rig.Editor.SelectionForTest.ApplyMany([99], UvSelectionMode.Replace);
        var before = (rig.UndoDepth, rig.ToastText);
        rig.Editor.RunShare(action);
        Assert.Equal(before, (rig.UndoDepth, rig.ToastText));
    }

    [Fact]
    public void ASharedIslandOverSeveralLayersHasOneMarkerAndEverySliceIsCounted()
    {
        const int cells = 20, rim = 1300;
        using var rig = new UvRig();
        var poly = new EditablePoly();
        for (int i = 0; i <= cells; i++)
            for (int j = 0; j <= cells; j++)
                poly.AddVertex(new Vector3(i, j, 0));
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                // Vertices were added with j running fastest, so +1 steps along j and + cells + 1
                // along i. For i = 1, j = 0 the face is 21, 22, 43, 42, in the same order as
                // corners.
                int at = i * (cells + 1) + j;
                (int U, int V)[] corners = [(i, j), (i, j + 1), (i + 1, j + 1), (i + 1, j)];
                poly.AddFace([at, at + 1, at + cells + 2, at + cells + 1], 1,
                    [.. corners.Select(corner => new Vector2(1 + 0.5f * corner.U / cells, 0.5f * corner.V / cells))]);
            }
        int first = poly.VertexCount;
        // Negative angles wind the polygon clockwise in x and y, as the grid's quads are wound.
        var circle = Enumerable.Range(0, rim).Select(k => -2 * MathF.PI * k / rim).ToArray();
        poly.AddVertices([.. circle.Select(angle => new Vector3(MathF.Cos(angle), MathF.Sin(angle), 5))]);
        poly.AddFace([.. Enumerable.Range(first, rim)], 1,
            [.. circle.Select(angle => new Vector2(0.5f + 0.2f * MathF.Cos(angle), 0.5f + 0.2f * MathF.Sin(angle)))]);
        rig.Studio.Doc.SetCurrent(rig.Studio.Doc.AddMesh(poly));
        rig.Studio.Settle();

        var canvas = rig.Canvas;
        int[] layers = [.. Enumerable.Range(0, canvas.LayerCountForTest)];
        // Guards the setup: the sums below prove little unless the charts really spread over
        // several layers.
        Assert.True(layers.Length > 4, $"{layers.Length} layers");
        Assert.Equal(
            (1, cells * cells + 2),
            (layers.Sum(canvas.LayerMarkerCountForTest), layers.Sum(canvas.LayerIslandCountForTest)));
    }

    [Fact]
    public void AMeshThatCannotBeUnwrappedKeepsItsUvs()
    {
        using var rig = new ViewportRig();
        Vector2[] before = [.. rig.Poly.CornerUvs];
        // No seams are marked here, so the unwrap must fail with a toast that mentions seams and
        // leave no undo step.
        rig.Studio.Root.Get<Dropdown>("uv-unwrap-method").Value = "保角 LSCM";
        rig.Studio.Find<UvEditorController>().ApplyUnwrap();
        Assert.Contains("缝", rig.ToastText);
        Assert.Equal(before, rig.Poly.CornerUvs.ToArray());
        Assert.Equal(0, rig.Viewport.UndoDepthForTest);
    }

    [Fact]
    public void TheHeatMapOutlivesATapButNotAnEditAndFindingsCanBeSelected()
    {
        using var rig = new UvRig();
        // Takes a new screenshot at each call, so it shows the canvas as it is after the latest
        // click.
        Color32 Shown(Vector2 uv) => rig.Test.Screenshot()[(int)rig.Screen(uv).X, (int)rig.Screen(uv).Y];
        var probe = Center(0) + new Vector2(0.02f);
        rig.Studio.Click("uv-quality-heat");
        rig.Tap(Center(1));
        Assert.True(Shown(probe) is { R: < 60, B: > 180 });

        // Mirrors quad 1, which the tap selected. The probe lies on quad 0, so its lost blue shows
        // that the edit drops the whole heat map and not just the edited chart's colours.
        rig.Studio.Click("uv-tool-mirror");
        Assert.True(Shown(probe).B < 120);
        Assert.StartsWith("热图待计算", rig.Studio.Root.Get<Label>("uv-quality-heat-legend").Text);

        rig.Tap(Center(2));
        rig.Studio.Click("uv-quality-select");
        // The kind first chosen in the dropdown has no findings, so quad 2 must stay selected.
        Assert.Equal(("本次报告没有该类结果，现有选择已保留", 2), (rig.ToastText, rig.Selected.Single()));
        // The enum value serves as the index, so the dropdown must list the kinds in the enum's
        // order.
        rig.Studio.Root.Get<Dropdown>("uv-quality-kind").Index = (int)UvQualityKind.Mirrored;
        rig.Studio.Click("uv-quality-select");
        Assert.Equal([1], rig.Selected);
        rig.Studio.Click("uv-quality-select-faces");
        // Selecting faces hands the finding over to the 3D view: the editor closes and quad 1 is
        // selected there as a face.
        Assert.False(rig.Editor.IsOpen);
        Assert.Equal([1L], rig.Viewport.Selection.GetSelected(SubObjectLevel.Face));
    }

    /// <summary>
    /// Makes a picture whose pixel at column x, row y has red x and green y. At 256 pixels a side
    /// both fit a byte exactly, so a rendered colour tells which texel was sampled.
    /// </summary>
    private static byte[] UvAsRedAndGreen()
    {
        var image = new PixelImage(256, 256);
        for (int i = 0; i < 256 * 256; i++)
            image[i % 256, i / 256] = new Color32((byte)(i % 256), (byte)(i / 256), 0, 255);
        return ImageCodec.EncodePng(image);
    }
}
