/*
 * Sets up a painting canvas that tests can drive like a user and read back as pixels. Apply sends
 * points through the canvas with one tool and ends the stroke; the canvas then reports the
 * operation, which is recorded in History. The images are read from the render textures on each
 * access, and refusals and warnings gather in Messages. Dispose also fails the test if the host
 * logged errors.
 */
using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.Imaging;
using Velk.Tests.Support;

namespace Velk.App.Paint.Tests;

/// <summary>A small canvas on real GL whose operations go into a history. Its fill region is one triangle.</summary>
internal sealed class Easel : IDisposable
{
    public const int Size = 128;

    public Easel(bool withPbr = true, long historyBytes = PaintHistory.DefaultMaxIncrementBytes)
    {
        // The host already exists here, because its property initializer runs before this body;
        // the textures need its graphics context.
        Textures = new PaintTextureSet(Size, withPbr, withCheckpoint: true);
        Textures.Allocate(Color.White);
        Canvas = new PaintCanvas(Textures, PaintMaterials.CreateBrushBlit(), PaintMaterials.CreateLayerComposite(), true)
        {
            FillRegionProvider = (_, _) => new PaintFillRegion([0], [[Uv(16, 16), Uv(80.25f, 16), Uv(16, 80.25f)]]),
        };
        Canvas.Brush.pixelSize = 20;
        Canvas.FillRejected += Messages.Add;
        Canvas.SamplingLimited += Messages.Add;
        History = new PaintHistory(Canvas, Textures, 0, maxIncrementBytes: historyBytes);
        // Every finished operation reaches the history by this route, so StrokeCount tells how
        // many were recorded.
        Canvas.OnStrokeRecorded += (op, tool, path, spec, color, values, mask) =>
            History.Record(PaintHistory.Build(default, 0, op, path, spec, tool, color, values, mask, Canvas.LastFillFaces));
        Canvas.Composite();
    }

    public TestHost Host { get; } = new();
    public PaintTextureSet Textures { get; }
    public PaintCanvas Canvas { get; }
    public PaintHistory History { get; }
    public BrushSettings Brush => Canvas.Brush;
    public List<string> Messages { get; } = [];
    public PixelImage Strokes => Textures.ColorRT!.ReadImage();
    public PixelImage Pbr => Textures.PbrRT!.ReadImage();
    public PixelImage Composite => Textures.CompositeRT!.ReadImage();
    public byte[] AllLayers => [.. Strokes.Bytes, .. Pbr.Bytes, .. Composite.Bytes];

    /// <summary>
    /// Whole numbers fall on texel corners, not centres: the centre of texel 20 is at 20.5.
    /// </summary>
    public static Vector2 Uv(float x, float y) => new Vector2(x, y) / Size;

    /// <summary>Composites after every point, as the frames of a live stroke do.</summary>
    public void Apply(PaintToolKind tool, params Vector2[] points)
    {
        Canvas.CurrentTool = tool;
        foreach (var point in points)
        {
            Canvas.PaintFromUV(point, 1);
            Canvas.CompositeChanges();
        }
        // Only this call closes the operation, so all the points of one Apply, and any painted
        // just before it, form one history entry.
        Canvas.EndStroke();
    }

    public void Stroke(params Vector2[] points) => Apply(PaintToolKind.Brush, points);

    public void UsePbr(bool metallic = true, bool bump = true, bool roughness = true)
    {
        Canvas.CurrentStyle = PaintStyle.Pbr;
        (Brush.metallicEnabled, Brush.bumpEnabled, Brush.roughnessEnabled) = (metallic, bump, roughness);
        Brush.metallicValue = Brush.bumpValue = Brush.roughnessValue = 1;
    }

    public void Dispose()
    {
        // The check comes after the host is disposed, so a failing assertion does not leave it
        // alive.
        var errors = Host.Errors;
        Host.Dispose();
        Assert.Empty(errors);
    }
}
