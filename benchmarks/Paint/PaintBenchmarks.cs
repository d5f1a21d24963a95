using BenchmarkDotNet.Attributes;
using Velk.App.Paint;
using Velk.App.Scene;
using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;

namespace Velk.Benchmarks;

/// <summary>A 2048² session with PBR over the robot's texture, and a brush of 64 texels.</summary>
public class PaintBenchmarks : HostedBenchmarks
{
    private const int Size = 2048;
    private const int Stamps = 1000;
    private const int StampsPerFrame = 10;

    private PaintTextureSet _textures = null!;
    private PaintCanvas _canvas = null!;
    private readonly SceneObject _painted = new();
    private int _dabs;

    [GlobalSetup]
    public void Setup()
    {
        string robot = Test.Host.Folders.Asset("models/DefaultModels/korvane_robot_color.png");
        _textures = new PaintTextureSet(Size, withPbr: true, withCheckpoint: true);
        _textures.Allocate(Color.White);
        using var picture = new Texture(ImageCodec.Decode(File.ReadAllBytes(robot))!);
        _textures.BlitBase(picture);
        _canvas = new PaintCanvas(_textures, PaintMaterials.CreateBrushBlit(), PaintMaterials.CreateLayerComposite(), true)
        {
            Brush = { pixelSize = 64, metallicEnabled = true, metallicValue = 1 },
        };
        Stroke(PaintStyle.Pbr);
    }

    [Benchmark(Description = "Stroke of 1,000 stamps over 100 frames (250 ms)")]
    public Color ColorStroke() => Stroke(PaintStyle.WhiteModel);

    [Benchmark(Description = "The same stroke in colour and PBR (250 ms)")]
    public Color PbrStroke() => Stroke(PaintStyle.Pbr);

    [Benchmark(Description = "Flush four 2048² layers (600 ms)")]
    public bool Flush() => PaintPersistence.Flush(new SceneObject(), _textures);

    // Near the project's limit the room that a stroke's paint would take is found exactly after every stroke.
    [Benchmark(Description = "A dab near the project's limit, with its exact room (60 ms)")]
    public long DabNearTheLimit()
    {
        _dabs++;
        _canvas.CurrentStyle = PaintStyle.WhiteModel;
        _canvas.PaintFromUV(new Vector2(0.1f + (0.8f * (_dabs % 97) / 97), 0.3f));
        _canvas.EndStroke();
        return PaintPersistence.ArchivedBytes(_painted, _textures, exact: true);
    }

    // A circle in steps just under the brush's spacing, so that each point is one stamp. The read-back waits for the GPU.
    private Color Stroke(PaintStyle style)
    {
        const float radius = 0.4f, step = 7.9f / Size;
        _canvas.CurrentStyle = style;
        for (int i = 1; i <= Stamps; i++)
        {
            var (sin, cos) = MathF.SinCos(i * step / radius);
            _canvas.PaintFromUV(new Vector2(0.5f) + radius * new Vector2(cos, sin));
            if (i % StampsPerFrame == 0)
                _canvas.CompositeChanges();
        }
        _canvas.EndStroke();
        return PaintCanvas.ReadPixelAtUV(_textures.CompositeRT, new Vector2(0.9f, 0.5f));
    }
}
