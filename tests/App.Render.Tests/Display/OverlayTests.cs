/*
 * Tests what is drawn on top of or beside the model: selection highlights, ghosts, the transform
 * gizmo, the snap grid, the reference image and the topology preview. A renderer queues its draws
 * for the current frame; Draws reads that queue, Stage.Seen reads pixels, and Host.Step ends the
 * frame so the next render is counted alone. Several tests check cost as much as looks: large
 * inputs must collapse into one mesh, unchanged input must reuse it, and memory must come back
 * afterwards.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Topology;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Tests.Support;

namespace Velk.App.Render.Tests;

public class OverlayTests
{
    [Fact]
    public void HighlightsShowOnTheSurfaceTheyLieOnAndAreBatched()
    {
        using var stage = new Stage();
        stage.Doc.AddMesh(Stage.Card());
        using var highlight = new SelectionHighlightRenderer();

        // The second edge has no length and the point count exceeds one batch, so both cases are
        // covered by the same call.
        highlight.Render(
            [.. Enumerable.Repeat(new Vector3(-0.6f, 0.6f, 0), 1030)],
            [(new(-0.9f, -0.5f, 0), new(0.9f, -0.5f, 0)), (Vector3.One, Vector3.One)],
            [Matrix4x4.Identity],
            stage.Camera.PixelSizeAtDepth(4));

        // 1030 points split into 1023 + 7 instances, followed by one edge and one face piece; the
        // edge of zero length is left out.
        Assert.Equal([1023, 7, 1, 1], Draws(stage).Select(draw => draw.InstanceCount));
        // The first three places lie on a marker, on the edge and inside the face piece; the last
        // touches none of them and must keep the card's colour.
        Color32[] seen = [stage.Seen(-0.6f, 0.6f), stage.Seen(0.8f, -0.5f), stage.Seen(0.2f, 0.2f), stage.Seen(-0.5f)];
        Assert.Equal([true, true, true, false], seen.Select(pixel => pixel.R > pixel.G + 50));
        Assert.Single(stage.Host.LogLines, line =>
            line.StartsWith("[Highlight] 材质来源=Resources:Materials/Velk-Highlight shader=Velk/Highlight"));
    }

    [Fact]
    public void AHighlightOfAWholeDenseMeshKeepsItsDrawCheapAndShowsEveryItem()
    {
        using var stage = new Stage();
        using var highlight = new SelectionHighlightRenderer();
        float pixel = stage.Camera.PixelSizeAtDepth(4);
        // One item over the budget is enough to switch from solid instanced markers to a single
        // mesh of lines.
        const int many = SelectionHighlightRenderer.MarkerInstanceBudget + 1;
        Vector3[] points = [.. Enumerable.Range(0, many).Select(i => new Vector3(i * 1e-5f, 0, 0))];
        (Vector3, Vector3)[] edges = [.. points.Select(p => (p, p + new Vector3(0, 0.01f, 0)))];

        highlight.Render(points, edges, null, pixel);
        var lines = Assert.Single(Draws(stage));
        Assert.Equal((MeshTopology.Lines, 1), (lines.Mesh.Topology, lines.InstanceCount));
        // A point becomes a cross of three lines, 6 indices, and an edge becomes one line, 2
        // indices.
        Assert.Equal(3 * 2 * many + 2 * many, lines.Mesh.Indices.Length);

        // Ends the frame so that the draws of the previous render leave the queue; otherwise the
        // checks below would count them too.
        stage.Host.Step();
        highlight.Render(points[..20_000], edges[..20_000], null, pixel);
        var draws = Draws(stage);
        Assert.DoesNotContain(draws, draw => draw.Mesh.Topology == MeshTopology.Lines);
        Assert.Equal(40_000, draws.Sum(draw => draw.InstanceCount));
        // Points and edges are each allowed one triangle budget, hence the factor of two. The cast
        // to long keeps the product of instances and triangles from overflowing.
        Assert.True(
            draws.Sum(draw => (long)draw.InstanceCount * draw.Mesh.TriangleCount) <= 2 * SelectionHighlightRenderer.MarkerTriangleBudget,
            "The markers went over their budget.");

        stage.Host.Step();
        highlight.Render(points[..10], edges[..10], null, pixel);
        draws = Draws(stage);
        Assert.Equal([10, 10], draws.Select(draw => draw.InstanceCount));
        Assert.All(draws, draw => Assert.True(draw.Mesh.TriangleCount > 8, "A small selection lost its round markers."));
    }

    [Fact]
    public void ManyFacePiecesAreOneMeshPlacedOnceAndDrawnAgainAsTheyStand()
    {
        using var stage = new Stage();
        using var highlight = new SelectionHighlightRenderer();
        // Scaling comes before the translation, so the offsets between pieces are not shrunk by
        // the 0.01.
        Matrix4x4[] pieces = [.. Enumerable.Range(0, SelectionHighlightRenderer.MarkerInstanceBudget + 1).Select(i =>
            Matrix4x4.CreateScale(0.01f) * Matrix4x4.CreateTranslation(i * 1e-4f, 0, 0))];

        highlight.Render(null, null, pieces, 0.01f);
        var sheet = Assert.Single(Draws(stage));
        Assert.Equal((1, 3 * pieces.Length), (sheet.InstanceCount, sheet.Mesh.Indices.Length));
        // Takes the second corner of piece 7, index 3 × 7 + 1 = 22: the local corner (1, 0, 0) is
        // scaled to 0.01 and then moved by 7 × 1e-4.
        Assert.Equal(new Vector3(1e-4f * 7 + 0.01f, 0, 0), sheet.Mesh.Positions[3 * 7 + 1]);
        var placed = sheet.Mesh.Positions;
        stage.Host.Step();
        // Drawing again must reuse the placed mesh; getting the same positions array back proves
        // that nothing was rebuilt.
        highlight.RenderAgain();
        Assert.Same(placed, Assert.Single(Draws(stage)).Mesh.Positions);

        stage.Host.Step();
        // Back under the budget, the renderer has to return to instances and must not keep showing
        // the large mesh.
        highlight.Render(null, null, pieces[..10], 0.01f);
        Assert.Equal(10, Assert.Single(Draws(stage)).InstanceCount);
    }

    [Fact]
    public void TheGhostOfAWholeDenseMeshIsOneDrawOfLinesMadeOncePerEdit()
    {
        using var stage = new Stage();
        using var ghost = new GhostRenderer();
        Vector3[] originals = [.. Enumerable.Range(0, SelectionHighlightRenderer.MarkerInstanceBudget + 1).Select(i => new Vector3(i * 1e-5f, 0, 0))];

        ghost.Render(originals);
        var first = Assert.Single(Draws(stage));
        var made = first.Mesh.Positions;
        stage.Host.Step();
        // The same points given in the next frame must not rebuild the lines, so the positions
        // array has to be the same object as before.
        ghost.Render(originals);
        var again = Assert.Single(Draws(stage));

        Assert.Equal((MeshTopology.Lines, 3 * 2 * originals.Length), (first.Mesh.Topology, first.Mesh.Indices.Length));
        Assert.Same(made, again.Mesh.Positions);
        stage.Host.Step();
        ghost.Render(originals[..10]);
        Assert.Equal(10, Assert.Single(Draws(stage)).InstanceCount);
    }

    // Under the instance budget the pieces are drawn as instances, over it as one placed mesh: both give their memory back.
    [Theory]
    [InlineData(SelectionHighlightRenderer.MarkerInstanceBudget)]
    [InlineData(2 * SelectionHighlightRenderer.MarkerInstanceBudget)]
    public void AHugeHighlightGivesItsMemoryBackOnceItIsGone(int pieces)
    {
        using var stage = new Stage();
        using var highlight = new SelectionHighlightRenderer();
        Matrix4x4[] huge = [.. Enumerable.Repeat(Matrix4x4.CreateScale(1e-4f), pieces)];
        float pixel = stage.Camera.PixelSizeAtDepth(4);
        // A forced collection before each reading leaves only reachable memory in the figures, so
        // garbage waiting to be collected is not mistaken for memory held.
        long before = GC.GetTotalMemory(forceFullCollection: true);

        highlight.Render(null, null, huge, pixel);
        stage.Host.Step();
        long held = GC.GetTotalMemory(forceFullCollection: true) - before;
        // The highlight is replaced by one small piece, not disposed, so the renderer itself must
        // let go of its oversized buffers.
        highlight.Render(null, null, [Matrix4x4.Identity], pixel);
        stage.Host.Step(2);
        long kept = GC.GetTotalMemory(forceFullCollection: true) - before;

        // At least 3 corners of 12 bytes per piece must really be held while shown; without this
        // floor, the comparison that follows could pass on tiny numbers.
        Assert.True(held > huge.Length * 3L * 12, $"{held >> 20} MiB while shown");
        Assert.True(kept < held / 8, $"{kept >> 20} of {held >> 20} MiB kept");
    }

    [Theory]
    [InlineData(TransformCommandKind.Move, 1, 40)]
    [InlineData(TransformCommandKind.Move, -1, 40)]
    [InlineData(TransformCommandKind.Scale, 1, 60)]
    [InlineData(TransformCommandKind.Rotate, 1, 30)]
    public void TheGizmoShowsThroughTheModelAlsoInAMirroredSpace(TransformCommandKind kind, int mirror, float distancePx)
    {
        using var stage = new Stage();
        // The enlarged card stands between the camera and the gizmo at the origin, so the handles
        // are visible only if they ignore its depth.
        stage.Doc.AddMesh(Stage.Card()).SetTransform(-Vector3.UnitZ * 2, Vector3.Zero, Vector3.One * 2);
        stage.Host.Step();
        using var gizmo = new TransformAxisRenderer();
        // Handle distances are given in screen pixels; multiplying by the world size of a pixel at
        // the gizmo's depth gives the place to look at.
        float pixel = stage.Camera.PixelSizeAtDepth(4), offset = distancePx * pixel;

        gizmo.Render(Vector3.Zero, kind, Vector3.UnitZ, DragAxis.None, GizmoRing.None, false, pixel, true,
            Matrix4x4.CreateScale(mirror, 1, 1));

        // Seen from the front, the X ring is an upright line and the Y ring a level one.
        var (level, upright) = (stage.Seen(offset * mirror), stage.Seen(0, offset));
        var (x, y) = kind == TransformCommandKind.Rotate ? (upright, level) : (level, upright);
        Assert.True(x.R > x.G + 60 && y.G > y.R + 60, $"{x} {y}");
    }

    [Fact]
    public void ADragBrightensItsHandleDimsTheRestAndTheBallStaysRound()
    {
        using var stage = new Stage();
        using var gizmo = new TransformAxisRenderer();

        gizmo.Render(Vector3.One, TransformCommandKind.Move, Vector3.UnitZ, DragAxis.X, GizmoRing.None, true, 0.01f,
            coordinateToWorld: Matrix4x4.CreateScale(1, 5, 1), worldPixelSize: 0.02f, freeMove: true);

        var draws = Draws(stage);
        // The dragged X handle keeps full opacity while the other two and the free-move ball are
        // dimmed.
        Assert.Equal([1f, 0.495f, 0.495f, 0.495f], draws.Select(draw => MathF.Round(draw.Material.Color.A, 3)));
        // The ball's centre goes through the coordinate space, (1, 1, 1) to (1, 5, 1), but its
        // size is 24 world pixels of 0.02 on all axes. Passing the stretch on to the size would
        // turn it into an ellipsoid.
        Assert.Equal(Matrix4x4.CreateScale(24 * 0.02f) with { Translation = new(1, 5, 1) },
            stage.Host.Graphics.MatricesOf(draws[3])[0]);
    }

    /// <summary>
    /// The second and third rows hide the grid quietly, because it is merely unreadable there. A
    /// step of 0, a NaN and a coordinate 2,000,000 cells out hide it with an error text.
    /// </summary>
    [Theory]
    [InlineData(0.26f, 0f, 0.1f, null, true)]
    [InlineData(0f, 0f, 0.01f, null, false)]
    [InlineData(0f, -9f, 1f, null, false)]
    [InlineData(0f, 0f, 0f, "吸附网格坐标无效", false)]
    [InlineData(float.NaN, 0f, 1f, "吸附网格坐标无效", false)]
    [InlineData(2e5f, 0f, 0.1f, "坐标相对网格间距过大，网格预览已隐藏", false)]
    public void TheSnapGridIsDrawnOnlyWhereItCanBeRead(float x, float z, float step, string? error, bool drawn)
    {
        using var stage = new Stage();
        using var grid = new SnapGridRenderer();

        grid.Render(stage.Camera, Matrix4x4.Identity, new Vector3(x, 0, z), step, plane: 1);

        Assert.Equal((error, drawn), (grid.Error, Draws(stage).Length == 1));
        if (!drawn) return;
        var mesh = Draws(stage)[0].Mesh;
        var built = mesh.Positions;
        // The grid centres on the nearest line: 0.26 / 0.1 rounds to 3, so x runs from 3 - 50 =
        // -47 to 53 cells. That makes 101 lines each way with two ends each, 404 vertices.
        Assert.Equal((404, new Bounds(new(-47 * step, 0, -5), new(53 * step, 0, 5))), (mesh.VertexCount, mesh.Bounds));
        // 0.34 / 0.1 also rounds to 3, so the grid stays where it is and the mesh must not be
        // rebuilt.
        grid.Render(stage.Camera, Matrix4x4.Identity, new Vector3(0.34f, 0, 0), step, plane: 1);
        Assert.Same(built, mesh.Positions);
    }

    [Fact]
    public void TheReferenceImageIsUprightKeepsItsAspectAndCanLieOnTop()
    {
        using var stage = new Stage();
        using var renderer = new ReferenceImageRenderer();
        // Eight by four pixels at a width of 2 give a height of 1, so the image reaches from -0.5
        // to 0.5 and y = 0.6 is already background. Red fills the lower left quarter, which would
        // show up elsewhere if the image were flipped.
        var image = new ArchiveReferenceImage
        {
            Image = A3dTextureFormat.CreatePng(Pictures.Png((x, y) => x < 4 && y < 2 ? Stage.Red : Stage.Blue, 8, 4)),
            Width = 2,
            Opacity = 1,
        };
        renderer.Render(image, stage.Camera, draw: true);
        Assert.Equal([Stage.Red, Stage.Blue, Stage.Background],
            [stage.Seen(-0.8f, -0.4f), stage.Seen(-0.8f, 0.4f), stage.Seen(0, 0.6f)]);
        var texture = Draws(stage)[0].Material.MainTexture!;

        // The card stands nearer to the camera and hides the image unless OnTop is set. Changing
        // that flag must not decode the picture again.
        stage.Doc.AddMesh(Stage.Card()).SetTransform(-Vector3.UnitZ, Vector3.Zero, Vector3.One);
        foreach (bool onTop in (bool[])[false, true])
        {
            stage.Host.Step();
            image.OnTop = onTop;
            renderer.Render(image, stage.Camera, draw: true);
            Assert.Equal((onTop, false), (stage.Seen(0.5f) == Stage.Blue, texture.IsDisposed));
        }

        (image.Image.Hash, image.Image.Width) = ("another", 9);
        // The new hash forces another decode, and the width of 9 contradicts the 8-pixel PNG, so
        // it fails; the old texture must be released all the same.
        renderer.Render(image, stage.Camera, draw: true);
        Assert.Equal(("参考图无法解码，请重新导入", true), (renderer.Error, texture.IsDisposed));
        // Having no image is not a failure, so the earlier error has to disappear.
        renderer.Render(null, stage.Camera, draw: true);
        Assert.Null(renderer.Error);
    }

    [Fact]
    public void AShadedPreviewUploadsInSlicesAndStandsInForTheObjectUntilCleared()
    {
        using var stage = new Stage();
        var source = stage.RendererOf(stage.Doc.AddMesh(Stage.Card()));
        var candidate = Primitives.Create(PrimitiveParams.Sphere(0.5f, 64, 32));
        var (outline, surface) = (TopologyOutlineData.Build(candidate, [0], candidate.FaceCount),
            TopologySurfaceData.BuildShaded(candidate, 0, default));
        var material = new Material(Shader.Find(Shader.UnlitName)) { Color = Stage.Blue };
        using var preview = new TopologyOutlinePreview();
        // A shaded surface needs the renderer it stands in for and a material; without them it is
        // refused.
        Assert.Throws<ArgumentException>(() => preview.SetGeometry(outline, surface));

        preview.SetGeometry(outline, surface, source, material);
        // The sphere is too large for one slice. Until the upload is complete nothing is drawn and
        // the source stays visible, so the object does not vanish in between.
        preview.AdvanceUpload();
        preview.Render(stage.Camera, Matrix4x4.Identity);
        Assert.Equal((true, false, 0), (preview.UploadPending, source.ForcedOff, Draws(stage).Length));

        preview.AdvanceUpload();
        preview.Render(stage.Camera, Matrix4x4.Identity);
        // The sphere's radius is 0.5, so x = 0.9 lies outside it but inside the card; background
        // there proves that the source is hidden.
        Assert.Equal([Stage.Blue, Stage.Blue, Stage.Background], [stage.Seen(0, 0.35f), stage.Seen(0, -0.35f), stage.Seen(0.9f)]);

        // A material disposed by its owner ends the preview at the next render, which must give
        // the source renderer back.
        material.Dispose();
        preview.Render(stage.Camera, Matrix4x4.Identity);
        Assert.False(source.ForcedOff);
    }

    [Fact]
    public void AGhostShowsWhereItsPointLiesInTheWorldForOneFrame()
    {
        using var stage = new Stage();
        using var ghost = new GhostRenderer();
        stage.Host.Step();

        // The matrix moves the point from x = 1 to the origin, the centre of the view; without it
        // the marker would miss the sampled pixel.
        ghost.Render([Vector3.UnitX], Matrix4x4.CreateTranslation(-Vector3.UnitX));
        var seen = stage.Seen();
        Assert.True(seen.R > 2 * seen.G, $"{seen} is not reddish");
        stage.Host.Step();
        Assert.Equal(Stage.Background, stage.Seen());
    }

    [Fact]
    public void WithoutTheirShadersTheOverlaysSaySo()
    {
        using var stage =
            new Stage(TestHost.WithAssets(assets => Directory.Delete(Path.Combine(assets, "shaders"), recursive: true)));
        stage.Doc.AddMesh(Stage.Card());
        // Missing shaders are reported in three ways: the ghost just draws nothing, the grid and
        // the reference image set Error, and the preview throws from its constructor. None of them
        // may log an error.
        new GhostRenderer().Render([Vector3.Zero]);

        Assert.Equal(Stage.Background, stage.Seen());
        Assert.Equal(("吸附网格显示资源缺失", "参考图显示资源不可用"), (new SnapGridRenderer().Error, new ReferenceImageRenderer().Error));
        Assert.Equal("轮廓预览显示资源缺失", Assert.Throws<InvalidOperationException>(() => new TopologyOutlinePreview()).Message);
        Assert.Empty(stage.Host.Errors);
    }

    /// <summary>
    /// Copies the queue, so the result stays usable after a step; the meshes in it are still the
    /// live ones, so their contents can change.
    /// </summary>
    private static DrawCall[] Draws(Stage stage) => stage.Host.Graphics.QueuedDraws.ToArray();
}
