/*
 * Describes where a reference picture stands and how it is shown, and checks that placement and
 * picture are within limits. Validate goes from the plain fields to the image metadata and only
 * then to the PNG bytes, each step relying on the ones before. With requireBytes false the bytes
 * are not compared, but reading the image's Hash still waits for a PNG that is being made.
 */
namespace Velk.Core.Mesh.IO;

/// <summary>A picture placed in the scene to model against.</summary>
public sealed class ArchiveReferenceImage
{
    public const int MaxBytes = 16 << 20;
    public const int MaxDimension = 4096;
    /// <summary>
    /// Tighter than the side limit alone: 4096×1024 and 2048×2048 just fit, 4096×1025 does not.
    /// </summary>
    public const int MaxPixels = 4 << 20;

    public const int MaxNameLength = 256;
    private const float MinWidth = 1e-6f;
    private const float MaxExtent = 1_000_000;

    public string Name { get; set; } = "参考图";

    /// <summary>0 the XY plane (front), 1 XZ (top), 2 YZ (side).</summary>
    public int Plane { get; set; }

    public float[] Position { get; set; } = [0, 0, 0];

    /// <summary>In world units; the height follows from the picture's aspect.</summary>
    public float Width { get; set; } = 1;

    public float Opacity { get; set; } = 0.5f;
    public bool Visible { get; set; } = true;
    public bool OnTop { get; set; }

    /// <summary>Present in every valid record.</summary>
    public ArchiveTexture Image { get; set; } = null!;

    public static bool IsSmallEnough(int width, int height) =>
        Math.Max(width, height) <= MaxDimension && (long)width * height <= MaxPixels;

    /// <summary>Copies the placement and shares the picture.</summary>
    public ArchiveReferenceImage Clone()
    {
        // The memberwise copy still points at the same Position array, so it gets its own; a null
        // one stays null for Validate to refuse.
        var copy = (ArchiveReferenceImage)MemberwiseClone();
        copy.Position = Position?.ToArray()!;
        return copy;
    }

    /// <exception cref="ArgumentException"/>
    public void Validate(bool requireBytes = true)
    {
        if (Name is not { Length: <= MaxNameLength } || Plane is < 0 or > 2 || Position is not { Length: 3 }
            || Width is not (>= MinWidth and <= MaxExtent) || Opacity is not (>= 0 and <= 1))
            throw new ArgumentException("参考图参数无效");
        // Written as "all within" so that NaN, which fails the comparison, is refused too.
        if (!Position.All(coordinate => Math.Abs(coordinate) <= MaxExtent))
            throw new ArgumentException("参考图坐标无效");
        if (!HasValidImageFields())
            throw new ArgumentException("参考图尺寸或图像元数据无效");
        // The image check above guarantees a width of at least 1, so this cannot divide by zero. A
        // Width of 1,000,000 with a 100×200 picture gives a height of 2,000,000 and is refused.
        if ((double)Width * Image.Height / Image.Width > MaxExtent)
            throw new ArgumentException("参考图按比例计算后的高度不能超过1000000世界单位");
        if (requireBytes && !HasMatchingBytes())
            throw new ArgumentException("参考图 PNG 内容、尺寸或校验值无效");
    }

    private bool HasValidImageFields() =>
        Image is { Format: A3dTextureFormat.Png, Hash.Length: 64, Width: >= 1, Height: >= 1 }
        && IsSmallEnough(Image.Width, Image.Height);

    /// <summary>
    /// The size cap comes before any parsing, and the hash is computed only once the PNG's own
    /// dimensions agree with the record.
    /// </summary>
    private bool HasMatchingBytes() =>
        Image.Bytes is { Length: <= MaxBytes } bytes
        && A3dTextureFormat.TryReadPngSize(bytes, out int width, out int height)
        && (width, height) == (Image.Width, Image.Height)
        && A3dTextureFormat.HashMatches(Image.Hash, bytes);
}
