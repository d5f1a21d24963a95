using Velk.Core.Mesh.IO;
using Velk.Platform.Imaging;

namespace Velk.App.Render;

/// <summary>
/// A PNG of an image of this size that an import's texture work makes when it runs: kept as the file brought it, or made of
/// the decoded pixels aside (<see cref="AsideWork"/>) while the parts that wear it are already shown.
/// </summary>
/// <param name="lengthGuess">About what the PNG will take: what the file spent on the image.</param>
public sealed class PlannedPng(int width, int height, long lengthGuess)
{
    private byte[]? _kept;
    private Task<(byte[] Png, byte[]? Sha256)>? _making;
    private ArchiveTexture? _archived;

    public int Width => width;
    public int Height => height;

    /// <summary>The PNG's bytes, waiting for them while they are being made.</summary>
    /// <exception cref="InvalidOperationException">The work has not run.</exception>
    public byte[] Bytes => Archived.Bytes!;

    /// <summary>Completes once the PNG is made; at once for one kept as it was.</summary>
    public Task Making => _making ?? Task.CompletedTask;

    /// <summary>The one archive record of the PNG, which every part that wears it shares.</summary>
    /// <exception cref="InvalidOperationException">The work has not run.</exception>
    public ArchiveTexture Archived => _archived ??=
        _kept is not null ? A3dTextureFormat.CreatePng(_kept)
        : _making is not null ? A3dTextureFormat.Pending(
            width, height, $"png:{Guid.NewGuid():N}", StripPngWriter.LengthBound(width, height), lengthGuess, _making)
        : throw new InvalidOperationException("The texture work has not run.");

    /// <summary>Begins the PNG of the pixels after the recipe; the image must live until <see cref="Making"/> ends.</summary>
    internal void MakeAside(NativeImage image, PixelRecipe recipe) => _making = image.EncodePngAside(recipe.Rewrite());

    /// <summary>Bytes that are already this PNG: the image's own.</summary>
    internal void Keep(byte[] png) => _kept = png;
}
