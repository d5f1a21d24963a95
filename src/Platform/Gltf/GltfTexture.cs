using Velk.Platform.Imaging;

namespace Velk.Platform.Gltf;

/// <summary>An encoded image with its sampler.</summary>
/// <param name="bytes">Empty when the file's image is missing or unusable.</param>
public sealed class GltfTexture(byte[] bytes)
{
    public byte[] Bytes => bytes;

    /// <summary>From the image's header; 0 when that is unreadable.</summary>
    public int LongestSide => ImageCodec.TryReadSize(bytes, out int width, out int height) ? Math.Max(width, height) : 0;

    /// <summary>A GPU-compressed image, which cannot be decoded here.</summary>
    public bool IsKtx => bytes is [0xAB, (byte)'K', (byte)'T', (byte)'X', ..];

    public string? Name { get; init; }

    /// <summary>Repeats along both axes.</summary>
    public bool Repeats { get; init; } = true;

    public bool PointFiltered { get; init; }
}

/// <summary>A material's use of a texture. Scale and offset apply to UVs whose v points up.</summary>
public sealed record GltfTextureUse(GltfTexture Texture)
{
    public int UvSet { get; init; }
    public Vector2 Scale { get; init; } = Vector2.One;
    public Vector2 Offset { get; init; }
    public float Rotation { get; init; }
}
