using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;

namespace Velk.App.Paint;

/// <summary>Reads textures back as PNG. Colour and data alike keep their bytes. It waits for the GPU.</summary>
public static class PaintEncode
{
    // Each layer's PNG lives as long as the layer.
    private static readonly ConditionalWeakTable<Texture, LayerPng> Layers = new();

    public static bool TryEncodePng(Texture? source, [NotNullWhen(true)] out byte[]? png, out int width, out int height)
    {
        png = source is { IsDisposed: false } ? ImageCodec.EncodePng(source.ReadImage()) : null;
        (width, height) = png is null ? (0, 0) : (source!.Width, source.Height);
        return png is not null;
    }

    /// <summary>Encodes the paint layers; a missing one gives null. Each keeps its PNG, compressed again only where it changed.</summary>
    internal static byte[]?[] EncodeAll(params Texture?[] sources) => Array.ConvertAll(Updated(sources), layer => layer?.ToPng());

    /// <summary>The exact lengths of <see cref="EncodeAll"/>, compressing only what changed since the last time.</summary>
    internal static long?[] LengthsAll(params Texture?[] sources) =>
        Array.ConvertAll(Updated(sources), layer => layer?.Length);

    private static LayerPng?[] Updated(Texture?[] sources) => Array.ConvertAll(sources, source =>
    {
        if (source?.ReadImage() is not { } image)
            return null;
        var layer = Layers.GetValue(source, texture => new LayerPng(texture.Width, texture.Height));
        layer.Update(image);
        return layer;
    });
}
