/*
 * Points a texture prompt at a style image by its file token.
 */
namespace Velk.App.Generation.Tripo;

public sealed class TextureStyleImage
{
    public string? FileToken { get; set; }
}
