using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform.Imaging;

namespace Velk.App.UI.Tests;

/// <summary>Textures that count toward a project's limits without costing what they count.</summary>
internal static class ArchiveFill
{
    private const int Channels = 7;

    /// <summary>A PNG header, then nothing that is ever decoded.</summary>
    public static ArchiveTexture FakePng(long bytes)
    {
        byte[] png = new byte[bytes];
        ImageCodec.EncodePng(new PixelImage(1, 1)).AsSpan(0, A3dTextureFormat.MinPngHeaderBytes).CopyTo(png);
        return A3dTextureFormat.CreatePng(png);
    }

    /// <summary>
    /// Gives the object paint of <paramref name="bytes"/> in all, as no check would let in: its seven channels over two arrays,
    /// so that the fixture holds two sevenths of what it counts.
    /// </summary>
    public static void GiveTextures(SceneObject obj, long bytes)
    {
        var shared = FakePng(bytes / Channels);
        obj.RestorePaint(
            FakePng(bytes - ((Channels - 1) * (bytes / Channels))), pbr: shared, normal: shared, occlusion: shared,
            emission: new ArchiveEmission { Texture = shared }, baseTexture: shared, strokeTexture: shared);
    }
}
