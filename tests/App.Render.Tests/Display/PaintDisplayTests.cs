/*
 * Tests how an object's paint reaches the screen: decoding, sharing and releasing textures, alpha
 * policies, emission and painted relief. Painted sets up the usual case, a card with one picture
 * in Texture mode after a step, and the tests then change paint, settings or the current object
 * and look at the material or a pixel. A change to paint or settings shows only after Host.Step.
 * Colours on shaded surfaces are compared by ranges, since lighting shifts them.
 */
using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Subdivide;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;
using Velk.Tests.Support;

namespace Velk.App.Render.Tests;

public class PaintDisplayTests
{
    private static readonly Color32 Gray = new(150, 150, 150, 255);

    [Fact]
    public void ObjectsShareAnImageAndOneBeyondTheMemoryBudgetStaysUndecoded()
    {
        using var stage = new Stage();
        // At four bytes a pixel the 512 by 512 picture alone needs 1 MiB, as much as the whole
        // device memory set here, while the small one fits easily.
        stage.Host.Device.MemoryMb = 1;
        stage.Binder.SetRenderMode(SceneModelBinder.RenderMode.Texture);
        var first = stage.Doc.AddMesh(Stage.Card());
        first.SetPaintPng(Pictures.Png(Stage.Red));
        var copy = stage.Doc.Duplicate(first);
        var huge = stage.Doc.AddMesh(Stage.Card());
        huge.SetPaintPng(ImageCodec.EncodePng(new PixelImage(512, 512)));
        stage.Host.Step();

        var shared = stage.RendererOf(first).Material!.MainTexture!;
        Assert.Same(shared, stage.RendererOf(copy).Material!.MainTexture);
        Assert.Null(stage.RendererOf(huge).Material!.MainTexture);
        var notices = stage.Host.Host.Shared<BudgetNotices>();
        Assert.True(notices.TryTake(out string told));
        Assert.StartsWith("贴图超出显示内存预算", told);
        // Marking the object dirty makes the binder look at the oversized picture again, but the
        // user must not be told about it twice.
        huge.MarkRenderDirty();
        stage.Host.Step();
        Assert.False(notices.TryTake(out _));
        // The texture belongs to its users together: removing the first object leaves it alive for
        // the copy, and removing the last one disposes it.
        stage.Doc.Remove(first);
        Assert.False(shared.IsDisposed);
        stage.Doc.Remove(copy);
        Assert.True(shared.IsDisposed);
    }

    [Fact]
    public void ChangingTheCurrentObjectOrASettingDecodesNothing()
    {
        using var stage = Painted(Pictures.Png(Stage.Red), out var obj);
        var texture = stage.RendererOf(obj).Material!.MainTexture!;

        // The new box becomes the current object, so the painted card turns see-through at opacity
        // 0.3, with its texture kept.
        var box = stage.Doc.AddMesh(Stage.Box());
        var seeThrough = stage.RendererOf(obj).Material!;
        Assert.Equal((RenderQueues.Transparent, 0.3f, texture),
            (seeThrough.RenderQueue, seeThrough.Color.A, seeThrough.MainTexture));
        stage.Doc.SetCurrent(obj);
        var opaque = stage.RendererOf(obj).Material!;
        stage.Doc.SetCurrent(box);
        stage.Doc.SetCurrent(obj);
        // Both the opaque and the see-through material are kept when the current object changes,
        // so going back gives the same instance instead of a new one.
        Assert.Equal((opaque, false), (stage.RendererOf(obj).Material, seeThrough.IsDisposed));
        stage.Doc.SetCurrent(box);

        // Only a factor is set and no emission picture, so the factor switch reads 1 and the
        // texture switch 0, on the same main texture.
        obj.SetMaterialSettings(null, new ArchiveEmission { Factor = [1, 0, 0] }, 2);
        stage.Host.Step();
        var glowing = stage.RendererOf(obj).Material!;
        Assert.Equal((texture, 1f, 0f),
            (glowing.MainTexture, glowing.GetFloat("_PaintEmissionFactor"), glowing.GetFloat("_UsePaintEmissionTex")));
        Assert.False(texture.IsDisposed);
    }

    [Fact]
    public void ReplacedAndDiscardedPaintLeaveTheScreenWithTheNextFrame()
    {
        using var stage = Painted(Pictures.Png(Stage.Red), out var obj);

        obj.SetPaintPng(Pictures.Png(Stage.Blue));
        stage.Host.Step();
        Assert.True(stage.Seen() is { R: < 80, B: > 150 });

        obj.ClearPaint();
        stage.Host.Step();
        // Without paint the card shows its pale base colour, high in red and blue alike, which
        // neither picture could give.
        Assert.True(stage.Seen() is { R: > 180, B: > 180 });
    }

