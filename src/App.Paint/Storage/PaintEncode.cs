using System.Diagnostics.CodeAnalysis;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;

namespace Velk.App.Paint;

/// <summary>Reads textures back as PNG. Colour and data alike keep their bytes. It waits for the GPU.</summary>
public static class PaintEncode
{
    public static bool TryEncodePng(Texture? source, [NotNullWhen(true)] out byte[]? png, out int width, out int height)
    {
        png = source is { IsDisposed: false } ? ImageCodec.EncodePng(source.ReadImage()) : null;
        (width, height) = png is null ? (0, 0) : (source!.Width, source.Height);
        return png is not null;
    }

    /// <summary>Encodes the textures side by side; a missing one gives null.</summary>
    internal static byte[]?[] EncodeAll(params Texture?[] sources)
    {
        Task<byte[]>?[] encodings = Array.ConvertAll(sources, source =>
            source?.ReadImage() is { } image ? Task.Run(() => ImageCodec.EncodePng(image)) : null);
        return Array.ConvertAll(encodings, encoding => encoding?.GetAwaiter().GetResult());
    }
}
