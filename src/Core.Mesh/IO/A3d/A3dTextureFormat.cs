using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;

namespace Velk.Core.Mesh.IO;

/// <summary>Turns PNG bytes into texture records. Only the header is ever read; no pixel is decoded.</summary>
public static class A3dTextureFormat
{
    public const string Png = "png";
    public const int MaxDimension = 8192;
    public const int MaxEncodedBytes = 320 << 20;
    public const int MaxArchiveTextureBytes = 512 << 20;
    public const string EntryPrefix = "tex_";
    public const string EntrySuffix = ".png";
    public const int MinPngHeaderBytes = PngFormat.HeaderBytes;

    /// <summary>The record keeps <paramref name="pngBytes"/> itself, which must not be written into afterwards.</summary>
    /// <param name="sha256">
    /// The SHA-256 of exactly <paramref name="pngBytes"/> where it was computed as they were made, so that a large PNG is
    /// not read again for it; null to compute it here.
    /// </param>
    public static ArchiveTexture CreatePng(byte[]? pngBytes, byte[]? sha256 = null)
    {
        if (pngBytes is not { Length: > 0 })
            throw new ArgumentException("A3D-TEX-BYTES 贴图字节为空", nameof(pngBytes));
        if (pngBytes.Length > MaxEncodedBytes)
            throw new ArgumentException("A3D-TEX-SIZE PNG 编码内容超出上限", nameof(pngBytes));
        if (!TryReadPngSize(pngBytes, out int width, out int height))
            throw new ArgumentException("A3D-TEX-DECODE 不是可识别的 PNG（签名或 IHDR 首块不符）", nameof(pngBytes));
        if (width > MaxDimension || height > MaxDimension)
            throw new ArgumentException($"A3D-TEX-SIZE 尺寸 {width}×{height} 超出上限 {MaxDimension}", nameof(pngBytes));
        return new ArchiveTexture { Width = width, Height = height, Hash = sha256 is null ? ComputeHash(pngBytes) : HashText(sha256), Bytes = pngBytes };
    }

    /// <summary>
    /// The record of a PNG of a <paramref name="width"/> × <paramref name="height"/> image that is still being made, whose
    /// bytes and hash are waited for when they are read (<see cref="ArchiveTexture.Making"/> says when they are there).
    /// </summary>
    /// <param name="key">What the image is known by until then and after (<see cref="ArchiveTexture.Key"/>).</param>
    /// <param name="lengthBound">What the PNG can take at most.</param>
    /// <param name="lengthGuess">About what it will take, for estimates that may be wrong.</param>
    /// <param name="making">The PNG with its SHA-256, or null to compute it.</param>
    public static ArchiveTexture Pending(
        int width, int height, string key, long lengthBound, long lengthGuess, Task<(byte[] Png, byte[]? Sha256)> making)
    {
        if (!IsDimensionInRange(width) || !IsDimensionInRange(height))
            throw new ArgumentException($"A3D-TEX-SIZE 尺寸 {width}×{height} 超出上限 {MaxDimension}", nameof(width));
        Task<ArchiveTexture> made = making.ContinueWith(
            png => CreatePng(png.Result.Png, png.Result.Sha256) is var texture && (texture.Width, texture.Height) == (width, height)
                ? texture : throw new InvalidDataException("A3D-TEX-SIZE 贴图尺寸与其图像不符"),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return ArchiveTexture.Pending(width, height, key, lengthBound, lengthGuess, made);
    }

    public static ArchiveTexture? CreatePngOrNull(byte[]? pngBytes) => pngBytes is null ? null : CreatePng(pngBytes);

    /// <summary>What the picture takes as RGBA8.</summary>
    public static long DecodedBytes(this ArchiveTexture? texture) =>
        texture is null ? 0 : (long)texture.Width * texture.Height * sizeof(uint);

    public static bool TryReadPngSize([NotNullWhen(true)] byte[]? bytes, out int width, out int height) =>
        PngFormat.TryReadSize(bytes, out width, out height);

    /// <summary>SHA-256 as 64 lower-case hex digits.</summary>
    public static string ComputeHash(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return HashText(SHA256.HashData(bytes));
    }

    private static string HashText(byte[] sha256) =>
        sha256.Length == SHA256.HashSizeInBytes ? Convert.ToHexStringLower(sha256)
            : throw new ArgumentException("A3D-TEX-HASH 不是 SHA-256 摘要", nameof(sha256));

    public static bool HashMatches(string? hash, byte[] bytes) =>
        string.Equals(hash, ComputeHash(bytes), StringComparison.OrdinalIgnoreCase);

    public static bool IsDimensionInRange(int value) => value is >= 1 and <= MaxDimension;

    public static bool IsTextureEntryName(string? entryName) =>
        entryName is not null
        && entryName.StartsWith(EntryPrefix, StringComparison.Ordinal)
        && entryName.EndsWith(EntrySuffix, StringComparison.Ordinal);

    internal static bool IsPngFormat(string? format) => string.Equals(format, Png, StringComparison.OrdinalIgnoreCase);
}
