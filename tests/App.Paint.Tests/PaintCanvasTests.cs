/*
 * Checks what each paint tool leaves in the stroke, PBR and composite textures, and what it
 * records. The tests share no canvas: each makes an Easel, sets its brush, paints through Apply,
 * Stroke or PaintFromUV, and compares texels. Calling PaintFromUV directly keeps a stroke open, so
 * its state before EndStroke can be inspected. The default brush is red, 20 texels wide, over a
 * white base.
 */
using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.Imaging;
using static Velk.App.Paint.Tests.Easel;

namespace Velk.App.Paint.Tests;

public class PaintCanvasTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255), White = new(255, 255, 255, 255);

    [Fact]
    public void AFillLandsOnExactlyItsTexelsWhateverTheLastStrokeWas()
    {
        using var easel = new Easel();
        // These settings and the eraser stroke are there to leak into the fill if anything can: it
        // must still come out fully opaque and leave the PBR layer alone.
        easel.UsePbr();
        (easel.Brush.opacity, easel.Brush.kind) = (0.4f, PaintBrushKind.Airbrush);
        easel.Apply(PaintToolKind.Eraser, Uv(20, 20), Uv(70, 70));
        byte[] pbr = easel.Pbr.Bytes.ToArray();

        easel.Apply(PaintToolKind.Fill, Uv(20, 20));

        var expected = new PixelImage(Size, Size);
        // The region's slanted side is x + y = 96.25. A texel's centre adds one half to each
        // coordinate, so the last texels inside have x + y = 95, with centres summing to 96.
        expected.Fill((x, y) => x >= 16 && y >= 16 && x + y <= 95 ? Red : White);
        Assert.True(easel.Textures.TryEncodeComposite(out byte[]? png, out _, out _));
        Assert.Equal(expected.Pixels, ImageCodec.Decode(png)!.Pixels);
        Assert.Equal(pbr, easel.Pbr.Bytes);
    }

    [Fact]
    public void RefusedInputRecordsNothing()
    {
        using var easel = new Easel();
        PaintCanvas canvas = easel.Canvas;
        Assert.False(canvas.PaintFromUV(new Vector2(float.NaN, 0.5f)));
        canvas.InputPaintingSuspended = true;
        Assert.False(canvas.PaintFromUV(Uv(20, 20)));

        (canvas.InputPaintingSuspended, canvas.CurrentTool) = (false, PaintToolKind.Fill);
        Assert.False(canvas.PaintFromUV(new Vector2(1.2f, 0.5f)));
        canvas.FillFaceHint = PaintCanvas.OutsideUnitSquare;
        Assert.False(canvas.PaintFromUV(Uv(20, 20)));
        (canvas.FillFaceHint, canvas.FillRegionProvider) = (0, null);
        Assert.False(canvas.PaintFromUV(Uv(20, 20)));

        // Five inputs are refused but only the three fills report why; the NaN point and the
        // suspended input are dropped silently.
        Assert.Equal(["请在 0–1 区内的 UV 岛上点击填充", "请在 0–1 区内的 UV 岛上点击填充", "此处没有可填充的 UV 岛"], easel.Messages);
        Assert.Equal(0, easel.History.StrokeCount);
    }

    [Theory]
    [InlineData(PaintBrushKind.Round, 102)]
    [InlineData(PaintBrushKind.Hard, 102)]
    [InlineData(PaintBrushKind.Marker, 69)]
    public void AStrokeIsEvenAlongItsLengthAndHasTheBrushsOpacityAndWidth(PaintBrushKind kind, int alpha)
    {
        using var easel = new Easel();
        (easel.Brush.kind, easel.Brush.opacity) = (kind, 0.4f);
        // The points are unevenly spaced to show that overlapping dabs do not build up. An opacity
        // of 0.4 gives 0.4 * 255 = 102, and the marker comes out lighter at the same setting.
        easel.Stroke(Uv(20, 64), Uv(21, 64), Uv(60, 64), Uv(108, 64));

        PixelImage layer = easel.Strokes;
        Assert.Equal(new Color32(255, 0, 0, (byte)alpha), layer[64, 64]);
        // The radius is 10 around y = 64: texel 72 has its centre 8.5 away and is painted, while
        // texel 75 is 11.5 away and stays empty.
        Assert.True(layer[64, 72].A > 0);
        Assert.Equal(0, layer[64, 75].A);
        for (int y = 50; y < 78; y++)
            Assert.Single(layer.Row(y)[20..108].ToArray().Distinct());
    }

    [Fact]
    public void ABreakOrALongJumpLeavesAGapInOneStroke()
    {
        using var easel = new Easel();
        easel.Canvas.PaintFromUV(Uv(15, 15));
        // A move of 85 texels is too long to be joined, whereas the test above joins one of 48.
        // The next gap is made by the explicit break, and the single EndStroke inside Stroke keeps
        // it all one entry.
        easel.Canvas.PaintFromUV(Uv(100, 15));
        easel.Canvas.BreakStrokeSegment();
        easel.Stroke(Uv(100, 70));

        PixelImage shown = easel.Composite;
        Assert.Equal([Red, White, Red, White, Red],
            [shown[15, 15], shown[60, 15], shown[100, 15], shown[100, 42], shown[100, 70]]);
        Assert.Equal(1, easel.History.StrokeCount);
    }

    [Fact]
    public void AStabilisedStrokeLagsAndCatchesUpAtItsEnd()
    {
        using var easel = new Easel();
        easel.Brush.stabilizationPixels = 30;
        easel.Canvas.PaintFromUV(Uv(20, 64));
        easel.Canvas.PaintFromUV(Uv(80, 64));
        easel.Canvas.CompositeChanges();
        // The brush trails the pointer by 30 texels, so with the pointer at 80 it has only reached
        // about 50.
        Assert.Equal([Red, White], [easel.Composite[50, 64], easel.Composite[80, 64]]);

        easel.Canvas.EndStroke();
        // EndStroke paints the remaining stretch and refreshes the composite itself, as no other
        // call does so here.
        Assert.Equal(Red, easel.Composite[80, 64]);
    }

    [Fact]
    public void PbrPaintAndTheEraserTouchOnlyTheMaskedChannels()
    {
        using var easel = new Easel();
        Color32 empty = easel.Pbr[0, 0];
        easel.UsePbr(bump: false);
        easel.Stroke(Uv(64, 64));
        Assert.Equal(new Color32(255, 0, 255, 255), easel.Pbr[64, 64]);

        easel.UsePbr(metallic: false);
        easel.Apply(PaintToolKind.Eraser, Uv(64, 64));
        // With metallic masked off, the eraser resets the other channels but leaves red at 255,
        // which shows that red holds metallic.
        Assert.Equal(empty with { R = 255 }, easel.Pbr[64, 64]);
        Assert.Equal(White, easel.Composite[64, 64]);

        easel.Canvas.CurrentStyle = PaintStyle.Toon;
        // Clear acts on the whole layer wherever the tap lands. Under the toon style it spares the
        // PBR layer; under the PBR style it resets the enabled channels.
        easel.Apply(PaintToolKind.Clear, Uv(0, 0));
        Assert.Equal(255, easel.Pbr[64, 64].R);
        easel.UsePbr();
        easel.Apply(PaintToolKind.Clear, Uv(0, 0));
        Assert.Equal(empty, easel.Pbr[64, 64]);
    }

    [Fact]
    public void TheCompositeKeepsTheBasesAlphaAndTheEyedropperReadsIt()
    {
        using var easel = new Easel();
        easel.Textures.BaseRT!.Clear(Color.FromBytes(10, 20, 30, 40));
        // The base was changed outside any stroke, so the whole composite has to be rebuilt before
        // painting.
        easel.Canvas.Composite();
        easel.Stroke(Uv(64, 64));
        Assert.Equal(Red with { A = 40 }, easel.Composite[64, 64]);

        // The point (1, 1) is on the outer corner of the UV square and still counts as inside.
        easel.Apply(PaintToolKind.Eyedropper, Vector2.One);
        Assert.Equal(Color.FromBytes(10, 20, 30, 40), easel.Brush.color);
    }

    [Theory]
    [InlineData(PaintToolKind.Brush, true)]
    [InlineData(PaintToolKind.Eraser, true)]
    [InlineData(PaintToolKind.Brush, false)]
    public void TheCompositeMadeFrameByFrameIsTheOneMadeOfTheStoredLayers(PaintToolKind tool, bool baseVisible)
    {
        using var easel = new Easel();
        easel.UsePbr();
        easel.Textures.BaseRT!.Clear(Color.FromBytes(10, 200, 90, 170));
        (easel.Canvas.BaseVisible, easel.Brush.opacity, easel.Brush.color) = (baseVisible, 0.37f, new Color(0.9f, 0.3f, 0.55f, 0.6f));
        easel.Canvas.Composite();
        easel.Stroke(Uv(10, 30), Uv(70, 90), Uv(120, 20));
        easel.Apply(tool, Uv(20, 100), Uv(100, 40));
        // Taken before the full rebuild below, which has to match it byte for byte. Partial
        // opacity and a translucent colour make any difference in blending or rounding show.
        byte[] frameByFrame = easel.Composite.Bytes.ToArray();

        easel.Canvas.Composite();
        Assert.Equal(frameByFrame, easel.Composite.Bytes);
    }

    [Fact]
    public void AStrokeStopsAtThePointCapAndWarnsOnce()
    {
        // Without a brush material nothing is drawn, which keeps this quick.
        using var easel = new Easel();
        var canvas = new PaintCanvas(easel.Textures, null, null, false) { Brush = { pixelSize = 1, spacing = 0.01f } };
        int recorded = 0;
        canvas.SamplingLimited += easel.Messages.Add;
        canvas.OnStrokeRecorded += (_, _, path, _, _, _, _) => recorded = path.Count;

        // The points jump 60 texels back and forth with tiny spacing, so each move runs into the
        // limit of 1024 samples. 64 such moves make 65536 and there are 69, so the cap is passed;
        // later points are still accepted, but not recorded.
        for (int i = 0; i < 70; i++)
            Assert.True(canvas.PaintFromUV(Uv(i % 2 * 60, 0)));
        canvas.EndStroke();

        Assert.Equal(PaintCanvas.MaxRecordedStrokePoints, recorded);
        Assert.Collection(easel.Messages, text => Assert.Contains("1024", text), text => Assert.Contains("65536", text));
    }
}
