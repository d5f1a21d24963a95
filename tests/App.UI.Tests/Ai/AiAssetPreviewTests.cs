/*
 * Loads small GLB models into the asset preview and judges it mainly by the pixels it renders.
 * Load fills a preview and Picture steps the host one frame before reading its texture, so a test
 * changes the preview first and takes a picture afterwards. Other tests cover the playback clock,
 * isolation from the studio and other previews, release of graphics objects, refusals, and the
 * sharing of material textures.
 */
using Velk.Platform;
using Velk.Platform.Gltf;
using Velk.Platform.Imaging;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public sealed class AiAssetPreviewTests
{
    [Fact]
    public void AClipBendsTheSkin()
    {
        using var host = new TestHost();
        using AiAssetPreview preview = Load(host, AiModels.SkinnedStrip());
        Assert.Equal(["bend", "rise"], preview.Clips);
        Assert.Equal((true, "1 部件 / 4 三角面\nstrip"), (preview.HasSkin, preview.Summary));
        Assert.Equal((true, false), TopAndLeft());

        // Seek takes a fraction of the clip, as the long clip below shows, so 3 is held at the
        // end, where the top has swung to the left.
        preview.Seek(3);
        Assert.Equal((false, true), TopAndLeft());
        // The new clip must also clear the bend, or the strip's top would still lie to the left.
        preview.SelectClip("rise");
        Assert.Equal((true, false), TopAndLeft());
        Assert.Throws<NotSupportedException>(() => preview.Wireframe(true));

        (bool, bool) TopAndLeft()
        {
            // The corner pixel is background. One probe lies above the centre, as y grows upwards,
            // and the other to the left at mid height.
            PixelImage picture = Picture(host, preview);
            return (picture[256, 400] != picture[0, 0], picture[110, 256] != picture[0, 0]);
        }
    }

    [Fact]
    public void PlaybackFollowsTheClockHoweverRareTheTicks()
    {
        using var host = new TestHost();
        using AiAssetPreview preview = Load(host, AiModels.SkinnedStrip());
        // These frames pass before playback starts and must not count towards the first tick.
        host.Step(20);
        (preview.Playing, preview.Speed) = (true, 2);
        // At 60 frames a second, 15 frames are 0.25 s, or 0.5 s at double speed. Another 18 add
        // 0.6, and 1.1 wraps to 0.1 in the one-second clip.
        Assert.Equal(0.5f, TickAfter(15), 3);
        Assert.Equal(0.1f, TickAfter(18), 3);
        preview.Loop = false;
        // Without looping, 0.1 + 2 stops at the clip's end, and playback switches itself off.
        Assert.Equal((1f, false), (TickAfter(60), preview.Playing));

        float TickAfter(int frames)
        {
            host.Step(frames);
            preview.Tick();
            return preview.Time;
        }
    }

    [Fact]
    public void PreviewsSeeNeitherEachOtherNorTheSceneAndReleaseEverything()
    {
        using var studio = StudioRig.WithRobot();
        TestHost host = studio.Test;
        // The window has to be at rest before it is recorded, since a later screenshot must match
        // it pixel for pixel.
        host.StepSeconds(4);
        Color32[] window = host.Screenshot().Pixels;
        // At a scale of 1e-5 the square fills the probed pixel only if the view is fitted to the
        // model's size.
        var tiny = new GltfNode { Name = "tiny", Scale = new Vector3(1e-5f), Mesh = [AiModels.Square(AiModels.Painted())] };
        using AiAssetPreview strip = Load(host, AiModels.SkinnedStrip());
        Color32[] alone = Picture(host, strip).Pixels;
        // Counted after the strip has been drawn, so whatever its first picture creates is already
        // included.
        int objects = host.Graphics.LiveObjectCount;

        using AiAssetPreview square = Load(host, GlbWriter.Write(tiny));
        PixelImage plain = Picture(host, square);
        Assert.True(plain[300, 200] is { G: > 120, R: < 100 }, $"{plain[300, 200]}");
        Assert.Equal(alone.AsSpan(), Picture(host, strip).Pixels.AsSpan());
        Assert.Equal(window.AsSpan(), host.Screenshot().Pixels.AsSpan());

        square.Wireframe(true);
        Assert.False(plain.Pixels.SequenceEqual(Picture(host, square).Pixels));
        square.Wireframe(false);
        Assert.Equal(plain.Pixels.AsSpan(), Picture(host, square).Pixels.AsSpan());
        // Half a turn shows the square's back, which is not drawn, so the pixel reads as
        // background.
        square.Rotate(180);
        Assert.Equal(plain[0, 0], Picture(host, square)[300, 200]);
        // The using declaration disposes it once more at the end, so a second Dispose must do no
        // harm.
        square.Dispose();
        Assert.Equal(objects, host.Graphics.LiveObjectCount);
    }

    // A few keys may span any time, and the samplers keep a block of keys for every second of it.
    [Fact]
    public void AClipOfFewKeysOverALongTimePlaysToItsEnd()
    {
        using var host = new TestHost();
        using AiAssetPreview preview = Load(host, GlbFile.Animated(0, 1, 2, 1e5f));

        Assert.Equal(["walk"], preview.Clips);
        preview.Seek(1);
        Assert.Equal(1e5f, preview.Time);
        (preview.Playing, preview.Loop) = (true, false);
        host.Step();
        preview.Tick();
        Assert.False(preview.Playing);
    }

    [Fact]
    public void ARefusedFileLeavesThePreviewEmpty()
    {
        // 128 parts still load, and the list below refuses 129. The first refusal must also clear
        // this loaded model.
        using var host = new TestHost();
        using AiAssetPreview preview = Load(host, AiModels.Glb(Enumerable.Repeat(AiModels.Square(), 128)));
        // Twenty packed maps of 4096 × 4096 come to about 336 million pixels, far past the limit
        // of 134 million.
        GltfTextureUse large = AiModels.Texture(Pictures.Png(AiModels.Green, 4096, 4096));
        // Several cases lie one step past a limit: 4097 pixels, 129 parts, and 1,500,003 indices
        // for 500,001 triangles. That last model has no extent either, so the triangle count must
        // be checked before the bounding box.
        foreach ((byte[] glb, string refusal) in ((byte[], string)[])
        [
            ([1, 2, 3], "GLB预览解码失败"),
            (AiModels.Glb(AiModels.Square(AiModels.Painted(4097))), "预览贴图超过4096像素上限"),
            (AiModels.Glb(Enumerable.Repeat(AiModels.Square(), 129)), "预览部件数量不受支持"),
            (AiModels.Glb(new GltfPrimitive { Positions = [Vector3.One], Indices = [0, 0, 0] }), "模型包围盒无效"),
            (AiModels.Glb(new GltfPrimitive { Positions = [Vector3.One], Indices = new int[1_500_003] }), "预览超过50万三角面上限"),
            (GlbFile.Animated(0, 1, 2, 2e6f), "预览动画的关键帧或时长超出上限"),
            // Each material's own metallic factor makes a packed map of its own of one large image.
            (AiModels.Glb(Enumerable.Range(0, 20).Select(i => AiModels.Square(new GltfMaterial
            {
                MetallicRoughnessTexture = large, Metallic = i / 20f,
            }))), "预览贴图共需 353 百万像素，超过 134 百万像素的上限；请导出时减少或缩小贴图"),
        ])
        {
            Assert.Equal(refusal, Assert.Throws<InvalidOperationException>(() => host.Await(preview.Load(glb, default))).Message);
            Assert.Null(preview.Texture);
            Assert.Empty(host.Graphics.Cameras);
        }
    }

    // Materials that differ only in name are common; they share their textures, the packed metallic-roughness one as well.
    [Fact]
    public void MaterialsOfOneImageAndFactorsShareTheirTextures()
    {
        using var host = new TestHost();
        byte[] png = Pictures.Png(AiModels.Green, 8, 8);
        // Every call wraps the same array in new texture objects, so sharing cannot depend on the
        // wrapper's identity.
        GltfMaterial Material(float metallic) =>
            new() { BaseColorTexture = AiModels.Texture(png), MetallicRoughnessTexture = AiModels.Texture(png), Metallic = metallic };
        var model = new GltfModel();
        float[] metallic = [0, 0, 0, 1];
        model.Nodes.AddRange(metallic.Select(m => new GltfNode { Name = "part", Mesh = [AiModels.Square(Material(m))] }));
        int before = host.Graphics.LiveObjectCount;

        using var materials = new PreviewMaterials(model, default);
        host.Await(materials.Upload(default));
        // One base colour texture, plus one packed map for metallic 0 and one for metallic 1.
        Assert.Equal(3, host.Graphics.LiveObjectCount - before);
    }

    private static AiAssetPreview Load(TestHost host, byte[] glb)
    {
        var preview = new AiAssetPreview();
        host.Await(preview.Load(glb, default));
        return preview;
    }

    private static PixelImage Picture(TestHost host, AiAssetPreview preview)
    {
        host.Step();
        return preview.Texture!.ReadImage();
    }
}
