/*
 * Holds the settings of a format conversion, which the catalog accepts only with 2048 PNG
 * textures, and with Quad only for FBX.
 */
namespace Velk.App.Generation.Tripo;

public sealed class ConvertRequest : TripoInputRequest
{
    public string Format { get; set; } = "FBX";
    public int TextureSize { get; set; } = 2048;
    public string TextureFormat { get; set; } = "PNG";
    public bool PackUv { get; set; }
    public bool Bake { get; set; } = true;
    public bool Quad { get; set; }
    public bool WithAnimation { get; set; } = true;
}
