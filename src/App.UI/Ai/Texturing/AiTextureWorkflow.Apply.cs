/*
 * Builds the paint that applying a candidate gives a model, and decodes pictures for that and for
 * the preview. BuildAppliedPaint checks the old paint and the new base, has ComposeLayers draw the
 * strokes over that base, then picks each material channel from the candidate or the old paint.
 * The target itself is not changed here; the caller swaps the result in through an undoable
 * command.
 */
using Velk.App.Paint;
using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;

namespace Velk.App.UI;

public static partial class AiTextureWorkflow
{
    private const int DefaultCanvasSize = 1024;

    /// <summary>The target's paint with a new base under its strokes, and with the channels that the candidate brought.</summary>
    public static ScenePaint BuildAppliedPaint(SceneObject target, byte[] basePng, AiTextureCandidate candidate)
    {
        ScenePaint? paint = target.Paint;
        // A flat picture holds base and strokes in one, so there are no separate strokes to carry
        // over.
        if (paint is { HasContent: true, HasLayers: false })
            throw new InvalidOperationException("旧合成图无法拆分；请先在绘画中保存分层版本。替换将仅保留分层后新增笔触");
        RequireSmallEnough(basePng, "首版AI底图上限为2048像素");
        (byte[] composite, byte[] strokes) = ComposeLayers(basePng, paint?.StrokeTexture?.Bytes, CanvasSize(paint));

        // A candidate that asked for PBR must bring this channel, while a missing normal or
        // occlusion falls back to the old paint's. Without PBR all old channels stay.
        byte[]? pbr = candidate.RequestedPbr
            ? Brought(AiTaskFiles.Pbr) ?? throw new IOException("候选缺少PBR通道")
            : paint?.PbrTexture?.Bytes;
        (byte[]? normal, float normalScale) = Brought(AiTaskFiles.Normal) is { } newNormal
            ? (newNormal, candidate.NormalScale)
            : (paint?.NormalTexture?.Bytes, paint?.NormalScale ?? 1);
        byte[]? occlusion = Brought(AiTaskFiles.Occlusion) ?? paint?.OcclusionTexture?.Bytes;
        ArchiveEmission? emission =
            candidate is { RequestedPbr: true, HasEmission: true } ? EmissionOf(candidate) : paint?.Emission;

        // A throwaway object assembles the paint, so the target keeps its old one for the undo
        // command.
        var holder = new SceneObject();
        holder.SetPaintPng(composite, pbr, normal, normalScale, occlusion, emission, paint?.Surface, basePng, strokes);
        return holder.Paint!;

        // Null also when PBR was not requested, even if channel files lie in the folder.
        byte[]? Brought(string file) => candidate.RequestedPbr ? ReadChannel(candidate, file) : null;
    }

    /// <summary>The caller owns the texture.</summary>
    public static Texture Decode(byte[] png)
    {
        RequireSmallEnough(png, "预览贴图超过2048像素上限");
        return new Texture(AiProductionWorkflow.DecodePicture(png));
    }

    /// <summary>
    /// Either side alone can refuse the picture; a side of exactly MaxTextureSide passes.
    /// </summary>
    private static void RequireSmallEnough(byte[] png, string refusal)
    {
        // Read from the header alone: a record's own refusal of a side over the project's cap is no text for the user.
        if (!A3dTextureFormat.TryReadPngSize(png, out int width, out int height))
            throw new NotSupportedException("贴图不是可识别的 PNG");
        if (width > MaxTextureSide || height > MaxTextureSide)
            throw new NotSupportedException(refusal);
    }

    /// <summary>
    /// Paint without layers, or none, gets 1024. A layered 512×512 paint keeps 512, and a layered
    /// 1024×512 one is refused.
    /// </summary>
    private static int CanvasSize(ScenePaint? paint) => paint switch
    {
        not { HasLayers: true } => DefaultCanvasSize,
        { Width: >= 1 and <= MaxTextureSide } when paint.Width == paint.Height => paint.Width,
        _ => throw new NotSupportedException("需要不超过2048的正方形画布"),
    };

    private static (byte[] Composite, byte[] Strokes) ComposeLayers(byte[] basePng, byte[]? strokePng, int size)
    {
        using Texture baseLayer = Decode(basePng);
        using Texture? strokeLayer = strokePng is null ? null : Decode(strokePng);
        using var layers = new PaintTextureSet(size, withPbr: false, withCheckpoint: false);
        // The order is the stacking: allocate, base, strokes, then composite. The strokes are also
        // encoded on their own, so a later replacement can lay them over another base.
        layers.Allocate(Color.White);
        layers.BlitBase(baseLayer);
        if (strokeLayer is not null)
            layers.BlitColor(strokeLayer);
        using var canvas = new PaintCanvas(layers, null, PaintMaterials.CreateLayerComposite(), ownsMaterials: true);
        canvas.Composite();
        return layers.TryEncodeComposite(out byte[]? composite, out _, out _) && layers.TryEncodeColor(out byte[]? strokes)
            ? (composite, strokes)
            : throw new IOException("画布编码失败");
    }

    /// <summary>
    /// The factor is kept even when there is no emission picture; the texture is then null.
    /// </summary>
    private static ArchiveEmission EmissionOf(AiTextureCandidate candidate) => new()
    {
        Factor = candidate.EmissionFactor,
        Texture = ReadChannel(candidate, AiTaskFiles.Emission) is { } png ? A3dTextureFormat.CreatePng(png) : null,
    };
}
