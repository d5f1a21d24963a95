using System.Diagnostics.CodeAnalysis;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Undo;

namespace Velk.App.Scene;

/// <summary>The paint and material of one object. Images stay PNG-encoded, and copies share their bytes.</summary>
public sealed class ScenePaint
{
    private ArchiveEmission? _emission;
    private ArchiveSurface? _surface;

    /// <summary>The composite colour, which every other channel requires.</summary>
    public ArchiveTexture? Texture { get; private set; }

    public ArchiveTexture? BaseTexture { get; private set; }
    public ArchiveTexture? StrokeTexture { get; private set; }
    public ArchiveTexture? PbrTexture { get; private set; }
    public ArchiveTexture? NormalTexture { get; private set; }
    public ArchiveTexture? OcclusionTexture { get; private set; }
    public float NormalScale { get; private set; } = 1;

    /// <summary>A fresh copy on every read.</summary>
    public ArchiveEmission? Emission => _emission?.Clone();

    /// <summary>A fresh copy on every read.</summary>
    public ArchiveSurface? Surface => _surface?.Clone();

    /// <summary>
    /// Whether there is a colour PNG, also while it is being made, which is never empty; one that could not be made is told
    /// by what reads it.
    /// </summary>
    [MemberNotNullWhen(true, nameof(Texture))]
    public bool HasContent => Texture is not null && (!Texture.HasPng || Bytes is { Length: > 0 });

    [MemberNotNullWhen(true, nameof(BaseTexture), nameof(StrokeTexture))]
    public bool HasLayers => BaseTexture is not null && StrokeTexture is not null;

    public int Width => Texture?.Width ?? 0;
    public int Height => Texture?.Height ?? 0;
    public string? Hash => Texture?.Hash;
    public byte[]? Bytes => Texture?.Bytes;

    public long EstimatedEncodedBytes => 512 + SumOverChannels(CostOf);

    /// <summary>
    /// What the paint's texture entries take in a project file, or at most will take while a PNG is being made; never waits.
    /// </summary>
    public long ArchivedBytes => HasContent ? SumOverChannels(texture => texture?.StoredLengthBound ?? 0) : 0;

    /// <summary>Completes once every PNG of the paint is made.</summary>
    public Task PngsMade() => Task.WhenAll(Channels().Select(texture => texture.Making));

    /// <summary>Whether every PNG of the paint is there to read without waiting.</summary>
    public bool IsMade => Channels().All(texture => texture.IsMade);

    public static ScenePaint FromPng(byte[] png) => new() { Texture = A3dTextureFormat.CreatePng(png) };

    public ScenePaint Clone()
    {
        var copy = new ScenePaint();
        if (Texture is not null)
        {
            copy.Set(
                Texture.Clone(), PbrTexture?.Clone(), NormalTexture?.Clone(), NormalScale, OcclusionTexture?.Clone(), _emission,
                _surface, BaseTexture?.Clone(), StrokeTexture?.Clone());
        }

        return copy;
    }

    private long SumOverChannels(Func<ArchiveTexture?, long> measure) =>
        measure(Texture) + measure(BaseTexture) + measure(StrokeTexture) + measure(PbrTexture) + measure(NormalTexture)
        + measure(OcclusionTexture) + measure(_emission?.Texture);

    // A PNG still being made is counted at about what it will take: what the history keeps is weighed again as it changes.
    internal static long CostOf(ArchiveTexture? texture) =>
        texture is null ? 0 : texture.StoredLengthGuess + UndoMemoryCost.Array(Array.Empty<byte>(), 1);

    /// <summary>Every PNG of the paint, layers included.</summary>
    internal IEnumerable<ArchiveTexture> Channels() =>
        new[] { Texture, BaseTexture, StrokeTexture, PbrTexture, NormalTexture, OcclusionTexture, _emission?.Texture }
            .OfType<ArchiveTexture>();

    /// <summary>Stores all channels at once, or none when they do not belong together.</summary>
    internal void Set(
        ArchiveTexture? texture, ArchiveTexture? pbr, ArchiveTexture? normal, float normalScale, ArchiveTexture? occlusion,
        ArchiveEmission? emission, ArchiveSurface? surface, ArchiveTexture? baseTexture, ArchiveTexture? strokeTexture)
    {
        if (baseTexture is null != strokeTexture is null || (baseTexture is not null && texture is null))
            throw new ArgumentException("底图、笔触和合成图必须完整");
        if (strokeTexture is not null && (strokeTexture.Width, strokeTexture.Height) != (texture!.Width, texture.Height))
            throw new ArgumentException("笔触与合成图尺寸不一致");
        if (texture is null && (pbr, normal, occlusion, emission, surface) is not (null, null, null, null, null))
            throw new ArgumentException("材质通道缺少颜色贴图");
        if (!float.IsFinite(normalScale))
            throw new ArgumentException("法线强度不是有限数");
        emission?.Validate();
        surface?.Validate();

        (Texture, BaseTexture, StrokeTexture) = (texture, baseTexture, strokeTexture);
        (PbrTexture, NormalTexture, NormalScale, OcclusionTexture) = (pbr, normal, normalScale, occlusion);
        (_emission, _surface) = (emission?.Clone(), surface?.Clone());
    }

    internal void Clear() => Set(null, null, null, 1, null, null, null, null, null);
}
