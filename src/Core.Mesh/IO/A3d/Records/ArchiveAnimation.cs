/*
 * Holds one GLB asset's metadata and bytes, and decides whether a single record or a whole list is
 * acceptable. FindListProblem runs Validate on each entry, which checks the header through IsGlb
 * and the content through the hash. A bad record throws, while a broken list rule comes back as
 * text, so callers have to handle both. Bytes stay out of the JSON, so a record just read from it
 * passes only with requireBytes false until they are attached.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;

namespace Velk.Core.Mesh.IO;

/// <summary>A rigged or animated GLB file kept with the project.</summary>
public sealed class ArchiveAnimation
{
    public const int MaxBytes = 60 << 20;
    /// <summary>
    /// Four assets of the full 60 MiB fit (240 MiB); a fifth would pass the limit.
    /// </summary>
    public const int MaxTotalBytes = 256 << 20;
    public const int MaxCount = 32;
    internal const string EntryPrefix = "animation_";

    private const int MinBytes = 20;
    private const int MaxTextLength = 256;

    public string? Id { get; set; }
    public string? Name { get; set; }
    public string? SourceGuid { get; set; }
    public string? Region { get; set; }
    public string? TaskId { get; set; }
    public string? Preset { get; set; }
    public string? Hash { get; set; }
    public int ByteLength { get; set; }

    /// <summary>Shared between records and never written into.</summary>
    [JsonIgnore]
    public byte[]? Bytes { get; set; }

    public static string EntryName(int index) => $"{EntryPrefix}{index}.glb";

    /// <summary>
    /// The length test comes first because the reads at offsets 4 and 8 need 12 bytes. The length
    /// stated in the header must equal the array's, so a truncated or padded file fails.
    /// </summary>
    public static bool IsGlb([NotNullWhen(true)] byte[]? bytes) =>
        bytes is { Length: >= MinBytes }
        && bytes.AsSpan().StartsWith("glTF"u8)
        && BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)) == 2
        && BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8)) == bytes.Length;

    public ArchiveAnimation Clone() => (ArchiveAnimation)MemberwiseClone();

    /// <exception cref="InvalidDataException"/>
    public void Validate(bool requireBytes = true)
    {
        if (!Guid.TryParseExact(Id, "N", out _) || !IsLabel(Name) || !IsLabel(TaskId)
            || (SourceGuid is not null && !Guid.TryParse(SourceGuid, out _)) || Region is not ("domestic" or "international")
            || Hash is not { Length: 64 } || ByteLength is < MinBytes or > MaxBytes)
            throw new InvalidDataException("动画资产字段无效");
        if (!Hash.All(char.IsAsciiHexDigit))
            throw new InvalidDataException("动画资产哈希无效");
        // IsGlb runs first, as it proves Bytes non-null; the hash, which has to read all the
        // content, is left for last.
        if (requireBytes && !(IsGlb(Bytes) && Bytes.Length == ByteLength && A3dTextureFormat.HashMatches(Hash, Bytes)))
            throw new InvalidDataException("动画GLB内容、大小或哈希无效");
    }

    /// <summary>Validates every asset and returns the first rule that the list as a whole breaks, or null.</summary>
    public static string? FindListProblem(
        IReadOnlyList<ArchiveAnimation?> assets, bool requireBytes, string tooMany = "动画资产数量超限", string tooLarge = "动画资产总量超限")
    {
        if (assets.Count > MaxCount)
            return tooMany;
        // The "N" format accepts both letter cases, so IDs that differ only in case are the same
        // GUID and count as duplicates.
        var ids = new HashSet<string?>(StringComparer.OrdinalIgnoreCase);
        long total = 0;
        foreach (var asset in assets)
        {
            if (asset is null)
                return "动画资产为空";
            asset.Validate(requireBytes);
            if (!ids.Add(asset.Id))
                return "动画资产ID重复";
            total += asset.ByteLength;
        }

        return total > MaxTotalBytes ? tooLarge : null;
    }

    private static bool IsLabel(string? text) => !string.IsNullOrWhiteSpace(text) && text.Length <= MaxTextLength;
}
