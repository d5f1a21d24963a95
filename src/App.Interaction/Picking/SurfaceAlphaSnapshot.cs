using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.UV;
using Velk.Platform.Imaging;

namespace Velk.App.Interaction;

/// <summary>
/// The alpha of an object's painted colour, which tells where its surface is solid and where rays pass through.
/// </summary>
public sealed class SurfaceAlphaSnapshot
{
    private const long ImagePixelBudget = 4_194_304;
    private const long CachePixelBudget = 16_777_216;

    // About what a frame decodes unnoticed.
    private const long InFramePixels = 1 << 20;

    private static readonly SurfaceAlphaSnapshot Solid = new(null, null);

    private readonly ArchiveSurface? _surface;
    private readonly Image? _image;

    private SurfaceAlphaSnapshot(ArchiveSurface? surface, Image? image) => (_surface, _image) = (surface, image);

    /// <summary>
    /// <paramref name="images"/> shares decoded textures by key (null marks an unusable one), and <paramref name="pixels"/>
    /// counts what it holds. A texture that is over budget or unreadable gives a limited snapshot, solid everywhere; so does
    /// one whose PNG is still being made and that <paramref name="images"/> does not hold yet, which is not waited for.
    /// </summary>
    public static SurfaceAlphaSnapshot Capture(
        SceneObject obj, Dictionary<string, Image?> images, ref long pixels, out bool limited)
    {
        limited = false;
        if (obj.Paint?.Surface is not { AlphaMode: not ArchiveSurface.AlphaOpaque } surface)
            return Solid;

        Image? image = null;
        if (obj.Paint.Texture is { Key: { } key } texture && !images.TryGetValue(key, out image) && texture.HasPng)
            image = images[key] = pixels + (long)texture.Width * texture.Height > CachePixelBudget ? null : Counted(Read(texture), ref pixels);
        limited = image is null;
        return new SurfaceAlphaSnapshot(surface, image);
    }

    /// <summary>
    /// The colour texture whose alpha a capture of the object needs and would read in the frame, though it is still being
    /// made or is large; null when there is none.
    /// </summary>
    public static ArchiveTexture? TextureToReadAside(SceneObject obj) =>
        obj.Paint?.Surface is { AlphaMode: not ArchiveSurface.AlphaOpaque } && obj.Paint.Texture is { } texture
        && (!texture.IsMade || (long)texture.Width * texture.Height > InFramePixels)
            ? texture
            : null;

    /// <summary>
    /// The texture's alpha, read on a worker once its PNG is made; null when it is over the image budget or unreadable. Keep
    /// it with <see cref="Keep"/>, which counts it against the cache's budget.
    /// </summary>
    public static Task<Image?> ReadAside(ArchiveTexture texture) => Task.Run(async () =>
    {
        await texture.Making.ContinueWith(_ => { }, TaskScheduler.Default).ConfigureAwait(false);
        try
        {
            return Read(texture);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    });

    /// <summary>Files an alpha read aside under its texture's key, as a capture would, within the cache's budget.</summary>
    public static void Keep(Dictionary<string, Image?> images, ArchiveTexture texture, Image? read, ref long pixels) =>
        images.TryAdd(texture.Key!, Counted(read, ref pixels));

    /// <summary>Whether the surface is solid there. A half-transparent blended texel can be hit but is no occluder.</summary>
    public bool Covered(Vector2 uv, bool occluder)
    {
        if (_surface is null || _image is null || !UvCoordinate.IsValid(uv))
            return true;

        var alpha = _image.Sample(uv);
        if (_surface.AlphaMode == ArchiveSurface.AlphaMask)
            return alpha >= _surface.AlphaCutoff;
        return occluder ? alpha >= 0.999999f : alpha > 1e-6f;
    }

    /// <summary>The pick filter that lets rays through the mesh's holes; null when it has none.</summary>
    public FaceHitFilter? FilterFor(EditablePoly poly) => _image is null
        ? null
        : (face, corners, weights) => Covered(TriangleUvs.Of(poly, face, corners).At(weights), occluder: false);

    private static Image? Read(ArchiveTexture texture)
    {
        if ((long)texture.Width * texture.Height > ImagePixelBudget
            || !ImageCodec.TryReadSize(texture.Bytes, out var width, out var height)
            || (width, height) != (texture.Width, texture.Height)
            || ImageCodec.Decode(texture.Bytes, Math.Max(width, height)) is not { } decoded)
            return null;
        return new Image(Array.ConvertAll(decoded.Pixels, pixel => pixel.A), width, height);
    }

    private static Image? Counted(Image? image, ref long pixels)
    {
        if (image is null || pixels + image.Alpha.Length > CachePixelBudget)
            return null;
        pixels += image.Alpha.Length;
        return image;
    }

    /// <summary>One alpha byte for each pixel, bottom row first. It repeats in both directions.</summary>
    public sealed record Image(byte[] Alpha, int Width, int Height)
    {
        public float At(int x, int y) => Alpha[Wrap(y, Height) * Width + Wrap(x, Width)] / 255f;

        public float Sample(Vector2 uv)
        {
            var x = (uv.X - MathF.Floor(uv.X)) * Width - 0.5f;
            var y = (uv.Y - MathF.Floor(uv.Y)) * Height - 0.5f;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            return Mix(Mix(At(x0, y0), At(x0 + 1, y0), x - x0), Mix(At(x0, y0 + 1), At(x0 + 1, y0 + 1), x - x0), y - y0);
        }

        // In this form equal texels mix to exactly their value, so a cut-off of 1 keeps opaque areas.
        private static float Mix(float a, float b, float t) => a + (b - a) * t;

        private static int Wrap(int value, int size) => (value % size + size) % size;
    }
}
