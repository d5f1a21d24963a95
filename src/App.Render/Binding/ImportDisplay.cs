using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;

namespace Velk.App.Render;

/// <summary>
/// The display's side of one import. Each image that the import decodes is uploaded for show from its own rows, with each
/// PNG's recipe, a slice a frame on the main thread while the worker encodes it, so that nothing is decoded again to show
/// it. Made, used and disposed on the main thread; <see cref="Show"/> is for the import's worker.
/// </summary>
public sealed class ImportDisplay : IDisposable
{
    // About a tenth of a second of decoding.
    private const long OpenedAtOnceBytes = 64 << 20;

    private readonly SynchronizationContext _main;
    private readonly CancellationToken _ct;

    // Keyed by what the archive record of the PNG is known by, which is there before the PNG is made.
    private readonly Dictionary<string, Texture> _made = [];
    private readonly List<(PlannedPng Png, Texture Texture)> _uploaded = [];
    private long _bytes;

    /// <summary>What the display's budget leaves for an import's textures; read it on the main thread.</summary>
    public static long Room => DisplayTextures.Current.Room;

    /// <exception cref="InvalidOperationException">Not on the main thread.</exception>
    public ImportDisplay(CancellationToken ct) =>
        (_main, _ct) = (SynchronizationContext.Current ?? throw new InvalidOperationException("Not on the main thread."), ct);

    /// <summary>Uploads textures of the image for the PNGs, as far as the display's budget allows; called from any thread.</summary>
    public Task Show(NativeImage image, IReadOnlyList<(PlannedPng Png, PixelRecipe Recipe)> results)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _main.Post(async _ =>
        {
            try
            {
                await Upload(image, results);
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }, null);
        return done.Task;
    }

    /// <summary>
    /// Makes the paint of the objects ready to show, with what was uploaded and by decoding the rest. The hold keeps it until
    /// they are bound; dispose it then.
    /// </summary>
    public Task<IDisposable> Prepare(IEnumerable<SceneObject> objects, ImportProgress? progress, CancellationToken ct)
    {
        foreach (var (png, texture) in _uploaded) _made[png.Archived.Key!] = texture;
        _uploaded.Clear();
        return DisplayTextures.Current.Prepare(objects.SelectMany(PaintDisplay.TexturesOf), TakeMade, progress, ct);
    }

    /// <summary>
    /// Makes the paint of a project being opened ready to show, decoded on a worker and uploaded a slice a frame, when it is
    /// more than a frame decodes unnoticed; else the task is complete at once and the binder decodes what it shows. The hold
    /// keeps the images until the objects are bound; dispose it then.
    /// </summary>
    public static Task<IDisposable> PrepareOpened(
        IEnumerable<ArchiveObject> objects, ImportProgress? progress, CancellationToken ct)
    {
        var textures = objects.SelectMany(OpenedTextures).DistinctBy(texture => texture.Stored.Key).ToList();
        return textures.Sum(texture => texture.Stored.DecodedBytes()) <= OpenedAtOnceBytes
            ? Task.FromResult<IDisposable>(new NothingHeld())
            : DisplayTextures.Current.Prepare(textures, _ => null, progress, ct);
    }

    private static IEnumerable<(ArchiveTexture Stored, string Name)> OpenedTextures(ArchiveObject obj)
    {
        (ArchiveTexture? Stored, string Suffix)[] channels =
        [
            (obj.Texture, "_paint"), (obj.PbrTexture, "_pbr"), (obj.NormalTexture, "_normal"),
            (obj.OcclusionTexture, "_occlusion"), (obj.Emission?.Texture, "_emission"),
        ];
        foreach (var (stored, suffix) in channels)
        {
            if (stored is { Hash: not null, Bytes: not null }) yield return (stored, obj.Name + suffix);
        }
    }

    private sealed class NothingHeld : IDisposable
    {
        public void Dispose()
        {
        }
    }

    /// <summary>Lets go of what no hold has taken.</summary>
    public void Dispose()
    {
        foreach (var (_, texture) in _uploaded) texture.Dispose();
        foreach (var texture in _made.Values) texture.Dispose();
        _made.Clear();
        _uploaded.Clear();
        _bytes = 0;
    }

    private async Task Upload(NativeImage image, IReadOnlyList<(PlannedPng Png, PixelRecipe Recipe)> results)
    {
        long size = (long)image.Width * image.Height * Color32.Size;
        foreach (var (png, recipe) in results)
        {
            if (!DisplayTextures.Current.HasRoomFor(_bytes + size)) return;
            if (await DisplayTextures.Upload(image, recipe.Rewrite(), "", _ct) is not { } texture) return;
            _uploaded.Add((png, texture));
            _bytes += size;
        }
    }

    private Texture? TakeMade(ArchiveTexture stored)
    {
        if (!_made.Remove(stored.Key!, out var texture)) return null;
        _bytes -= (long)texture.Width * texture.Height * Color32.Size;
        return texture;
    }
}
