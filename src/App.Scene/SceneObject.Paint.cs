using System.Diagnostics.CodeAnalysis;
using Velk.Core.Mesh.IO;

namespace Velk.App.Scene;

public sealed partial class SceneObject
{
    public ScenePaint? Paint { get; private set; }
    public int PaintVersion { get; private set; }

    /// <summary>Counts the edits that an open editor holds outside the object; see <see cref="MarkUnflushedEdit"/>.</summary>
    public int UnflushedEditVersion { get; private set; }

    [MemberNotNullWhen(true, nameof(Paint))]
    public bool HasPaint => Paint is { HasContent: true };

    public void MarkPaintDirty() => PaintVersion++;

    /// <summary>
    /// Reports an edit that reaches the object only at the next flush, such as a stroke on the live canvas. The project then
    /// counts as unsaved without anything being encoded or redrawn.
    /// </summary>
    public void MarkUnflushedEdit() => UnflushedEditVersion++;

    /// <summary>Replaces every channel; on failure the paint stays as it was.</summary>
    public void SetPaintPng(
        byte[] png, byte[]? pbrPng = null, byte[]? normalPng = null, float normalScale = 1, byte[]? occlusionPng = null,
        ArchiveEmission? emission = null, ArchiveSurface? surface = null, byte[]? basePng = null, byte[]? strokePng = null) =>
        RestorePaint(
            texture: A3dTextureFormat.CreatePng(png),
            baseTexture: A3dTextureFormat.CreatePngOrNull(basePng),
            strokeTexture: A3dTextureFormat.CreatePngOrNull(strokePng),
            pbr: A3dTextureFormat.CreatePngOrNull(pbrPng),
            normal: A3dTextureFormat.CreatePngOrNull(normalPng),
            normalScale: normalScale,
            occlusion: A3dTextureFormat.CreatePngOrNull(occlusionPng),
            emission: WithFreshTexture(emission),
            surface: surface);

    /// <summary>Stores existing records by reference. Without a colour texture it clears the paint.</summary>
    public void RestorePaint(
        ArchiveTexture? texture, ArchiveTexture? pbr = null, ArchiveTexture? normal = null, float normalScale = 1,
        ArchiveTexture? occlusion = null, ArchiveEmission? emission = null, ArchiveSurface? surface = null,
        ArchiveTexture? baseTexture = null, ArchiveTexture? strokeTexture = null)
    {
        if (texture is null)
        {
            ClearPaint();
            return;
        }

        Paint ??= new ScenePaint();
        Paint.Set(texture, pbr, normal, normalScale, occlusion, emission, surface, baseTexture, strokeTexture);
        MarkPaintDirty();
    }

    public void SetMaterialSettings(ArchiveSurface? surface, ArchiveEmission? emission, float normalScale)
    {
        if (!HasPaint)
            throw new InvalidOperationException("请先绘画或导入带颜色的模型");
        RestorePaint(
            Paint.Texture, Paint.PbrTexture, Paint.NormalTexture, normalScale, Paint.OcclusionTexture, emission, surface,
            Paint.BaseTexture, Paint.StrokeTexture);
    }

    public void ClearPaint()
    {
        if (!HasPaint)
            return;
        Paint.Clear();
        MarkPaintDirty();
    }

    /// <summary>Does nothing when the source has no paint.</summary>
    public void CopyPaintFrom(SceneObject? source)
    {
        if (source is not { HasPaint: true })
            return;
        Paint = source.Paint.Clone();
        MarkPaintDirty();
    }

    private static ArchiveEmission? WithFreshTexture(ArchiveEmission? emission)
    {
        emission?.Validate();
        var copy = emission?.Clone();
        if (copy?.Texture is not null)
            copy.Texture = A3dTextureFormat.CreatePng(copy.Texture.Bytes);
        return copy;
    }
}
