using Velk.Platform.Imaging;

namespace Velk.App.Render;

/// <summary>A PNG of an image of this size that an import's texture work makes when it runs.</summary>
public sealed class PlannedPng(int width, int height)
{
    public int Width => width;
    public int Height => height;

    private byte[]? _bytes;

    /// <exception cref="InvalidOperationException">The work has not run.</exception>
    public byte[] Bytes => _bytes ?? throw new InvalidOperationException("The texture work has not run.");

    internal void Make(NativeImage image, PixelRecipe recipe) => _bytes = image.EncodePng(recipe.Rewrite());

    /// <summary>The SHA-256 of <see cref="Bytes"/> where it was computed as they were made, or null.</summary>
    public byte[]? Sha256 { get; private set; }

    /// <summary>Bytes that are already this PNG: the image's own, or those made as it decoded, with their SHA-256 if known.</summary>
    internal void Keep(byte[] png, byte[]? sha256 = null) => (_bytes, Sha256) = (png, sha256);
}