    [Fact]
    public void ASubdividedObjectKeepsItsPaint()
    {
        using var stage = Painted(Pictures.Png((x, _) => x < 4 ? Stage.Red : Stage.Blue), out var obj);

        // The left half must stay red and the right half blue, which fails if subdivision loses or
        // mirrors the UVs.
        obj.Subdiv!.SetSettings(SubdivSettings.On(2));
        stage.Host.Step();

        Assert.True(stage.Seen(-0.4f) is { R: > 150, B: < 80 } && stage.Seen(0.4f) is { R: < 80, B: > 150 });
    }

    /// <summary>
    /// The picture's alpha is 51 / 255 = 0.2. Opaque ignores it and shows 200; a mask cuts it at
    /// 0.5 but keeps it at 0.1; blending gives 200 × 0.2 = 40 over a background without red.
    /// </summary>
    [Theory]
    [InlineData(ArchiveSurface.AlphaOpaque, 0.5f, 200)]
    [InlineData(ArchiveSurface.AlphaMask, 0.5f, 0)]
    [InlineData(ArchiveSurface.AlphaMask, 0.1f, 200)]
    [InlineData(ArchiveSurface.AlphaBlend, 0.5f, 40)]
    public void TheSurfacePolicyDecidesWhatAlphaDoes(int alphaMode, float cutoff, int expectedRed)
    {
        using var stage = Painted(Pictures.Png(new Color32(200, 0, 0, 51)), out var obj);
        obj.SetMaterialSettings(
            new ArchiveSurface { AlphaMode = alphaMode, AlphaCutoff = cutoff, Unlit = true, DoubleSided = true }, null, 1);
        // Turns the back of the card to the camera, so the picture is visible only if DoubleSided
        // is honoured.
        obj.SetTransform(Vector3.Zero, new Vector3(0, 180, 0), Vector3.One);
        stage.Host.Step();

        Assert.InRange(stage.Seen().R, expectedRed - 1, expectedRed + 1);
    }

    // The key light comes from the upper right, and a slope that rises to the left or downwards faces it.
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(-1, 0, true)]
    [InlineData(0, -1, true)]
    [InlineData(0, 1, false)]
    public void PaintedHeightIsLitLikeTheNormalMapThatItExportsAs(int riseRight, int riseUp, bool facesTheLight)
    {
        using var stage = Painted(Pictures.Png(Gray), out var obj);
        // Green carries the height. Over the 8 pixels it runs from 128 - 122.5 to 128 + 122.5, cut
        // to 5 and 250, so the slope never wraps around in a byte.
        byte[] slope =
            Pictures.Png((x, y) => new Color32(0, (byte)(128 + 35 * ((x - 3.5f) * riseRight + (y - 3.5f) * riseUp)), 255, 255));
        byte[] level = Pictures.Png(new Color32(0, 0, 255, 255));

        int flat = Brightness(level, null), fromHeight = Brightness(slope, null);
        // The same slope is given as a normal map over a level height, so the relief comes from
        // the map alone and is not counted twice.
        int fromMap = Brightness(level, ExportService.ConvertPaintPbrPng(slope, normal: true));

        // The relief must change the brightness by more than 2 in the right direction; otherwise
        // two flat results would also pass the comparison that follows.
        Assert.True(facesTheLight ? fromHeight > flat + 2 : fromHeight < flat - 2, $"{fromHeight} against {flat}");
        Assert.InRange(fromMap, fromHeight - 1, fromHeight + 1);

        int Brightness(byte[] pbr, byte[]? normal)
        {
            // Keeps the base colour and swaps only the relief pictures, so the three readings
            // differ in nothing but the relief.
            obj.RestorePaint(obj.Paint!.Texture, A3dTextureFormat.CreatePng(pbr),
                normal == null ? null : A3dTextureFormat.CreatePng(normal));
            stage.Host.Step();
            return stage.Seen().R;
        }
    }

    /// <summary>
    /// The caller owns the returned stage and has to dispose it.
    /// </summary>
    private static Stage Painted(byte[] png, out SceneObject obj)
    {
        var stage = new Stage();
        stage.Binder.SetRenderMode(SceneModelBinder.RenderMode.Texture);
        obj = stage.Doc.AddMesh(Stage.Card());
        obj.SetPaintPng(png);
        stage.Host.Step();
        return stage;
    }
}
