using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;

namespace Velk.App.Paint;

/// <summary>Moves paint between an object's stored channels and a session's textures.</summary>
public static class PaintPersistence
{
    private const string BaseFailure = "颜色存档贴图解码失败，已保留对象存档，请勿覆盖保存";
    private const string StrokeFailure = "笔触存档解码失败，已保留原数据";
    private const string PbrFailure = "PBR 存档贴图解码失败，已保留对象存档，请勿覆盖保存";

    /// <returns>False when the object has no paint.</returns>
    /// <exception cref="InvalidOperationException">A stored texture does not decode; no layer has been written.</exception>
    public static bool TrySeedFromObject(SceneObject? obj, PaintTextureSet? textures)
    {
        if (textures is null || obj is not { HasPaint: true, Paint: { } paint })
            return false;

        using Texture? baseLayer = Decode(paint.BaseTexture ?? paint.Texture, BaseFailure);
        using Texture? strokes = Decode(paint.StrokeTexture, StrokeFailure);
        if (textures.PbrRT is not null)
            textures.SeedPbr(Decode(paint.PbrTexture, PbrFailure));
        textures.BlitBase(baseLayer);
        textures.ClearColorLayer();
        textures.SeedColor(strokes);
        textures.CaptureCheckpoint();
        return true;
    }

    /// <summary>Gives a running session its PBR layer, starting from the object's stored map.</summary>
    /// <exception cref="InvalidOperationException">That map does not decode; the session stays without the layer.</exception>
    public static void AddPbrLayer(SceneObject obj, PaintTextureSet textures) =>
        textures.AddPbrLayer(Decode(obj.Paint?.PbrTexture, PbrFailure));

    /// <summary>Replaces the painted channels and carries the others forward. A stored base is never encoded again.</summary>
    public static bool Flush(SceneObject? obj, PaintTextureSet? textures)
    {
        if (obj is null || textures is null)
            return false;

        var plan = FlushPlan.Of(obj, textures);
        if (PaintEncode.EncodeAll(plan.Layers) is not [{ } composite, { } strokes, var encodedBase, var pbr])
            return false;
        var paint = plan.Paint;
        obj.SetPaintPng(
            composite, pbr ?? paint.PbrTexture?.Bytes, paint.NormalTexture?.Bytes, paint.NormalScale,
            paint.OcclusionTexture?.Bytes, paint.Emission, paint.Surface, plan.StoredBase ?? encodedBase, strokes);
        return true;
    }

    /// <summary>
    /// What the object's paint would take in a project file if the session were stored now: exactly, by encoding its layers,
    /// or at most, from their size alone. <paramref name="addingPbr"/> counts a PBR layer that the session is about to gain,
    /// as it would start.
    /// </summary>
    public static long ArchivedBytes(SceneObject obj, PaintTextureSet textures, bool exact, bool addingPbr = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(textures);
        var plan = FlushPlan.Of(obj, textures);
        long layers = exact
            ? PaintEncode.LengthsAll(plan.Layers).Sum(length => length ?? 0)
            : plan.Layers.Sum(layer => layer is null ? 0 : LayerPng.Bound(layer.Width, layer.Height));
        bool freshPbr = addingPbr || textures.PbrRT is not null;
        if (addingPbr && textures.PbrRT is null)
            layers += exact ? SeededPbrBytes(plan.Paint.PbrTexture, textures.TextureSize) : LayerPng.Bound(textures.TextureSize, textures.TextureSize);
        var paint = plan.Paint;
        return layers + (plan.StoredBase?.LongLength ?? 0) + (freshPbr ? 0 : LengthOf(paint.PbrTexture))
            + LengthOf(paint.NormalTexture) + LengthOf(paint.OcclusionTexture) + LengthOf(paint.Emission?.Texture);
    }

    /// <summary>A new texture of a stored channel; null when there is no such channel.</summary>
    /// <exception cref="InvalidOperationException">With <paramref name="failure"/> as its message.</exception>
    public static Texture? Decode(ArchiveTexture? stored, string failure) =>
        stored is null ? null
            : new Texture(ImageCodec.Decode(stored.Bytes) ?? throw new InvalidOperationException(ImageCodec.Refusal(stored.Bytes, failure)));

    private static long LengthOf(ArchiveTexture? texture) => texture?.Bytes?.LongLength ?? 0;

    // A new PBR layer starts from the stored map or from the default values, and is stored as its own PNG: that of the
    // map's pixels or of one colour, or at most what a layer can take when the map is scaled.
    private static long SeededPbrBytes(ArchiveTexture? stored, int size)
    {
        PixelImage? seed = stored is null
            ? new PixelImage(size, size, (Color32)PaintTextureSet.DefaultPbrColor)
            : (stored.Width, stored.Height) == (size, size) ? ImageCodec.Decode(stored.Bytes) : null;
        if (seed is null)
            return LayerPng.Bound(size, size);
        var layer = new LayerPng(size, size);
        layer.Update(seed);
        return layer.Length;
    }

    /// <summary>What a flush encodes (composite, strokes, a fresh base, PBR; absent ones null) and what it carries forward.</summary>
    private readonly record struct FlushPlan(ScenePaint Paint, byte[]? StoredBase, RenderTarget?[] Layers)
    {
        public static FlushPlan Of(SceneObject obj, PaintTextureSet textures)
        {
            ScenePaint paint = obj.Paint ?? new ScenePaint();

            // A texture finer than the session becomes the base as it is, or the project would lose its only full copy.
            bool isFiner = Math.Max(paint.Width, paint.Height) > textures.TextureSize;
            byte[]? storedBase = paint.BaseTexture?.Bytes ?? (isFiner ? paint.Bytes : null);
            RenderTarget? freshBase = storedBase is null ? textures.BaseRT : null;
            return new(paint, storedBase, [textures.CompositeRT, textures.ColorRT, freshBase, textures.PbrRT]);
        }
    }
}
