using System.Text.Json.Serialization;

namespace Velk.Core.Mesh.IO;

/// <summary>
/// One PNG image. Build it with <see cref="A3dTextureFormat.CreatePng"/> so that its fields agree with its bytes, or with
/// <see cref="A3dTextureFormat.Pending"/> for a PNG still being made of pixels that are already shown.
/// </summary>
public sealed class ArchiveTexture
{
    private string? _hash;
    private byte[]? _bytes;

    // The PNG being made, until a reader asks for it; shared by clones, which is why its result is not copied in.
    private Task<ArchiveTexture>? _making;

    // What the display and the import know this image by, fixed for its life however its PNG comes.
    private string? _key;

    // What the PNG will take at most, and about what it will take, while it is being made.
    private long _lengthBound, _lengthGuess;

    public string Format { get; set; } = A3dTextureFormat.Png;
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>The SHA-256 of <see cref="Bytes"/>; waits for a PNG still being made.</summary>
    /// <exception cref="InvalidDataException">The PNG could not be made.</exception>
    public string? Hash
    {
        get => _making is null ? _hash : Made()._hash;
        set => (_hash, _making) = (value, null);
    }

    /// <summary>Shared between records and never written into. Waits for a PNG still being made.</summary>
    /// <exception cref="InvalidDataException">The PNG could not be made.</exception>
    [JsonIgnore]
    public byte[]? Bytes
    {
        get => _making is null ? _bytes : Made()._bytes;
        set => (_bytes, _making) = (value, null);
    }

    /// <summary>Whether <see cref="Bytes"/> and <see cref="Hash"/> answer without waiting.</summary>
    [JsonIgnore]
    public bool IsMade => _making is null || _making.IsCompleted;

    /// <summary>Completes once the PNG is made, failed if it could not be; at once for a PNG that was there from the start.</summary>
    [JsonIgnore]
    public Task Making => _making ?? Task.CompletedTask;

    /// <summary>A name of the image that never changes and never waits: the pending image's own, else its hash.</summary>
    [JsonIgnore]
    public string? Key => _key ?? _hash;

    /// <summary>Whether the PNG is there, made or from the start; false while it is being made or when it could not be.</summary>
    [JsonIgnore]
    public bool HasPng => _making is null || _making.IsCompletedSuccessfully;

    /// <summary>What the PNG takes, or at most will take while it is being made; never waits nor throws.</summary>
    [JsonIgnore]
    public long StoredLengthBound => HasPng ? Bytes?.LongLength ?? 0 : _lengthBound;

    /// <summary>What the PNG takes, or about what it will take while it is being made; never waits nor throws.</summary>
    [JsonIgnore]
    public long StoredLengthGuess => HasPng ? Bytes?.LongLength ?? 0 : _lengthGuess;

    public ArchiveTexture Clone() => (ArchiveTexture)MemberwiseClone();

    internal static ArchiveTexture Pending(
        int width, int height, string key, long lengthBound, long lengthGuess, Task<ArchiveTexture> making) =>
        new() { Width = width, Height = height, _key = key, _lengthBound = lengthBound, _lengthGuess = lengthGuess, _making = making };

    private ArchiveTexture Made()
    {
        try
        {
            return _making!.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("贴图 PNG 未能生成", e);
        }
    }
}
